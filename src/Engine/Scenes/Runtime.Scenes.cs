namespace LittlePlanets.Engine;

public sealed partial class Runtime
{
    private SceneService? _sceneService;

    /// <summary>Loading and unloading scenes by name.</summary>
    public SceneService Scenes => _sceneService ??= AddSystem(new SceneService());
}
