namespace LittlePlanets.Engine;

/// <summary>
/// Named model builders (the procedural art kit registers its models here). A model is an
/// object tree with mesh renderers; scene data names one with <c>model: NAME</c>. The builders
/// are the program's, registered at start-up and shared by every runtime; each build is a fresh tree.
/// </summary>
public static class Models
{
    private static readonly Lock _lock = new();
    private static readonly Dictionary<string, Func<SceneObject>> _builders = new(StringComparer.Ordinal);

    public static void Register(string name, Func<SceneObject> build)
    {
        lock (_lock) _builders[name] = build;
    }

    public static bool Has(string name)
    {
        lock (_lock) return _builders.ContainsKey(name);
    }

    public static IEnumerable<string> Names
    {
        get
        {
            lock (_lock) return _builders.Keys.ToArray();
        }
    }

    /// <summary>A fresh object tree of the model, or null when no model has the name.</summary>
    public static SceneObject? Build(string name)
    {
        Func<SceneObject>? build;
        lock (_lock)
        {
            if (!_builders.TryGetValue(name, out build)) return null;
        }
        return build();
    }
}
