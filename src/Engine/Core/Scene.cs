namespace LittlePlanets.Engine;

/// <summary>A set of root objects loaded together.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public Scene(string name) => Name = name;

    public string Name { get; }
    /// <summary>Where the scene was read from, for error messages; null when built in code.</summary>
    public string? SourcePath { get; init; }
    public Runtime? Runtime { get; internal set; }
    public bool IsLoaded => Runtime != null;
    /// <summary>The scene that holds objects marked to survive scene loads.</summary>
    public bool IsPersistent { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    internal bool Unloading;

    /// <summary>Adds a root object (and its tree) to this scene; in a running scene its components come alive.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.IsDestroyed) throw new InvalidOperationException($"'{root.Name}' is destroyed.");
        if (root.Transform.Parent != null) root.Transform.SetParent(null);
        var oldScene = root.Scene;
        if (oldScene == this && _roots.Contains(root)) return root;
        oldScene?.RemoveRoot(root);
        _roots.Add(root);
        SetSceneRecursive(root, this);
        var oldRuntime = oldScene?.Runtime;
        if (Runtime != null && Runtime != oldRuntime) Runtime.OnObjectTreeAdded(root);
        else if (oldRuntime != null && Runtime == null) oldRuntime.OnTreeLeftRuntime(root);
        return root;
    }

    /// <summary>Adds a root without any lifecycle (the runtime brings the whole scene alive later, or it already is).</summary>
    internal void AddRootQuietly(SceneObject root)
    {
        _roots.Add(root);
        SetSceneRecursive(root, this);
    }

    internal void AddRootIfMissing(SceneObject root)
    {
        if (!_roots.Contains(root)) _roots.Add(root);
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal bool RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal static void SetSceneRecursive(SceneObject obj, Scene? scene)
    {
        obj.Scene = scene;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) SetSceneRecursive(t.GetChild(i).Object, scene);
    }

    /// <summary>Every object of the scene, depth first in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.Object;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>Finds an object by a slash-separated path from a root, e.g. "World/Nodes/Node01" (a leading slash is allowed).</summary>
    public SceneObject? FindByPath(string path)
    {
        path = path.TrimStart('/');
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != rootName || r.IsDestroyed) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.Object;
        }
        return null;
    }

    public override string ToString() => Name;
}
