namespace LittlePlanets.Engine;

/// <summary>A node of the scene: a transform, a name, a tag, a layer, an active flag and components.</summary>
public sealed class SceneObject
{
    private static int _nextId;
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    private int _layer;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        Transform = new Transform(this);
    }

    /// <summary>Unique for the run; gives finds a stable order.</summary>
    public int Id { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this object lives in; null until it is placed in one.</summary>
    public Scene? Scene { get; internal set; }
    public Runtime? Runtime => Scene?.Runtime;

    /// <summary>True once destroyed; the object leaves the scene at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyFinished;
    /// <summary>Bumped when the object stops being active or is destroyed; routines started before end with it.</summary>
    internal int Epoch;

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0..31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Sets the flag without steps, for trees that are not alive yet.</summary>
    internal void SetActiveQuietly(bool active) => _activeSelf = active;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.Object._activeSelf) return false;
            }
            return true;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy && !IsDestroyed) Scene?.Runtime?.OnActiveChanged(this, !wasActive);
    }

    /// <summary>
    /// After a re-parent: follows the parent into its scene, keeps the scene's root list, and
    /// brings the tree alive, to sleep or back as its runtime and active state changed.
    /// </summary>
    internal void OnParentChanged(Scene? oldScene, bool wasActive)
    {
        var parent = Transform.Parent;
        var newScene = parent != null ? parent.Object.Scene : oldScene;
        if (parent != null) oldScene?.RemoveRoot(this);
        if (newScene != oldScene) Scene.SetSceneRecursive(this, newScene);
        if (parent == null) newScene?.AddRootIfMissing(this);

        var oldRuntime = oldScene?.Runtime;
        var newRuntime = newScene?.Runtime;
        if (IsDestroyed) return;
        if (newRuntime != null && newRuntime != oldRuntime) newRuntime.OnObjectTreeAdded(this);
        else if (oldRuntime != null && newRuntime == null) oldRuntime.OnTreeLeftRuntime(this);
        else if (newRuntime != null && wasActive != ActiveInHierarchy) newRuntime.OnActiveChanged(this, !wasActive);
    }

    /// <summary>Slash-separated names from the root, e.g. "/World/Nodes/N1".</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t != null; t = t.Parent) parts.Add(t.Object.Name);
            parts.Reverse();
            return "/" + string.Join('/', parts);
        }
    }

    /// <summary>A descendant by a slash-separated path of names, e.g. "Body/Head"; null when none.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.Object;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a constructed component; its creation step runs at once if the object is live and active.</summary>
    public Component AddComponent(Component component)
    {
        if (component.Object != null) throw new InvalidOperationException("A component belongs to one object.");
        component.Attach(this);
        _components.Add(component);
        Scene?.Runtime?.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) into.Add(t);
        }
        return into;
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        CollectInChildren(includeInactive, into);
        return into;
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.Children) child.Object.CollectInChildren(includeInactive, into);
    }

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.Object.ActiveInHierarchy) continue;
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.Object.ActiveInHierarchy) continue;
            t.Object.GetComponents(into);
        }
        return into;
    }

    /// <summary>
    /// Calls the method named <paramref name="method"/> on every component that has one, enabled
    /// or not; dropped silently where none has one or when the object is inactive.
    /// </summary>
    public void SendMessage(string method, object? argument = null) => Messages.Send(this, method, argument);

    /// <summary>Sends the message to this object and then to every ancestor.</summary>
    public void SendMessageUpwards(string method, object? argument = null)
    {
        for (var t = Transform; t != null; t = t.Parent) Messages.Send(t.Object, method, argument);
    }

    /// <summary>Sends the message to this object and every descendant.</summary>
    public void BroadcastMessage(string method, object? argument = null)
    {
        Messages.Send(this, method, argument);
        foreach (var child in Transform.Children.ToArray()) child.Object.BroadcastMessage(method, argument);
    }

    public override string ToString() => Name;
}
