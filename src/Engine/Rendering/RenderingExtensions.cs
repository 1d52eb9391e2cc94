namespace LittlePlanets.Engine;

internal static class RenderingExtensions
{
    /// <summary>
    /// Whether a component lives in <paramref name="runtime"/>. Falls back to the root's scene:
    /// an object parented into a live tree before it was ever added to a scene has none of its own.
    /// </summary>
    public static bool BelongsTo(this Component c, Runtime runtime) =>
        (c.Object.Runtime ?? c.Transform.Root.Object.Runtime) == runtime;
}
