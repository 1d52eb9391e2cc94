namespace LittlePlanets.Engine;

public sealed partial class Runtime
{
    private RenderRegistry? _rendering;

    /// <summary>This runtime's live cameras, renderers, lights and render settings.</summary>
    public RenderRegistry Rendering => _rendering ??= AddSystem(new RenderRegistry());
}
