using LittlePlanets.Engine;

namespace LittlePlanets;

/// <summary>
/// The scenes the launcher can start: scenes built in code, registered here with the runtime's
/// scene service, beside the scene files under content/scenes.
/// </summary>
public static class SceneCatalog
{
    public static IReadOnlyList<string> BuiltInNames { get; } =
        [Demo.DemoScene.Name, Game.Content.Showcases.EngineSceneName, Game.Content.Showcases.ArtSceneName];

    public static void RegisterBuiltIns(Runtime runtime)
    {
        runtime.Scenes.Register(Demo.DemoScene.Name, Demo.DemoScene.AddTo);
        Game.Content.Showcases.RegisterAll(runtime);
    }

    /// <summary>Built-in scenes and scene files, for messages.</summary>
    public static IEnumerable<string> KnownNames()
    {
        var files = Directory.Exists(Content.ScenesFolder)
            ? Directory.EnumerateFiles(Content.ScenesFolder, "*.yaml").Select(Path.GetFileNameWithoutExtension).OfType<string>()
            : [];
        return BuiltInNames.Concat(files.Order(StringComparer.Ordinal)).Distinct();
    }
}
