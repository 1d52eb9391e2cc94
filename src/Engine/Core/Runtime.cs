using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace LittlePlanets.Engine;

/// <summary>
/// Owns the loaded scenes, the clocks, the routines and the systems, and runs the frame:
/// input, fixed steps, starts, updates, routines, animation, late steps, particles, draw,
/// end-of-frame routines, destroys and scene activation.
/// </summary>
public sealed partial class Runtime
{
    private readonly List<Scene> _scenes = new();
    private readonly List<EngineSystem> _systems = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly StepList _update = new();
    private readonly StepList _late = new();
    private readonly StepList _fixed = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<Action> _endOfFrameActions = new();

    public Runtime()
    {
        Time = new GameTime();
        Routines = new RoutineScheduler(this);
        PersistentScene = new Scene("Persistent") { IsPersistent = true };
        AttachScene(PersistentScene);
        Current ??= this;
    }

    /// <summary>The runtime the host is running; components normally reach theirs through their object.</summary>
    public static Runtime? Current { get; set; }

    public GameTime Time { get; }
    public RoutineScheduler Routines { get; }
    /// <summary>Holds objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }
    public IReadOnlyList<Scene> LoadedScenes => _scenes;
    public IReadOnlyList<EngineSystem> Systems => _systems;
    public bool IsShutDown { get; private set; }

    /// <summary>The scene loaded last (not the persistent one), or null.</summary>
    public Scene? ActiveScene
    {
        get
        {
            for (var i = _scenes.Count - 1; i >= 0; i--)
            {
                if (!_scenes[i].IsPersistent) return _scenes[i];
            }
            return null;
        }
    }

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Runtime = this;
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Runs something after the destroys of this frame (scene activation, resource release).</summary>
    public void AtFrameEnd(Action action) => _endOfFrameActions.Add(action);

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame. <paramref name="draw"/> is called at the draw step (desktop only).</summary>
    public void RunFrame(double realDeltaSeconds, Action? draw = null)
    {
        Time.BeginFrame(realDeltaSeconds);

        foreach (var s in _systems) s.OnInput();

        var fixedSteps = Time.TakeFixedSteps();
        for (var i = 0; i < fixedSteps; i++)
        {
            Time.EnterFixedStep();
            foreach (var s in _systems) s.OnFixedStep();
            _fixed.Run(static c => c.OnFixedUpdate());
            Routines.StepFixed();
            Time.LeaveFixedStep();
        }

        RunStarts();
        _update.Run(static c => c.OnUpdate());
        Routines.StepFrame();
        foreach (var s in _systems) s.OnAnimate();
        _late.Run(static c => c.OnLateUpdate());
        foreach (var s in _systems) s.OnAfterLate();

        draw?.Invoke();

        Routines.StepEndOfFrame();
        ProcessDestroys();

        if (_endOfFrameActions.Count > 0)
        {
            var actions = _endOfFrameActions.ToArray();
            _endOfFrameActions.Clear();
            foreach (var a in actions) a();
        }

        foreach (var s in _systems) s.OnFrameEnd();
        _update.Compact();
        _late.Compact();
        _fixed.Compact();
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            // Stable sort by execution order keeps load order within one order.
            var sorted = _startBatch.OrderBy(c => TypeInfoCache.Get(c.GetType()).Order).ToList();
            foreach (var c in sorted)
            {
                c.StartQueued = false;
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Guard(c, static x => x.OnStart());
                if (c.IsActiveAndEnabled) Register(c);
            }
        }
    }

    private static void Guard(Component c, Action<Component> step)
    {
        try
        {
            step(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} failed: {e}", c);
        }
    }

    // ---------------------------------------------------------------- lifecycle

    /// <summary>Brings a built scene into the runtime: creation steps for all its active objects, then enables; starts follow next frame step.</summary>
    public void AttachScene(Scene scene)
    {
        if (scene.Runtime == this) return;
        scene.Runtime = this;
        _scenes.Add(scene);
        var objects = scene.AllObjects().ToList();
        foreach (var o in objects) CreateComponents(o);
        foreach (var o in objects) EnableComponents(o);
    }

    /// <summary>Removes a scene and destroys its objects now (components get their disable and destroy steps).</summary>
    public void DetachScene(Scene scene)
    {
        if (scene.Runtime != this || scene.IsPersistent) return;
        foreach (var root in scene.Roots.ToList()) DestroyNow(root);
        _scenes.Remove(scene);
        foreach (var s in _systems) s.OnSceneUnloaded(scene);
        scene.Runtime = null;
    }

    /// <summary>Moves a root object into the persistent scene so it survives scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        if (root.Scene == PersistentScene) return;
        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRootQuietly(root);
    }

    internal void OnObjectTreeAdded(SceneObject root)
    {
        var objects = new List<SceneObject>();
        Collect(root, objects);
        foreach (var o in objects) CreateComponents(o);
        foreach (var o in objects) EnableComponents(o);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.Children) Collect(c.Object, into);
    }

    private void CreateComponents(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Created || c.IsDestroyed) continue;
            c.Created = true;
            Guard(c, static x => x.OnCreate());
        }
    }

    private void EnableComponents(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++) EnableOne(comps[i]);
    }

    private void EnableOne(Component c)
    {
        if (c.EnabledCalled || !c.IsActiveAndEnabled || !c.Created) return;
        c.EnabledCalled = true;
        Guard(c, static x => x.OnEnable());
        if (!c.IsActiveAndEnabled) return;
        if (!c.Started)
        {
            if (!c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
        else
        {
            Register(c);
        }
    }

    private void DisableOne(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Unregister(c);
        Guard(c, static x => x.OnDisable());
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.Object.Scene?.Runtime != this || !c.Object.ActiveInHierarchy) return;
        c.Created = true;
        Guard(c, static x => x.OnCreate());
        EnableOne(c);
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.Created) return;
        if (c.IsActiveAndEnabled) EnableOne(c);
        else DisableOne(c);
    }

    internal void OnActiveChanged(SceneObject obj, bool becameActive)
    {
        var objects = new List<SceneObject>();
        Collect(obj, objects);
        if (becameActive)
        {
            foreach (var o in objects) CreateComponents(o);
            foreach (var o in objects) EnableComponents(o);
        }
        else
        {
            foreach (var o in objects)
            {
                foreach (var c in o.Components) DisableOne(c);
                Routines.StopAllOn(o);
            }
        }
        foreach (var o in objects)
        {
            foreach (var s in _systems) s.OnObjectActiveChanged(o, becameActive && o.ActiveInHierarchy);
        }
    }

    private void Register(Component c)
    {
        var info = TypeInfoCache.Get(c.GetType());
        if (info.HasUpdate) _update.Add(c, info.Order);
        if (info.HasLate) _late.Add(c, info.Order);
        if (info.HasFixed) _fixed.Add(c, info.Order);
    }

    private void Unregister(Component c)
    {
        _update.Remove(c);
        _late.Remove(c);
        _fixed.Remove(c);
    }

    // ---------------------------------------------------------------- destroy

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkDestroyed(obj);
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys an object at once (scene unloads, tests).</summary>
    public void DestroyNow(SceneObject obj)
    {
        MarkDestroyed(obj);
        FinishDestroy(obj);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.Transform.Children) MarkDestroyed(c.Object);
    }

    private void ProcessDestroys()
    {
        if (_componentDestroyQueue.Count > 0)
        {
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps)
            {
                DisableOne(c);
                Routines.StopAll(c);
                if (c.Created) Guard(c, static x => x.OnDestroyed());
                c.Object.RemoveComponent(c);
            }
        }
        while (_destroyQueue.Count > 0)
        {
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs) FinishDestroy(o);
        }
    }

    private void FinishDestroy(SceneObject obj)
    {
        if (obj.Scene == null && obj.Transform.Parent == null) return;
        var all = new List<SceneObject>();
        Collect(obj, all);
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
            {
                c.IsDestroyed = true;
                DisableOne(c);
                Routines.StopAll(c);
            }
        }
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.Created) Guard(c, static x => x.OnDestroyed());
            }
            foreach (var s in _systems) s.OnObjectDestroyed(o);
        }
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null, false);
        obj.Scene?.RemoveRoot(obj);
        foreach (var o in all) o.Scene = null;
    }

    // ---------------------------------------------------------------- finds

    /// <summary>The first live object with the tag, in load order then hierarchy order; null when none.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in _scenes)
        {
            foreach (var o in scene.AllObjects())
            {
                if (o.CompareTag(tag) && o.ActiveInHierarchy) return o;
            }
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in _scenes)
        {
            foreach (var o in scene.AllObjects())
            {
                if (o.CompareTag(tag) && o.ActiveInHierarchy) list.Add(o);
            }
        }
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in _scenes)
        {
            foreach (var o in scene.AllObjects())
            {
                if (!includeInactive && !o.ActiveInHierarchy) continue;
                var c = o.GetComponent<T>();
                if (c != null && (includeInactive || c is not Component comp || comp.Enabled)) return c;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var tmp = new List<T>();
        foreach (var scene in _scenes)
        {
            foreach (var o in scene.AllObjects())
            {
                if (!includeInactive && !o.ActiveInHierarchy) continue;
                tmp.Clear();
                o.GetComponents(tmp);
                foreach (var c in tmp)
                {
                    if (includeInactive || c is not Component comp || comp.Enabled) list.Add(c);
                }
            }
        }
        return list;
    }

    /// <summary>Finds an active object by name anywhere, or by path when the name has slashes.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        foreach (var scene in _scenes)
        {
            if (nameOrPath.Contains('/'))
            {
                var o = scene.FindByPath(nameOrPath);
                if (o != null) return o;
                continue;
            }
            foreach (var o in scene.AllObjects())
            {
                if (o.Name == nameOrPath && o.ActiveInHierarchy) return o;
            }
        }
        return null;
    }

    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        foreach (var s in _systems) s.OnShutdown();
        Routines.StopAll();
        if (Current == this) Current = null;
    }

    // ---------------------------------------------------------------- step lists

    /// <summary>Components that receive one kind of step, ordered by execution order then registration.</summary>
    private sealed class StepList
    {
        private readonly List<(Component C, int Order)> _items = new();
        private readonly HashSet<Component> _live = new(ReferenceEqualityComparer.Instance);
        private bool _holes;

        public void Add(Component c, int order)
        {
            if (!_live.Add(c)) return;
            // Insert after every entry of the same or lower order.
            var i = _items.Count;
            while (i > 0 && _items[i - 1].Order > order) i--;
            _items.Insert(i, (c, order));
        }

        public void Remove(Component c)
        {
            if (_live.Remove(c)) _holes = true;
        }

        public void Run(Action<Component> step)
        {
            // Entries added during the loop land at or after their order; count is re-read each pass.
            for (var i = 0; i < _items.Count; i++)
            {
                var c = _items[i].C;
                if (!_live.Contains(c)) continue;
                try
                {
                    step(c);
                }
                catch (Exception e)
                {
                    Log.Error($"{c.GetType().Name} failed: {e}", c);
                }
            }
        }

        public void Compact()
        {
            if (!_holes) return;
            _items.RemoveAll(e => !_live.Contains(e.C));
            _holes = false;
        }
    }
}

/// <summary>What the runtime needs to know of a component type, found once by reflection.</summary>
internal sealed class TypeInfoCache
{
    private static readonly ConcurrentDictionary<Type, TypeInfoCache> _cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLate { get; private init; }
    public bool HasFixed { get; private init; }
    public int Order { get; private init; }

    public static TypeInfoCache Get(Type t) => _cache.GetOrAdd(t, static type => new TypeInfoCache
    {
        HasUpdate = Overrides(type, nameof(Component.OnUpdate)),
        HasLate = Overrides(type, nameof(Component.OnLateUpdate)),
        HasFixed = Overrides(type, nameof(Component.OnFixedUpdate)),
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
