using LittlePlanets.Engine;

namespace LittlePlanets;

/// <summary>
/// Finds the scene to start by name. <see cref="Resolve"/> is the one place to swap in the
/// data-driven scene loader; until then the built-in scenes are all there is.
/// </summary>
public static class SceneCatalog
{
    public static IReadOnlyList<string> BuiltInNames { get; } = ["Demo"];

    /// <summary>Builds the scene called by a name, or returns null when there is none.</summary>
    public static Func<string, Runtime, Scene?> Resolve { get; set; } = BuiltIn;

    public static Scene? BuiltIn(string name, Runtime runtime) => name switch
    {
        "Demo" => Demo.DemoScene.Build(),
        _ => null,
    };
}
