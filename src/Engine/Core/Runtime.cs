using System.Collections.Concurrent;
using System.Reflection;

namespace LittlePlanets.Engine;

/// <summary>
/// Owns the loaded scenes, the clocks, the routines and the systems, and runs the frame:
/// 1 input, 2 fixed steps, 3 starts, 4 updates, 5 routines, 6 animation, 7 late steps,
/// 8 particles, 9 draw, 10 end-of-frame routines, 11 destroys and scene activation.
/// </summary>
public sealed partial class Runtime
{
    private readonly List<Scene> _scenes = new();
    private readonly List<EngineSystem> _systems = new();
    /// <summary>What the frame steps; replaced (not changed) when a system is added, so a system may be added mid-frame.</summary>
    private EngineSystem[] _stepped = [];
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly StepList _update = new(StepKind.Update);
    private readonly StepList _late = new(StepKind.Late);
    private readonly StepList _fixed = new(StepKind.Fixed);
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<Action> _endOfFrameActions = new();
    private readonly List<Action> _endOfFrameRunning = new();

    private static readonly AsyncLocal<Runtime?> _current = new();

    public Runtime()
    {
        Time = new GameTime();
        Routines = new RoutineScheduler(this);
        PersistentScene = new Scene("Persistent") { IsPersistent = true };
        AttachScene(PersistentScene);
        Current = this;
    }

    /// <summary>
    /// The runtime of this thread's flow of work: the one running a frame, else the one made last
    /// on this flow (the program's, or one test's). Hosts on other threads or tasks have their own.
    /// Components normally reach theirs through their object.
    /// </summary>
    public static Runtime? Current
    {
        get => _current.Value;
        set => _current.Value = value;
    }

    /// <summary>Makes this runtime current until the returned scope ends; the previous one comes back after.</summary>
    private CurrentScope EnterCurrent()
    {
        var previous = _current.Value;
        if (previous == this) return default;
        _current.Value = this;
        return new CurrentScope(previous, true);
    }

    /// <summary>The default scope changed nothing and restores nothing.</summary>
    private readonly struct CurrentScope(Runtime? previous, bool changed) : IDisposable
    {
        public void Dispose()
        {
            if (changed) _current.Value = previous;
        }
    }

    public GameTime Time { get; }
    public RoutineScheduler Routines { get; }
    /// <summary>Holds objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }
    public IReadOnlyList<Scene> LoadedScenes => _scenes;
    public IReadOnlyList<EngineSystem> Systems => _systems;
    public bool IsShutDown { get; private set; }
    /// <summary>True while <see cref="RunFrame"/> runs; work asked for outside a frame happens at once.</summary>
    public bool InFrame { get; private set; }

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
        if (_systems.Contains(system)) return system;
        system.Runtime = this;
        _systems.Add(system);
        // Stable: systems of one order keep the order they were added in.
        var sorted = _systems.OrderBy(static s => s.Order).ToList();
        _systems.Clear();
        _systems.AddRange(sorted);
        _stepped = _systems.ToArray();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Runs something at step 11 after this frame's destroys (scene activation, resource release); at once outside a frame.</summary>
    public void AtFrameEnd(Action action)
    {
        if (InFrame) _endOfFrameActions.Add(action);
        else action();
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame. <paramref name="draw"/> is called at the draw step (desktop only).</summary>
    public void RunFrame(double realDeltaSeconds, Action? draw = null)
    {
        if (IsShutDown) return;
        // Static accessors (LevelManager.Inst, Camera.Main...) called by this frame's steps answer for this runtime.
        using var current = EnterCurrent();
        InFrame = true;
        try
        {
            Time.BeginFrame(realDeltaSeconds);

            foreach (var s in _stepped) s.OnInput();

            var fixedSteps = Time.TakeFixedSteps();
            for (var f = 0; f < fixedSteps; f++)
            {
                Time.EnterFixedStep();
                foreach (var s in _stepped) s.OnFixedStep();
                _fixed.Run();
                Routines.StepFixed();
                Time.LeaveFixedStep();
            }

            RunStarts();
            _update.Run();
            Routines.StepFrame();
            foreach (var s in _stepped) s.OnAnimate();
            _late.Run();
            foreach (var s in _stepped) s.OnAfterLate();

            draw?.Invoke();

            Routines.StepEndOfFrame();
            ProcessDestroys();
            RunEndOfFrameActions();
            foreach (var s in _stepped) s.OnFrameEnd();
            // Work the frame end itself asked for (activations destroying things) lands in this frame too.
            ProcessDestroys();
            RunEndOfFrameActions();

            _update.Compact();
            _late.Compact();
            _fixed.Compact();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunEndOfFrameActions()
    {
        while (_endOfFrameActions.Count > 0)
        {
            _endOfFrameRunning.AddRange(_endOfFrameActions);
            _endOfFrameActions.Clear();
            foreach (var a in _endOfFrameRunning)
            {
                try
                {
                    a();
                }
                catch (Exception e)
                {
                    Log.Error($"end-of-frame action failed: {e}");
                }
            }
            _endOfFrameRunning.Clear();
        }
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            SortByOrder(_startBatch);
            for (var i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                c.LifeStartQueued = false;
                if (c.LifeStarted || !c.IsActiveAndEnabled) continue;
                c.LifeStarted = true;
                Guard(c, StepKind.Start);
                if (c.IsActiveAndEnabled && c.LifeEnabled) Register(c);
            }
        }
        _startBatch.Clear();
    }

    /// <summary>Stable insertion sort by execution order; free of allocations and linear when all share one order.</summary>
    private static void SortByOrder(List<Component> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var order = c.TypeData.Order;
            var j = i - 1;
            if (list[j].TypeData.Order <= order) continue;
            while (j >= 0 && list[j].TypeData.Order > order)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    private static void Guard(Component c, StepKind step)
    {
        try
        {
            switch (step)
            {
                case StepKind.Create: c.OnCreate(); break;
                case StepKind.Enable: c.OnEnable(); break;
                case StepKind.Disable: c.OnDisable(); break;
                case StepKind.Start: c.OnStart(); break;
                case StepKind.Destroyed: c.OnDestroyed(); break;
                case StepKind.Update: c.OnUpdate(); break;
                case StepKind.Late: c.OnLateUpdate(); break;
                case StepKind.Fixed: c.OnFixedUpdate(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.{step} failed: {e}", c);
        }
    }

    // ---------------------------------------------------------------- lifecycle

    /// <summary>
    /// Brings a built scene into the runtime: creation steps for all its active objects (by
    /// execution order, then hierarchy order), then enables; their starts follow at the next start step.
    /// </summary>
    public void AttachScene(Scene scene)
    {
        if (scene.Runtime == this) return;
        if (scene.Runtime != null) throw new InvalidOperationException($"Scene '{scene.Name}' belongs to another runtime.");
        if (IsShutDown)
        {
            Log.Warning($"scene '{scene.Name}' not attached: the runtime has shut down");
            return;
        }
        using var current = EnterCurrent();
        scene.Runtime = this;
        _scenes.Add(scene);
        var comps = new List<Component>();
        foreach (var root in scene.Roots) CollectLive(root, comps);
        BringAlive(comps);
        foreach (var s in _stepped) s.OnSceneLoaded(scene);
    }

    /// <summary>Removes a scene and destroys its objects now (components get their disable and destroy steps).</summary>
    public void DetachScene(Scene scene)
    {
        if (scene.Runtime != this || scene.IsPersistent || scene.Unloading) return;
        using var current = EnterCurrent();
        scene.Unloading = true;
        foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        scene.Unloading = false;
        _scenes.Remove(scene);
        scene.Runtime = null;
        foreach (var s in _stepped) s.OnSceneUnloaded(scene);
    }

    /// <summary>Moves an object's root into the persistent scene so it survives scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        if (root.Scene == PersistentScene) return;
        var old = root.Scene;
        old?.RemoveRoot(root);
        PersistentScene.AddRootQuietly(root);
        if (old?.Runtime != this) OnObjectTreeAdded(root);
    }

    internal void OnObjectTreeAdded(SceneObject root)
    {
        using var current = EnterCurrent();
        var comps = new List<Component>();
        CollectLive(root, comps);
        BringAlive(comps);
    }

    /// <summary>Components of the active objects of a tree, in hierarchy order.</summary>
    private static void CollectLive(SceneObject o, List<Component> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        into.AddRange(o.Components);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectLive(t.GetChild(i).Object, into);
    }

    private void BringAlive(List<Component> comps)
    {
        if (comps.Count == 0) return;
        SortByOrder(comps);
        for (var i = 0; i < comps.Count; i++) CreateOne(comps[i]);
        for (var i = 0; i < comps.Count; i++) EnableOne(comps[i]);
    }

    private void CreateOne(Component c)
    {
        if (c.LifeCreated || c.IsDestroyed || c.Object.IsDestroyed || c.Object.Runtime != this || !c.Object.ActiveInHierarchy) return;
        c.LifeCreated = true;
        Guard(c, StepKind.Create);
    }

    private void EnableOne(Component c)
    {
        if (c.LifeEnabled || !c.LifeCreated || !c.IsActiveAndEnabled || c.Object.Runtime != this) return;
        c.LifeEnabled = true;
        Guard(c, StepKind.Enable);
        if (!c.IsActiveAndEnabled || !c.LifeEnabled) return;
        if (!c.LifeStarted)
        {
            if (!c.LifeStartQueued)
            {
                c.LifeStartQueued = true;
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
        if (!c.LifeEnabled) return;
        c.LifeEnabled = false;
        Unregister(c);
        Guard(c, StepKind.Disable);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.Object.Runtime != this || c.Object.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        using var current = EnterCurrent();
        CreateOne(c);
        EnableOne(c);
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.LifeCreated) return;
        using var current = EnterCurrent();
        if (c.IsActiveAndEnabled) EnableOne(c);
        else DisableOne(c);
    }

    internal void OnActiveChanged(SceneObject obj, bool becameActive)
    {
        using var current = EnterCurrent();
        var objects = new List<SceneObject>();
        CollectActiveSelf(obj, objects);
        if (becameActive)
        {
            var comps = new List<Component>();
            foreach (var o in objects) comps.AddRange(o.Components);
            BringAlive(comps);
        }
        else
        {
            foreach (var o in objects)
            {
                // Routines of the object end with its activity.
                o.Epoch++;
                foreach (var c in o.Components) DisableOne(c);
            }
        }
        foreach (var o in objects)
        {
            foreach (var s in _stepped) s.OnObjectActiveChanged(o, becameActive);
        }
    }

    /// <summary>A tree moved out of every running scene: it goes to sleep as if deactivated.</summary>
    internal void OnTreeLeftRuntime(SceneObject obj)
    {
        var objects = new List<SceneObject>();
        CollectActiveSelf(obj, objects);
        foreach (var o in objects)
        {
            o.Epoch++;
            foreach (var c in o.Components) DisableOne(c);
        }
    }

    /// <summary>The object and every descendant that is active itself (inactive subtrees do not change).</summary>
    private static void CollectActiveSelf(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (child.ActiveSelf) CollectActiveSelf(child, into);
        }
    }

    private void Register(Component c)
    {
        var info = c.TypeData;
        if (info.HasUpdate) _update.Add(c);
        if (info.HasLate) _late.Add(c);
        if (info.HasFixed) _fixed.Add(c);
    }

    private void Unregister(Component c)
    {
        _update.Remove(c);
        _late.Remove(c);
        _fixed.Remove(c);
    }

    // ---------------------------------------------------------------- destroy

    /// <summary>
    /// Destroys an object and its children at the end of the frame. From now on they get no steps
    /// and their routines stop; finds skip them; their disable and destroy steps run at step 11.
    /// </summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        MarkDestroyed(obj);
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys an object after seconds of game time (at the end of that frame).</summary>
    public void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delaySeconds <= 0f)
        {
            Destroy(obj);
            return;
        }
        Routines.Start(null, DestroyLater(obj, delaySeconds));
    }

    private System.Collections.IEnumerator DestroyLater(SceneObject obj, float delaySeconds)
    {
        yield return new WaitSeconds(delaySeconds);
        Destroy(obj);
    }

    /// <summary>Destroys a component at the end of the frame; it gets no more steps from now on.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        c.IsDestroyed = true;
        Unregister(c);
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys an object at once (scene unloads, tests, "destroy immediately").</summary>
    public void DestroyNow(SceneObject? obj)
    {
        if (obj == null) return;
        using var current = EnterCurrent();
        MarkDestroyed(obj);
        FinishDestroy(obj);
    }

    public void DestroyNow(Component? c)
    {
        if (c == null || c.Object == null) return;
        if (!c.IsDestroyed)
        {
            c.IsDestroyed = true;
            Unregister(c);
        }
        FinishComponentDestroy(c);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        obj.Epoch++;
        foreach (var c in obj.Components) Unregister(c);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i).Object);
    }

    private void ProcessDestroys()
    {
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) FinishComponentDestroy(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) FinishDestroy(o);
            }
        }
    }

    private void FinishComponentDestroy(Component c)
    {
        if (!c.Object.Components.Contains(c)) return;
        DisableOne(c);
        if (c.LifeCreated) Guard(c, StepKind.Destroyed);
        c.Object.RemoveComponent(c);
    }

    private void FinishDestroy(SceneObject obj)
    {
        if (obj.DestroyFinished) return;
        var all = new List<SceneObject>();
        CollectAll(obj, all);
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            foreach (var c in o.Components)
            {
                c.IsDestroyed = true;
                DisableOne(c);
            }
        }
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.LifeCreated) Guard(c, StepKind.Destroyed);
            }
            if (o.Runtime == this)
            {
                foreach (var s in _stepped) s.OnObjectDestroyed(o);
            }
        }
        var scene = obj.Scene;
        var wasRoot = obj.Transform.Parent == null;
        obj.Transform.DetachQuietly();
        scene?.RemoveRoot(obj);
        foreach (var o in all)
        {
            o.Scene = null;
            o.DestroyFinished = true;
        }
        // A loaded scene whose last root was destroyed is unloaded with it.
        if (wasRoot && scene is { IsPersistent: false, Roots.Count: 0 } && scene.Runtime == this) DetachScene(scene);
    }

    private static void CollectAll(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectAll(t.GetChild(i).Object, into);
    }

    // ---------------------------------------------------------------- finds

    /// <summary>The first active, live object with the tag, in load order then hierarchy order; null when none.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in _scenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = FindTag(root, tag);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.CompareTag(tag)) return o;
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindTag(t.GetChild(i).Object, tag);
            if (found != null) return found;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag, List<SceneObject>? into = null)
    {
        into ??= new List<SceneObject>();
        foreach (var scene in _scenes)
        {
            foreach (var root in scene.Roots) FindAllTag(root, tag, into);
        }
        return into;
    }

    private static void FindAllTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.CompareTag(tag)) into.Add(o);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) FindAllTag(t.GetChild(i).Object, tag, into);
    }

    /// <summary>The first component of type T (enabled, on an active object unless <paramref name="includeInactive"/>).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in _scenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = FindType<T>(root, includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static T? FindType<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) return null;
        foreach (var c in o.Components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
        }
        var tr = o.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            var found = FindType<T>(tr.GetChild(i).Object, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var scene in _scenes)
        {
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++) FindAllType(roots[i], includeInactive, into);
        }
        return into;
    }

    private static void FindAllType<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) return;
        // Indexed: a foreach over the interface would box an enumerator for every object.
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) into.Add(t);
        }
        var tr = o.Transform;
        for (var i = 0; i < tr.ChildCount; i++) FindAllType(tr.GetChild(i).Object, includeInactive, into);
    }

    /// <summary>Finds an active object by name anywhere, or by path from a root when the name has slashes ("/World/Nodes/N1").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        var isPath = nameOrPath.Contains('/');
        foreach (var scene in _scenes)
        {
            if (isPath)
            {
                var o = scene.FindByPath(nameOrPath);
                if (o != null && o.ActiveInHierarchy && !o.IsDestroyed) return o;
                continue;
            }
            foreach (var root in scene.Roots)
            {
                var found = FindName(root, nameOrPath);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindName(SceneObject o, string name)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindName(t.GetChild(i).Object, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Ends the runtime: every scene is detached (the persistent one emptied), so its components
    /// leave the systems they joined; then the systems shut down and the runtime's singletons go.
    /// </summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        var current = EnterCurrent();
        try
        {
            IsShutDown = true;
            // Newest first, as scene changes leave them; the persistent controllers go last.
            foreach (var scene in Enumerable.Reverse(_scenes.ToArray()))
            {
                if (!scene.IsPersistent) DetachScene(scene);
            }
            foreach (var root in PersistentScene.Roots.ToArray()) DestroyNow(root);
            ProcessDestroys();
            _scenes.Remove(PersistentScene);
            PersistentScene.Runtime = null;
            _startQueue.Clear();
            _endOfFrameActions.Clear();
            foreach (var s in _systems.ToArray())
            {
                try
                {
                    s.OnShutdown();
                }
                catch (Exception e)
                {
                    Log.Error($"{s.GetType().Name} shutdown failed: {e}");
                }
            }
            Routines.StopAll();
            _singletons.Clear();
        }
        finally
        {
            current.Dispose();
            if (Current == this) Current = null;
        }
    }

    // ---------------------------------------------------------------- step lists

    private enum StepKind { Update, Late, Fixed, Create, Enable, Disable, Start, Destroyed }

    /// <summary>
    /// Components that receive one kind of step, in buckets by execution order, each bucket in
    /// registration order. A component keeps its slot, so removal is O(1); holes are swept at
    /// the end of the frame. Entries added while the list runs join this frame when their
    /// bucket has not been passed yet.
    /// </summary>
    private sealed class StepList(StepKind kind)
    {
        private readonly List<Bucket> _buckets = new();
        private int _running = -1;
        private int _runs;

        private sealed class Bucket(int order)
        {
            public readonly int Order = order;
            public readonly List<Component?> Items = new();
            public bool Holes;
        }

        private ref int SlotOf(Component c)
        {
            switch (kind)
            {
                case StepKind.Update: return ref c.UpdateSlot;
                case StepKind.Late: return ref c.LateSlot;
                default: return ref c.FixedSlot;
            }
        }

        private ref int LastRunOf(Component c)
        {
            switch (kind)
            {
                case StepKind.Update: return ref c.UpdateRun;
                case StepKind.Late: return ref c.LateRun;
                default: return ref c.FixedRun;
            }
        }

        public void Add(Component c)
        {
            ref var slot = ref SlotOf(c);
            if (slot >= 0) return;
            var order = c.TypeData.Order;
            var bucket = Find(order);
            if (bucket == null)
            {
                var at = 0;
                while (at < _buckets.Count && _buckets[at].Order < order) at++;
                bucket = new Bucket(order);
                _buckets.Insert(at, bucket);
                if (_running >= at) _running++;
            }
            slot = bucket.Items.Count;
            bucket.Items.Add(c);
        }

        public void Remove(Component c)
        {
            ref var slot = ref SlotOf(c);
            if (slot < 0) return;
            var bucket = Find(c.TypeData.Order)!;
            bucket.Items[slot] = null;
            bucket.Holes = true;
            slot = -1;
        }

        private Bucket? Find(int order)
        {
            for (var i = 0; i < _buckets.Count; i++)
            {
                if (_buckets[i].Order == order) return _buckets[i];
            }
            return null;
        }

        public void Run()
        {
            // A component that leaves and rejoins during the run is met again further on; it steps once.
            var run = ++_runs;
            for (_running = 0; _running < _buckets.Count; _running++)
            {
                var items = _buckets[_running].Items;
                for (var i = 0; i < items.Count; i++)
                {
                    var c = items[i];
                    if (c == null) continue;
                    ref var last = ref LastRunOf(c);
                    if (last == run) continue;
                    last = run;
                    Guard(c, kind);
                }
            }
            _running = -1;
        }

        public void Compact()
        {
            foreach (var bucket in _buckets)
            {
                if (!bucket.Holes) continue;
                var items = bucket.Items;
                var n = 0;
                for (var i = 0; i < items.Count; i++)
                {
                    var c = items[i];
                    if (c == null) continue;
                    SlotOf(c) = n;
                    items[n++] = c;
                }
                items.RemoveRange(n, items.Count - n);
                bucket.Holes = false;
            }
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
    /// <summary>The methods messages have found on the type, by name.</summary>
    public Messages.Receivers Receivers { get; private init; } = null!;

    public static TypeInfoCache Get(Type t) => _cache.GetOrAdd(t, static type => new TypeInfoCache
    {
        HasUpdate = Overrides(type, nameof(Component.OnUpdate)),
        HasLate = Overrides(type, nameof(Component.OnLateUpdate)),
        HasFixed = Overrides(type, nameof(Component.OnFixedUpdate)),
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
        Receivers = new Messages.Receivers(type),
    });

    private static bool Overrides(Type type, string method)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
