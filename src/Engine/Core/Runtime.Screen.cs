/*
 * Gives each runtime one screen object of its own.
 */
namespace LittlePlanets.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// Made before the constructor body runs, not on first use.
    /// </summary>
    public Screen Screen { get; } = new();
}
