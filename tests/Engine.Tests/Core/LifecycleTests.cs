/*
 * Pins down the order and timing of component steps as a headless host runs frames. Each test
 * builds a scene, attaches it to the runtime, runs frames and compares the lines that Recorder
 * components wrote to the Journal. The Journal must be emptied before a test begins, which the
 * constructor does, and some tests empty it again midway so that a comparison covers only the
 * steps after that point. Objects are mostly built before the scene is attached, because attaching
 * is what brings them to life.
 */
namespace LittlePlanets.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each gets its own
    /// host and runtime, disposed at its end.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public LifecycleTests() => Journal.Clear();

    public void Dispose() => _host.Dispose();

    private Runtime Rt => _host.Runtime;

    /// <summary>
    /// Adds the components in argument order. The object belongs to no scene yet, so its components
    /// write nothing until it is attached.
    /// </summary>
    private static SceneObject Obj(string name, params Component[] comps)
    {
        var o = new SceneObject(name);
        foreach (var c in comps) o.AddComponent(c);
        return o;
    }

    [Fact]
    public void One_load_creates_everything_before_any_start_and_starts_before_first_update()
    {
        var scene = new Scene("Level");
        var a = scene.Add(Obj("A", new Recorder()));
        var b = Obj("B", new Recorder());
        b.Transform.SetParent(a.Transform);
        // Placed to come last by hierarchy: the last root, and the second component on it. Only
        // its execution order of -100 can bring Early to the front in the checks below.
        var late = Obj("Late", new Recorder(), new EarlyRecorder { Label = "Early" });
        scene.Add(late);
        Rt.AttachScene(scene);

        // Creation and enable happen at attach; nothing starts until the frame's start step.
        Assert.DoesNotContain(Journal.Lines, l => l.EndsWith(".Start"));
        _host.RunFrame();

        var lines = Journal.Lines;
        var lastCreate = lines.FindLastIndex(l => l.EndsWith(".Create"));
        var firstStart = lines.FindIndex(l => l.EndsWith(".Start"));
        // Comparing the last Create with the first Start covers all the objects at once, whichever
        // comes first among them.
        Assert.True(lastCreate < firstStart, string.Join(" ", lines));
        foreach (var who in new[] { "A", "B", "Late", "Early" })
        {
            Assert.True(Journal.IndexOf($"{who}.Create") < Journal.IndexOf($"{who}.Enable"));
            Assert.True(Journal.IndexOf($"{who}.Start") < Journal.IndexOf($"{who}.Update"));
            Assert.True(Journal.IndexOf($"{who}.Update") < Journal.IndexOf($"{who}.Late"));
        }
        // Execution order comes before hierarchy order, in creation, start and update alike.
        Assert.Equal("Early.Create", lines[0]);
        Assert.Equal("Early.Start", lines.First(l => l.EndsWith(".Start")));
        Assert.Equal("Early.Update", lines.First(l => l.EndsWith(".Update")));
        Assert.Equal(1, Journal.Count("A.Start"));

        _host.RunFrame();
        // A second frame updates again but must not start again.
        Assert.Equal(1, Journal.Count("A.Start"));
        Assert.Equal(2, Journal.Count("A.Update"));
    }

    [Fact]
    public void Disabled_components_and_inactive_objects_get_no_steps()
    {
        var scene = new Scene("Level");
        var off = new Recorder { Label = "Off" };
        // Switched off before the attach, so not even an Enable line is written for it.
        off.Enabled = false;
        scene.Add(Obj("Holder", off));
        var sleeper = Obj("Sleeper", new Recorder());
        sleeper.SetActive(false);
        scene.Add(sleeper);
        Rt.AttachScene(scene);
        _host.RunFrames(3);

        // A disabled component is still created with its object; it only misses the steps.
        Assert.Equal(["Off.Create"], Journal.Lines.Where(l => l.StartsWith("Off.")));
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("Sleeper."));

        Journal.Clear();
        off.Enabled = true;
        sleeper.SetActive(true);
        _host.RunFrame();
        // Waking the two writes their Enable and Create lines ahead of both starts, which wait for
        // the frame's start step. Sleeper is created only now, since it was inactive at the
        // attach, while Off was created back then.
        Assert.Equal(["Off.Enable", "Sleeper.Create", "Sleeper.Enable", "Off.Start", "Sleeper.Start"], Journal.Lines.Where(l => !l.EndsWith("Update") && !l.EndsWith("Late") && !l.EndsWith("Fixed")));

        Journal.Clear();
        // Off and on again with no frame in between: both changes must still be reported, once
        // each.
        sleeper.SetActive(false);
        sleeper.SetActive(true);
        _host.RunFrame();
        // Coming back does not start or create again.
        Assert.Equal(["Sleeper.Disable", "Sleeper.Enable"], Journal.Lines.Where(l => l.StartsWith("Sleeper.") && !l.EndsWith("Update") && !l.EndsWith("Late") && !l.EndsWith("Fixed")));
        // Coming back must not register the component twice, which would show as two updates in
        // the frame.
        Assert.Equal(1, Journal.Count("Sleeper.Update"));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var scene = new Scene("Level");
        var victim = scene.Add(Obj("Victim", new Recorder()));
        victim.Tag = "Enemy";
        var child = Obj("Child", new Recorder());
        child.Transform.SetParent(victim.Transform);
        // Added after Victim, so Victim may already have updated when the destroy comes. The check
        // below therefore looks at the late step, which is still ahead in that frame.
        var killer = scene.Add(Obj("Killer", new OnUpdateDo()));
        Rt.AttachScene(scene);
        _host.RunFrame();

        var seenAfterDestroy = new List<bool>();
        killer.GetComponent<OnUpdateDo>()!.Action = _ =>
        {
            Rt.Destroy(victim);
            // Looks the component up right after the call, to show that the object stays whole
            // until the end of the frame.
            seenAfterDestroy.Add(victim.GetComponent<Recorder>() != null);
        };
        Journal.Clear();
        _host.RunFrame();

        // The destroyed tree steps no more from the call on, and is torn down at the frame's end.
        Assert.Equal([true], seenAfterDestroy);
        Assert.DoesNotContain("Victim.Late", Journal.Lines);
        // The whole tree is disabled before any of it is destroyed, parent before child in both
        // passes.
        Assert.Equal(["Victim.Disable", "Child.Disable", "Victim.Destroyed", "Child.Destroyed"], Journal.Lines.Where(l => l.Contains('.')).Where(l => !l.EndsWith("Update") && !l.EndsWith("Late") && !l.EndsWith("Fixed")));
        Assert.True(victim.IsDestroyed && child.IsDestroyed);
        // By now the runtime's searches, the scene's roots and the object's own Scene must all
        // have let go of it.
        Assert.Null(Rt.FindWithTag("Enemy"));
        Assert.Null(Rt.Find("Victim"));
        Assert.DoesNotContain(victim, scene.Roots);
        Assert.Null(victim.Scene);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it_and_a_scene_emptied_by_destroys_unloads()
    {
        var scene = new Scene("Level");
        var keep = new Recorder { Label = "Keep" };
        var drop = new Recorder { Label = "Drop" };
        var o = scene.Add(Obj("O", keep, drop));
        Rt.AttachScene(scene);
        _host.RunFrame();

        Rt.Destroy(drop);
        // A destroyed component disappears from lookups at once, though its Destroyed step is only
        // written during the next frame. This differs from destroying an object, whose components
        // can still be found until the frame ends.
        Assert.Null(o.GetComponents<Recorder>().FirstOrDefault(r => r == drop));
        Journal.Clear();
        _host.RunFrame();
        Assert.Contains("Keep.Update", Journal.Lines);
        Assert.DoesNotContain("Drop.Update", Journal.Lines);
        Assert.Equal(1, Journal.Count("Drop.Destroyed"));
        Assert.Equal([keep], o.Components);

        // O is the only root, so once it is gone the scene is empty and leaves the loaded scenes.
        Rt.Destroy(o);
        _host.RunFrame();
        Assert.DoesNotContain(scene, Rt.LoadedScenes);
    }

    [Fact]
    public void A_component_added_during_an_update_is_created_at_once_and_starts_before_its_first_update()
    {
        var scene = new Scene("Level");
        var o = scene.Add(Obj("O", new OnUpdateDo()));
        Rt.AttachScene(scene);
        o.GetComponent<OnUpdateDo>()!.Action = d =>
        {
            d.Object.AddComponent(new Recorder { Label = "New" });
            // Marks the moment AddComponent returned; Create and Enable standing before it show
            // that both ran inside the call.
            Journal.Lines.Add("added");
        };
        _host.RunFrame();
        // No Start, Update or Late for New yet: the frame's start step had passed when it was
        // added, so it waits for the next frame.
        Assert.Equal(["New.Create", "New.Enable", "added"], Journal.Lines);
        _host.RunFrame();
        Assert.Equal(["New.Create", "New.Enable", "added", "New.Start", "New.Update", "New.Late"], Journal.Lines.Where(l => !l.EndsWith("Fixed")));
    }

    [Fact]
    public void A_tree_parented_under_a_live_object_comes_alive_and_sleeps_under_an_inactive_one()
    {
        var scene = new Scene("Level");
        var live = scene.Add(new SceneObject("Live"));
        var asleep = scene.Add(new SceneObject("Asleep"));
        asleep.SetActive(false);
        Rt.AttachScene(scene);

        var loose = Obj("Loose", new Recorder());
        loose.Transform.SetParent(live.Transform);
        // No frame has run: Create and Enable come from SetParent itself, and the object takes its
        // scene from the new parent.
        Assert.Equal(["Loose.Create", "Loose.Enable"], Journal.Lines);
        Assert.Same(scene, loose.Scene);
        Assert.DoesNotContain(loose, scene.Roots);

        loose.Transform.SetParent(asleep.Transform);
        Assert.Equal("Loose.Disable", Journal.Lines[^1]);
        // Without a parent it stays in the scene as a root, and wakes because nothing inactive is
        // above it any more.
        loose.Transform.SetParent(null);
        Assert.Equal("Loose.Enable", Journal.Lines[^1]);
        Assert.Contains(loose, scene.Roots);
    }

    [Fact]
    public void Routines_stop_with_their_component_or_object()
    {
        var scene = new Scene("Level");
        var a = scene.Add(Obj("A", new Recorder()));
        var b = scene.Add(Obj("B", new Recorder()));
        Rt.AttachScene(scene);
        var ticks = new Dictionary<string, int> { ["A"] = 0, ["B"] = 0, ["B2"] = 0 };
        // Counts before it yields, so ticks holds the number of times the routine was resumed.
        System.Collections.IEnumerator Tick(string key)
        {
            while (true)
            {
                ticks[key]++;
                yield return null;
            }
        }
        var ra = a.GetComponent<Recorder>()!.StartRoutine(Tick("A"));
        var rb = b.GetComponent<Recorder>()!.StartRoutine(Tick("B"));
        var rb2 = b.GetComponent<Recorder>()!.StartRoutine(Tick("B2"));
        _host.RunFrames(2);
        // Three ticks after two frames: one from starting the routine and one for each frame.
        Assert.Equal(3, ticks["A"]);

        // Going inactive ends the routine for good; becoming active again does not resume it, so A
        // stays at 3.
        a.SetActive(false);
        a.SetActive(true);
        Rt.Destroy(b.GetComponent<Recorder>());
        // Checked before another frame runs, so the routines must stop with the call itself.
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
        _host.RunFrames(2);
        Assert.Equal(3, ticks["A"]);
        Assert.Equal(3, ticks["B"]);
        Assert.Equal(3, ticks["B2"]);
        Assert.False(rb2.IsRunning);
        // Stopped routines must also leave the runtime's list, not merely stop ticking.
        Assert.Equal(0, Rt.Routines.Count);
    }

    [Fact]
    public void A_component_disabled_and_enabled_again_within_its_update_steps_once_a_frame()
    {
        var scene = new Scene("Level");
        var toggler = new Toggler();
        scene.Add(Obj("T", toggler));
        Rt.AttachScene(scene);
        _host.RunFrames(3);
        // Exactly one update for each of three frames: more would mean that enabling put it in the
        // running pass twice, fewer that disabling lost it.
        Assert.Equal(3, toggler.Updates);
    }

    /// <summary>
    /// Changes its own registration while the runtime is going through the updates, the case where
    /// a list being walked is altered.
    /// </summary>
    private sealed class Toggler : Component
    {
        public int Updates;

        protected internal override void OnUpdate()
        {
            Updates++;
            Enabled = false;
            Enabled = true;
        }
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_frame_goes_on()
    {
        var scene = new Scene("Level");
        // Bad stands before Good in the scene, so Good's update shows that the pass went on after
        // the exception.
        scene.Add(Obj("Bad", new Thrower()));
        scene.Add(Obj("Good", new Recorder()));
        Rt.AttachScene(scene);
        var errors = new List<string>();
        void OnLog(LogLevel level, string message, SceneObject? o)
        {
            if (level == LogLevel.Error) errors.Add($"{o?.Name}: {message}");
        }
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even if the frame throws; otherwise it would go on collecting errors from other
        // tests.
        Log.Written += OnLog;
        try
        {
            _host.RunFrame();
        }
        finally
        {
            Log.Written -= OnLog;
        }
        Assert.Contains("Good.Update", Journal.Lines);
        // The part before the colon is the object's name, added by the handler above; the log
        // message itself begins with the component type and the step.
        Assert.Contains(errors, e => e.StartsWith("Bad: Thrower.Update failed"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Finds_search_loaded_scenes_in_load_order_and_skip_inactive_objects()
    {
        var first = new Scene("First");
        // Has the same name and tag as the two below and comes first in load order, so a search
        // that did not skip inactive objects would return it.
        var hidden = first.Add(new SceneObject("World") { Tag = "World" });
        hidden.SetActive(false);
        var firstWorld = first.Add(Obj("World", new Recorder()));
        firstWorld.Tag = "World";
        var second = new Scene("Second");
        var secondWorld = second.Add(Obj("World", new Recorder()));
        secondWorld.Tag = "World";
        var nodes = new SceneObject("Nodes");
        nodes.Transform.SetParent(secondWorld.Transform);
        var n1 = new SceneObject("N1");
        n1.Transform.SetParent(nodes.Transform);
        Rt.AttachScene(first);
        Rt.AttachScene(second);

        Assert.Same(firstWorld, Rt.FindWithTag("World"));
        Assert.Equal([firstWorld, secondWorld], Rt.FindAllWithTag("World"));
        // Either form of the path will do, with or without the leading slash. The World in the
        // first scene has no Nodes child, so the search must go on to the second scene to reach
        // N1.
        Assert.Same(n1, Rt.Find("/World/Nodes/N1") ?? Rt.Find("World/Nodes/N1"));
        Assert.Equal(2, Rt.FindObjectsOfType<Recorder>().Count);
        // The scene attached last is the active one, although searches begin with the first.
        Assert.Same(second, Rt.ActiveScene);
        Assert.Equal("/World/Nodes/N1", n1.Path);
    }
}
