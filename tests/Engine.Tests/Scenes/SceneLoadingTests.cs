/*
 * Drives a headless runtime through scene loads, unloads and background loads, checking which
 * scenes are listed, the order of events and when components come alive. xUnit builds a new
 * instance for each test, so the constructor gives every test its own content folder, host and
 * event log. Tests use the two scenes registered in code or write YAML into the folder, start a
 * load, then step frames by hand. Assertions mostly read the runtime through `Loaded` and the
 * returned load operation.
 */
namespace LittlePlanets.Engine.Tests.Scenes;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _events = new();

    public SceneLoadingTests()
    {
        // The host must exist before the lines below, because `Scenes` reads it through `_host`.
        // The folder is already there, since field initialisers run before the constructor body.
        _host = new HeadlessHost(_content.Root);
        Scenes.Loaded += s => _events.Add($"loaded {s.Name}");
        Scenes.Unloaded += s => _events.Add($"unloaded {s.Name}");
        Scenes.Register("Startup", s => s.Add(new SceneObject("Controller") { Tag = "GameController" }));
        Scenes.Register("Menu", s => s.Add(new SceneObject("MenuRoot") { Tag = "LevelManager" }));
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private SceneService Scenes => _host.Runtime.Scenes;
    /// <summary>
    /// Lazy query: each use reads the scenes present at that moment. The persistent scene is left
    /// out, so objects kept across loads do not add a name to the expected lists.
    /// </summary>
    private IEnumerable<string> Loaded => _host.Runtime.LoadedScenes.Where(s => !s.IsPersistent).Select(s => s.Name);

    [Fact]
    public void A_single_load_replaces_every_scene_but_the_persistent_one_and_an_additive_load_joins()
    {
        _host.LoadScene("Startup");
        var keeper = _host.Runtime.FindWithTag("GameController")!;
        // Keeps the controller through the load of Level01, which unloads Startup, the scene that
        // created it.
        _host.Runtime.KeepAcrossLoads(keeper);
        _host.LoadScene("Menu", LoadMode.Additive);
        Assert.Equal(["Startup", "Menu"], Loaded);
        Assert.Equal("Menu", _host.Runtime.ActiveScene!.Name);

        _content.Scene("Level01", "objects:\n  - name: Level\n    tag: LevelManager\n    components: [Lively]\n");
        var op = _host.LoadScene("Level01");

        Assert.True(op.Succeeded);
        Assert.Equal(["Level01"], Loaded);
        Assert.Same(keeper, _host.Runtime.FindWithTag("GameController"));
        Assert.Equal("Level", _host.Runtime.FindWithTag("LevelManager")!.Name);
        // The exact list proves two things: the additive load of Menu unloaded nothing, and the
        // single load unloaded both old scenes, in the order they were loaded, before the new one
        // was reported.
        Assert.Equal(["loaded Startup", "loaded Menu", "unloaded Startup", "unloaded Menu", "loaded Level01"], _events);

        Scenes.Unload(op.Scene!);
        Assert.Empty(Loaded);
        Assert.Null(_host.Runtime.FindWithTag("LevelManager"));
        Assert.NotNull(_host.Runtime.FindWithTag("GameController"));
    }

    [Fact]
    public void A_background_load_is_held_back_until_allowed_and_activates_at_a_frame_end()
    {
        _host.LoadScene("Startup");
        _host.LoadScene("Menu", LoadMode.Additive);
        var objects = string.Concat(Enumerable.Range(0, 40).Select(i => $"  - name: Thing{i}\n    components: [Lively]\n"));
        _content.Scene("Level02", "objects:\n" + objects);
        var op = Scenes.LoadInBackground("Level02", LoadMode.Additive);
        // Totals `Created` over the root objects. A missing scene or a root without `Lively`
        // counts as zero, so it can be called at any stage of the load.
        int Created() => op.Scene?.Roots.Sum(r => r.GetComponent<Lively>()?.Created ?? 0) ?? 0;
        // Set before any frame runs, so the load cannot activate ahead of the checks below.
        op.AllowActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;

        Assert.True(_host.RunUntil(() => op.Progress >= 0.9f, 120), $"{op} {op.Progress} {string.Join(", ", op.Errors)}");
        // Extra frames show that the hold lasts: progress stays at exactly 0.9, and all 40 objects
        // are built while none has been created in the `Lively` sense.
        _host.RunFrames(5);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal(40, op.Scene?.Roots.Count ?? 0);
        Assert.Equal(0, Created());
        Assert.DoesNotContain("Level02", Loaded);

        // What a scene change does while the new scene waits: the old one leaves.
        _host.Runtime.Destroy(_host.Runtime.FindWithTag("LevelManager"));
        // Nothing unloads Menu explicitly. MenuRoot was its only object, and once that is
        // destroyed the scene is gone from the list after one frame.
        _host.RunFrame();
        Assert.Equal(["Startup"], Loaded);

        op.AllowActivation = true;
        _host.RunFrame();
        Assert.True(op.Succeeded);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal(["Startup", "Level02"], Loaded);
        Assert.Equal(40, Created());
        Assert.Equal("Level02", _host.Runtime.ActiveScene!.Name);
        var thing = _host.Runtime.Find("Thing0")!.GetComponent<Lively>()!;
        // Activation came at the end of the previous frame, so components are created but not yet
        // started; `Started` reaches 1 only in the next frame.
        Assert.Equal(0, thing.Started);
        _host.RunFrame();
        Assert.Equal(1, thing.Started);
    }

    [Fact]
    public void A_background_load_builds_a_slice_per_frame_and_can_read_on_a_worker_thread()
    {
        _content.Scene("Big", "objects:\n" + string.Concat(Enumerable.Range(0, 10).Select(i => $"  - name: O{i}\n")));
        Scenes.ReadInWorkerThread = true;
        // With no time budget a frame still does one unit of building, so progress moves in the
        // smallest steps: 10 objects times 2 passes gives at least 20 distinct values.
        Scenes.BuildBudgetMilliseconds = 0;
        var op = Scenes.LoadInBackground("Big", LoadMode.Additive);
        var progress = new List<float>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Reading happens on another thread, so a frame count alone would not bound the wait. The
        // clock ends the loop if the load never finishes, and the short sleep gives the worker
        // time.
        while (!op.IsDone && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            _host.RunFrame();
            // Records changes only, so frames spent waiting for the worker do not raise the count:
            // 0, 0, 0.1 would add two entries, not three.
            if (progress.Count == 0 || progress[^1] != op.Progress) progress.Add(op.Progress);
            Thread.Sleep(1);
        }
        Assert.True(op.Succeeded);
        // Ten objects, each built in two passes, one unit a frame.
        Assert.True(progress.Count >= 20, string.Join(" ", progress));
        // Equal to its own sorted copy, so progress never went backwards.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(10, op.Scene!.Roots.Count);
    }

    [Fact]
    public void A_routine_can_wait_for_a_background_load_and_a_failed_one_ends_it_too()
    {
        _host.LoadScene("Startup");
        var owner = _host.Runtime.FindWithTag("GameController")!.AddComponent<Lively>();
        _content.Scene("Good", "objects:\n  - name: G\n");
        _content.Scene("Bad", "objects:\n  - name: B\n    components: [Nothing]\n");
        var log = new List<string>();
        System.Collections.IEnumerator Change()
        {
            var bad = Scenes.LoadInBackground("Bad", LoadMode.Additive);
            // Yielding the operation suspends the routine until the load ends. A failure has to
            // resume it as well, or the log would never reach two entries and `RunUntil` would not
            // succeed.
            yield return bad;
            log.Add($"bad failed: {bad.Failed}");
            var good = Scenes.LoadInBackground("Good", LoadMode.Additive);
            yield return good;
            log.Add($"good loaded: {good.Scene!.IsLoaded}");
        }
        owner.StartRoutine(Change());
        Assert.True(_host.RunUntil(() => log.Count == 2, 120));
        Assert.Equal(["bad failed: True", "good loaded: True"], log);
        Assert.Equal(["Startup", "Good"], Loaded);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_activates_at_its_end()
    {
        _host.LoadScene("Startup");
        var asker = new SceneObject("Asker");
        var trigger = asker.AddComponent<Core.OnUpdateDo>();
        // The asker lives in the persistent scene, outside the scenes that the single load of Menu
        // replaces.
        _host.Runtime.PersistentScene.Add(asker);
        string? seenDuringFrame = null;
        trigger.Action = _ =>
        {
            Scenes.Load("Menu");
            // Joined into a string at once because `Loaded` is lazy; a stored query would show the
            // state after the frame instead.
            seenDuringFrame = string.Join(",", Loaded);
        };
        _host.RunFrame();
        Assert.Equal("Startup", seenDuringFrame);
        Assert.Equal(["Menu"], Loaded);
    }

    [Fact]
    public void Releasing_unused_resources_drops_cached_templates_so_they_are_read_again()
    {
        _content.Template("Sign", "components:\n  - Waypoint: { Label: old }\n");
        var first = Assets.Get<Template>("Sign")!;
        Assert.Same(first, Assets.Get<Template>("Sign"));
        _content.Template("Sign", "components:\n  - Waypoint: { Label: new }\n");
        // The file has already changed, but the cached template would still be returned; releasing
        // makes the next `Get` read it again.
        Scenes.ReleaseUnusedResources();
        var second = Assets.Get<Template>("Sign")!;
        Assert.NotSame(first, second);
        Assert.Equal("new", second.Prototype!.GetComponent<Waypoint>()!.Label);
        // The old template, still held here, keeps its own data after leaving the cache.
        Assert.Equal("old", first.Prototype!.GetComponent<Waypoint>()!.Label);
    }

    [Fact]
    public void A_scene_that_does_not_exist_fails_with_its_expected_path()
    {
        // A missing scene does not throw: the operation comes back failed, carrying exactly one
        // error.
        var op = _host.LoadScene("Nowhere");
        Assert.True(op.Failed);
        Assert.Equal("content/scenes/Nowhere.yaml: no scene named 'Nowhere'", op.Errors.Single().ToString());
    }
}
