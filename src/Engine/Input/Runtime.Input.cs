/*
 * Adds the input system on first read of the property, then reuses it.
 */
namespace LittlePlanets.Engine;

public sealed partial class Runtime
{
    private Input? _input;

    public Input Input => _input ??= AddSystem(new Input());
}
