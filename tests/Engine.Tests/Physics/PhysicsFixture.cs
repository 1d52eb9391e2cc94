using System.Numerics;

namespace LittlePlanets.Engine.Tests.Physics;

/// <summary>A headless runtime with one scene, stepped a fixed step per frame.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Runtime.AttachScene(Scene);
    }

    public Runtime Runtime { get; } = new();
    public Scene Scene { get; } = new("Physics");
    public PhysicsWorld Physics => Runtime.Physics;

    /// <summary>An object not yet in the scene; build a tree, then bring its root in with <see cref="Live"/>.</summary>
    public static SceneObject Obj(string name, Vector3 position, SceneObject? parent = null, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>Adds a component configured first, as scene data would be.</summary>
    public static T With<T>(SceneObject o, Action<T>? setup = null) where T : Component, new()
    {
        var c = new T();
        setup?.Invoke(c);
        o.AddComponent(c);
        return c;
    }

    public SceneObject Live(SceneObject root) => Scene.Add(root);

    /// <summary>A live root object carrying one configured component.</summary>
    public T Add<T>(string name, Vector3 position, Action<T>? setup = null, int layer = 0) where T : Component, new()
    {
        var o = Obj(name, position, layer: layer);
        var c = With(o, setup);
        Live(o);
        return c;
    }

    /// <summary>Runs frames of exactly one fixed step each.</summary>
    public void Steps(int count)
    {
        for (var i = 0; i < count; i++) Runtime.RunFrame(Runtime.Time.FixedDeltaTime);
    }

    public void Dispose() => Runtime.Shutdown();
}

/// <summary>Writes down the trigger messages its object receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();

    private void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    private void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);
    private void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

    /// <summary>The events with runs of stays folded into one "stay*" entry.</summary>
    public List<string> Folded()
    {
        var list = new List<string>();
        foreach (var e in Events)
        {
            var entry = e.StartsWith("stay ") ? "stay* " + e[5..] : e;
            if (list.Count == 0 || list[^1] != entry || !entry.StartsWith("stay*")) list.Add(entry);
        }
        return list;
    }
}
