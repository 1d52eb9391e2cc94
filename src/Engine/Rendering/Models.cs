namespace LittlePlanets.Engine;

/// <summary>
/// Named model builders (the procedural art kit registers its models here). A model is an
/// object tree with mesh renderers; scene data names one with <c>model: NAME</c>.
/// </summary>
public static class Models
{
    private static readonly Dictionary<string, Func<SceneObject>> _builders = new(StringComparer.Ordinal);

    public static void Register(string name, Func<SceneObject> build) => _builders[name] = build;
    public static bool Has(string name) => _builders.ContainsKey(name);
    public static IEnumerable<string> Names => _builders.Keys;

    /// <summary>A fresh object tree of the model, or null when no model has the name.</summary>
    public static SceneObject? Build(string name) => _builders.TryGetValue(name, out var b) ? b() : null;
}
