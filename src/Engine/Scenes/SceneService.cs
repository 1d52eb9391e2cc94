using System.Diagnostics;

namespace LittlePlanets.Engine;

/// <summary>
/// Loads scenes by name: a scene built in code (<see cref="Register"/>), scene data given as
/// text (<see cref="RegisterYaml"/>), or the file content/scenes/NAME.yaml. A load happens at once
/// outside a frame and at the frame's end step inside one; a background load reads the file on a
/// worker thread, builds the objects on the main thread a slice per frame, and activates when
/// allowed. The format is described in SceneData.md beside this file.
/// </summary>
public sealed class SceneService : EngineSystem
{
    private readonly Dictionary<string, Action<Scene>> _codeScenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Yaml, string Source)> _textScenes = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _pending = new();
    private readonly List<Scene> _unloadQueue = new();

    /// <summary>Runs last at the end step, after the frame's destroys.</summary>
    public override int Order => 1000;

    /// <summary>The content folder (scenes/ and templates/ below it); shared with templates.</summary>
    public string ContentRoot
    {
        get => Content.Root;
        set => Content.Root = value;
    }

    /// <summary>
    /// Background loads read and parse their file on a worker thread. The headless host turns it
    /// off so that a load takes the same frames on every run: the file is then read at the first
    /// frame end after the request.
    /// </summary>
    public bool ReadInWorkerThread { get; set; } = true;

    /// <summary>Main-thread time a frame may spend building background loads.</summary>
    public double BuildBudgetMilliseconds { get; set; } = 4;

    /// <summary>Raised when a scene has joined the runtime (its objects created and enabled; starts follow).</summary>
    public event Action<Scene>? Loaded;
    /// <summary>Raised when a scene has left the runtime and its objects are destroyed.</summary>
    public event Action<Scene>? Unloaded;
    /// <summary>Raised by <see cref="ReleaseUnusedResources"/> before memory is collected, for caches of other systems.</summary>
    public event Action? ReleasingResources;

    /// <summary>Loads still under way, in the order asked for.</summary>
    public IReadOnlyList<SceneLoadOperation> Pending => _pending;

    /// <summary>The scene loaded last (not the persistent one).</summary>
    public Scene? ActiveScene => Runtime.ActiveScene;

    /// <summary>A scene built in code: <paramref name="build"/> adds its root objects to the fresh scene it is given.</summary>
    public void Register(string name, Action<Scene> build) => _codeScenes[name] = build;

    /// <summary>A scene from scene data text; errors name <paramref name="sourceName"/>.</summary>
    public void RegisterYaml(string name, string yaml, string? sourceName = null) =>
        _textScenes[name] = (yaml, sourceName ?? $"scenes/{name}.yaml");

    public bool Exists(string name) =>
        _codeScenes.ContainsKey(name) || _textScenes.ContainsKey(name) || (Content.NameProblem(name, "scene") == null && File.Exists(Content.ScenePath(name)));

    /// <summary>The first loaded scene of that name, or null.</summary>
    public Scene? GetScene(string name)
    {
        foreach (var s in Runtime.LoadedScenes) if (s.Name == name) return s;
        return null;
    }

    // ---------------------------------------------------------------- loading

    /// <summary>
    /// Reads and builds the scene now; it activates at once outside a frame, else at this frame's
    /// end step. A scene with errors does not load: the operation fails with them and they are logged.
    /// </summary>
    public SceneLoadOperation Load(string name, LoadMode mode = LoadMode.Single)
    {
        var op = new SceneLoadOperation(name, mode, background: false);
        if (!BeginRead(op, background: false)) return op;
        while (op.Steps!.MoveNext()) op.DoneUnits++;
        FinishBuild(op);
        if (op.IsDone) return op;
        if (Runtime.InFrame) _pending.Add(op);
        else Activate(op);
        return op;
    }

    /// <summary>
    /// Starts a background load: the file is read off the main thread and the objects built in
    /// slices at the end of each frame; the scene activates at a frame end once
    /// <see cref="SceneLoadOperation.AllowActivation"/> is true and earlier background loads have activated.
    /// </summary>
    public SceneLoadOperation LoadInBackground(string name, LoadMode mode = LoadMode.Single)
    {
        var op = new SceneLoadOperation(name, mode, background: true);
        if (BeginRead(op, background: true)) _pending.Add(op);
        return op;
    }

    /// <summary>Finds the source and starts reading it; false when the operation already failed.</summary>
    private bool BeginRead(SceneLoadOperation op, bool background)
    {
        var name = op.SceneName;
        if (_codeScenes.TryGetValue(name, out var build))
        {
            op.DisplayName = name;
            op.Steps = CodeSteps(op, build);
            op.State = SceneLoadOperation.Stage.Building;
            return true;
        }
        if (NameError(name) is { } problem)
        {
            Fail(op, [problem]);
            return false;
        }
        var (yaml, path, display) = Source(name);
        if (path != null && !File.Exists(path))
        {
            Fail(op, [new SceneError(display, 0, $"no scene named '{name}'")]);
            return false;
        }
        op.DisplayName = display;
        op.SourcePath = path;
        if (background)
        {
            op.Read = () => Read(path, yaml, display);
            if (ReadInWorkerThread) op.Reading = Task.Run(op.Read);
            op.State = SceneLoadOperation.Stage.Reading;
            return true;
        }
        var result = Read(path, yaml, display);
        return StartBuilding(op, result);
    }

    /// <summary>
    /// Builds a scene file's root objects without loading it: the objects are prototypes that never
    /// come alive (no component is created or started), for looking at or copying parts of another
    /// scene. Empty, with the errors, when the scene is missing, built in code, or has problems.
    /// </summary>
    public IReadOnlyList<SceneObject> BuildDetached(string name, out IReadOnlyList<SceneError> errors)
    {
        // The same name rule as a load: a scene is named, never reached by a path.
        if (NameError(name) is { } problem)
        {
            errors = [problem];
            return [];
        }
        var (yaml, path, display) = Source(name);
        if (path != null && (_codeScenes.ContainsKey(name) || !File.Exists(path)))
        {
            errors = [new SceneError(display, 0, $"no scene file named '{name}'")];
            return [];
        }
        var read = Read(path, yaml, display);
        if (read.Errors.Count > 0 || read.Root == null)
        {
            errors = read.Errors;
            return [];
        }
        var found = new List<SceneError>();
        var builder = SceneBuilder.ForScene(read.Root, display, found, out var steps);
        foreach (var _ in steps) { }
        errors = found;
        return found.Count > 0 ? [] : builder.Roots.ToArray();
    }

    /// <summary>Why a name read from outside can't name a scene file (it is a path, say), or null; registered text scenes are named by code.</summary>
    private SceneError? NameError(string name) =>
        !_textScenes.ContainsKey(name) && Content.NameProblem(name, "scene") is { } problem
            ? new SceneError(Content.DisplayPath(Content.ScenesFolder), 0, problem)
            : null;

    /// <summary>Where a scene's text comes from: its registered text (no path), else its file in the scenes folder, which may not exist.</summary>
    private (string? Yaml, string? Path, string Display) Source(string name)
    {
        if (_textScenes.TryGetValue(name, out var text)) return (text.Yaml, null, text.Source);
        var path = Content.ScenePath(name);
        return (null, path, Content.DisplayPath(path));
    }

    /// <summary>Reads and parses a scene's text (from the file when <paramref name="yaml"/> is null), as every load does; content checks read files through it too.</summary>
    internal static SceneLoadOperation.ReadResult Read(string? path, string? yaml, string display)
    {
        var errors = new List<SceneError>();
        try
        {
            yaml ??= YamlTree.ReadFile(path!, display, errors);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new SceneError(display, 0, $"cannot read the file: {e.Message}"));
            return new SceneLoadOperation.ReadResult(null, errors);
        }
        if (yaml == null) return new SceneLoadOperation.ReadResult(null, errors);
        var root = YamlTree.Parse(yaml, display, errors);
        return new SceneLoadOperation.ReadResult(root, errors);
    }

    private bool StartBuilding(SceneLoadOperation op, SceneLoadOperation.ReadResult result)
    {
        if (result.Errors.Count > 0 || result.Root == null)
        {
            Fail(op, result.Errors);
            return false;
        }
        var errors = new List<SceneError>();
        op.Builder = SceneBuilder.ForScene(result.Root, op.DisplayName, errors, out var steps);
        op.Steps = ErrorsInto(steps, errors, op).GetEnumerator();
        op.TotalUnits = Math.Max(1, 2 * CountObjects(result.Root));
        op.State = SceneLoadOperation.Stage.Building;
        op.Progress = 0.1f;
        return true;
    }

    /// <summary>Runs the builder's steps, then hands its errors to the operation.</summary>
    private static IEnumerable<bool> ErrorsInto(IEnumerable<bool> steps, List<SceneError> errors, SceneLoadOperation op)
    {
        foreach (var s in steps) yield return s;
        op.AddErrors(errors);
    }

    private static IEnumerator<bool> CodeSteps(SceneLoadOperation op, Action<Scene> build)
    {
        var scene = new Scene(op.SceneName);
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            op.AddErrors([new SceneError(op.SceneName, 0, $"building the scene failed: {e}")]);
        }
        op.Scene = scene;
        yield return true;
    }

    private static int CountObjects(YNode root)
    {
        var objects = root.Get("objects");
        return objects == null ? 0 : CountList(objects);

        static int CountList(YNode list)
        {
            if (list.Kind != YKind.Sequence) return 0;
            var n = 0;
            foreach (var o in list.Items)
            {
                n++;
                var children = o.Kind == YKind.Mapping ? o.Get("children") : null;
                if (children != null) n += CountList(children);
            }
            return n;
        }
    }

    /// <summary>After the last step: the scene is ready to activate, or the operation fails.</summary>
    private void FinishBuild(SceneLoadOperation op)
    {
        if (op.Errors.Count > 0)
        {
            Fail(op, []);
            return;
        }
        if (op.Scene == null)
        {
            var scene = new Scene(op.SceneName) { SourcePath = op.SourcePath };
            foreach (var root in op.Builder!.Roots) scene.AddRootQuietly(root);
            op.Scene = scene;
        }
        op.State = SceneLoadOperation.Stage.Ready;
        op.Progress = 0.9f;
    }

    private void Fail(SceneLoadOperation op, IReadOnlyList<SceneError> errors)
    {
        op.AddErrors(errors);
        op.SortErrors();
        op.Scene = null;
        Log.Error($"scene '{op.SceneName}' not loaded: {op.Errors.Count} error(s)");
        foreach (var e in op.Errors) Log.Error(e.ToString());
        op.Finish();
    }

    private void Activate(SceneLoadOperation op)
    {
        var scene = op.Scene!;
        if (op.Mode == LoadMode.Single)
        {
            foreach (var s in Runtime.LoadedScenes.ToArray())
            {
                if (!s.IsPersistent) Runtime.DetachScene(s);
            }
        }
        Runtime.AttachScene(scene);
        op.Finish();
    }

    /// <summary>Step 11: unloads asked for during the frame, then slices of background builds, then activations.</summary>
    protected internal override void OnFrameEnd()
    {
        if (_unloadQueue.Count > 0)
        {
            var scenes = _unloadQueue.ToArray();
            _unloadQueue.Clear();
            foreach (var s in scenes) Runtime.DetachScene(s);
        }
        if (_pending.Count == 0) return;

        var deadline = Stopwatch.GetTimestamp() + (long)(BuildBudgetMilliseconds * Stopwatch.Frequency / 1000.0);
        var blocked = false;
        for (var i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (op.State == SceneLoadOperation.Stage.Reading)
            {
                SceneLoadOperation.ReadResult result;
                if (op.Reading == null)
                {
                    result = op.Read!();
                }
                else
                {
                    if (!op.Reading.IsCompleted) { blocked |= op.Background; continue; }
                    result = op.Reading.IsFaulted
                        ? new SceneLoadOperation.ReadResult(null, [new SceneError(op.DisplayName, 0, $"reading failed: {op.Reading.Exception?.GetBaseException().Message}")])
                        : op.Reading.Result;
                    op.Reading = null;
                }
                op.Read = null;
                if (!StartBuilding(op, result)) continue;
            }
            if (op.State == SceneLoadOperation.Stage.Building)
            {
                var built = false;
                // At least one object a frame, whatever the budget, so every load moves on.
                do
                {
                    if (!op.Steps!.MoveNext()) { built = true; break; }
                    op.DoneUnits++;
                    op.Progress = 0.1f + 0.8f * Math.Min(1f, op.DoneUnits / (float)op.TotalUnits);
                }
                while (Stopwatch.GetTimestamp() < deadline);
                if (built) FinishBuild(op);
                if (op.State != SceneLoadOperation.Stage.Ready) { blocked |= op.Background; continue; }
            }
            if (op.State == SceneLoadOperation.Stage.Ready)
            {
                // Background loads activate in the order they were asked for.
                if (op.Background && blocked) continue;
                if (!op.AllowActivation) { blocked |= op.Background; continue; }
                Activate(op);
            }
        }
        _pending.RemoveAll(static op => op.IsDone);
    }

    // ---------------------------------------------------------------- unloading

    /// <summary>Unloads a scene, destroying its objects: at once outside a frame, else at this frame's end step. The persistent scene stays.</summary>
    public void Unload(Scene scene)
    {
        if (scene.IsPersistent)
        {
            Log.Warning("the persistent scene cannot be unloaded");
            return;
        }
        if (scene.Runtime != Runtime) return;
        if (Runtime.InFrame)
        {
            if (!_unloadQueue.Contains(scene)) _unloadQueue.Add(scene);
        }
        else
        {
            Runtime.DetachScene(scene);
        }
    }

    public bool Unload(string name)
    {
        var scene = GetScene(name);
        if (scene == null) return false;
        Unload(scene);
        return true;
    }

    /// <summary>Drops cached assets (templates read from files, resolved meshes...) and collects memory.</summary>
    public void ReleaseUnusedResources()
    {
        Assets.ClearCache();
        ReleasingResources?.Invoke();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    protected internal override void OnSceneLoaded(Scene scene) => Loaded?.Invoke(scene);
    protected internal override void OnSceneUnloaded(Scene scene) => Unloaded?.Invoke(scene);
}
