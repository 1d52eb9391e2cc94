/*
 * Tests the tutorial's sequence of prompts and the single prompt kinds. TutorialTests builds
 * prompts with Add, hands them to a TutorialManager through Begin, then finishes tasks by hand and
 * advances time with Run to see which prompt is current and what the dialog shows. TaskPrompt and
 * LockRecorder are the probes that count starts, ends and lock messages. PromptKindTests needs no
 * sequence: it feeds a prompt or marker its input directly and reads the result.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tests.Menus;
using LittlePlanets.Game.Tutorial;
namespace LittlePlanets.Game.Tests.Tutorial;

/// <summary>A prompt whose task a test finishes by hand; it counts its starts and ends.</summary>
internal sealed class TaskPrompt : Prompt
{
    public bool Done;
    public int Starts;
    public int Ends;

    public override bool IsCompleted() => Done;

    public override void StartPrompt()
    {
        Starts++;
        base.StartPrompt();
    }

    public override void EndPrompt()
    {
        Ends++;
        base.EndPrompt();
    }
}

/// <summary>Records the tutorial lock messages it receives.</summary>
internal sealed class LockRecorder : Component
{
    /// <summary>
    /// Kept as one ordered list rather than two counters, so a test can see an unlock that comes
    /// twice or before its lock.
    /// </summary>
    public readonly List<string> Messages = new();
    public void OnTutorialLock() => Messages.Add("lock");
    public void OnTutorialUnlock() => Messages.Add("unlock");
}

public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the world, the tutorial object and
    /// its prompts are not shared between tests.
    /// </summary>
    private readonly MenuWorld _world = new();
    private readonly SceneObject _tutorial = new("Tutorial");
    private TutorialManager? _manager;

    public void Dispose() => _world.Dispose();

    private TutorialDialog Dialog => _world.Menu!.Dialog!;
    private Label Text => Dialog.FullSizeTextLabel!;

    /// <summary>
    /// Makes a child of the tutorial object named by its position, Prompt0, Prompt1 and so on. The
    /// setup runs while that object is still outside the level, so a prompt is fully configured
    /// before the manager can look at it.
    /// </summary>
    private T Add<T>(string text = "", Action<T>? setup = null) where T : Prompt, new()
    {
        var obj = new SceneObject("Prompt" + _tutorial.Transform.ChildCount);
        obj.Transform.SetParent(_tutorial.Transform);
        var p = obj.AddComponent<T>();
        p.DialogText = text;
        setup?.Invoke(p);
        return p;
    }

    /// <summary>Puts the tutorial in the level and lets the level's arrival transition finish.</summary>
    private TutorialManager Begin(params Prompt[] sequence)
    {
        // The sequence is filled in before the object joins the level, so the manager has it by
        // its first frame. That frame has to run before the transition is reported complete; the
        // first open prompt is then current as soon as this returns, and tests read it without
        // another frame.
        _manager = _tutorial.AddComponent<TutorialManager>();
        _manager.PromptSequence = [.. sequence];
        _world.Level.Add(_tutorial);
        _world.Host.RunFrame();
        _world.Scenes.TransitionComplete();
        return _manager;
    }

    private void Run(double seconds) => _world.RunSeconds(seconds);

    [Fact]
    public void ASequenceWithNothingLeftToDoNeverShowsTheDialog()
    {
        // The phantom prompt is left undone on purpose: being phantom must be enough to keep it
        // from opening the dialog, just as being done is for the other.
        var phantom = Add<TaskPrompt>("hidden", p => p.Phantom = true);
        var done = Add<TaskPrompt>("done", p => p.Done = true);
        var manager = Begin(phantom, done);
        Run(2);
        Assert.False(manager.SequenceActive);
        Assert.False(Dialog.Object.ActiveSelf);
        Assert.Equal(0, phantom.Starts + done.Starts);
    }

    [Fact]
    public void APromptDoneBeforeItsTurnIsPassedOver()
    {
        var a = Add<TaskPrompt>("Tap the planet to walk.");
        var b = Add<EventPrompt>("Tap the creature.");
        var c = Add<TaskPrompt>("Pick up the battery.");
        var manager = Begin(a, b, c);
        Assert.Same(a, manager.CurrentPrompt);
        Assert.Equal("Tap the planet to walk.", Text.Text);

        // B's event arrives while A is still current. B has to remember it, because its turn comes
        // only after A ends, and C must then follow A directly.
        b.HandleEvent();
        a.Done = true;
        Run(0.05);
        Assert.Equal(1, a.Ends);
        Assert.Null(manager.CurrentPrompt);
        Run(1.0);
        Assert.Same(c, manager.CurrentPrompt);
        Assert.Equal("Pick up the battery.", Text.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALaterTaskDoneEarlySkipsAheadPastSkippablePrompts(bool whileLingering)
    {
        // A stays unfinished in one case and is finished but lingering in the other; finishing B
        // must cut both short. The 2 s linger outlasts the 0.5 s run below, so A is still current
        // when B is done.
        var a = Add<TaskPrompt>("A", p =>
        {
            p.Skippable = true;
            p.LingerOnCompleteInSeconds = 2f;
        });
        var b = Add<TaskPrompt>("B");
        var c = Add<TaskPrompt>("C");
        var manager = Begin(a, b, c);
        Run(0.6);
        if (whileLingering)
        {
            a.Done = true;
            Run(0.5);
            Assert.True(manager.IsPromptLingering);
            Assert.Same(a, manager.CurrentPrompt);
        }

        b.Done = true;
        _world.Host.RunFrame();
        Assert.Equal(1, a.Ends);
        Assert.Null(manager.CurrentPrompt);
        // The gap after a skip is short but not zero: nothing is current 0.05 s later, and C is
        // there after a further 0.1 s.
        Run(0.05);
        Assert.Null(manager.CurrentPrompt);
        Run(0.1);
        Assert.Same(c, manager.CurrentPrompt);

        // A's own end and the start that would have followed it never come.
        Run(4);
        // Four seconds outlast A's 2 s linger, so a delayed end or start left over from A would
        // show here as a second end, a start of B or a restart of C.
        Assert.Equal(1, a.Ends);
        Assert.Equal(0, b.Starts);
        Assert.Equal(1, c.Starts);
        Assert.Same(c, manager.CurrentPrompt);
    }

    [Fact]
    public void ACompletedPromptLingersFoldsAwayWithItsWordsAndTheNextUnfoldsAfterItsDelay()
    {
        var a = Add<TaskPrompt>("A", p => p.LingerOnCompleteInSeconds = 0.5f);
        var b = Add<TaskPrompt>("B");
        var manager = Begin(a, b);
        // The words are on the card from its first unfolding frame.
        _world.Host.RunFrame();
        // One frame in, the card is partly unfolded: above zero, but at most half its height.
        Assert.InRange(Dialog.Transform.LocalScale.Y, 0.001f, 0.5f);
        Assert.Equal(("A", 1f), (Text.Text, Text.Alpha));
        Run(1.0);
        Assert.Equal(1f, Dialog.Transform.LocalScale.Y);

        a.Done = true;
        // Brackets the 0.5 s linger: A is still current at 0.45 s and gone by 0.55 s.
        Run(0.45);
        Assert.Same(a, manager.CurrentPrompt);
        Run(0.1);
        Assert.Null(manager.CurrentPrompt);
        // Folding, still with its words; then gone while the next prompt waits.
        Assert.True(Dialog.Object.ActiveSelf);
        Assert.Equal(("A", 1f), (Text.Text, Text.Alpha));
        Run(TutorialDialog.CloseSeconds + 0.05);
        Assert.False(Dialog.Object.ActiveSelf);
        // Brackets the wait for B: counted from the check that found A gone, nothing is current
        // after CloseSeconds + 0.65 s, and B is there after CloseSeconds + 0.8 s.
        Run(0.6);
        Assert.Null(manager.CurrentPrompt);
        Run(0.15);
        Assert.Same(b, manager.CurrentPrompt);
        Assert.True(Dialog.Object.ActiveSelf);
        Assert.Equal(("B", 1f), (Text.Text, Text.Alpha));
    }

    [Fact]
    public void LocksAreTakenAtStartAndAllReleasedWhenTheSceneUnloads()
    {
        var planet = _world.Level.Add(new SceneObject("Planet"));
        var recorder = planet.AddComponent<LockRecorder>();
        var icon = _world.Level.Add(new SceneObject("Arrow"));
        icon.SetActive(false);
        var a = Add<TaskPrompt>("Turn the planet.", p =>
        {
            // The null entries stand for empty slots in the lists; taking and releasing the locks
            // and icons must both step over them.
            p.LockInteraction = [planet, null];
            p.PromptIcons = [icon, null];
        });
        var manager = Begin(a);
        Assert.Equal(["lock"], recorder.Messages);
        Assert.True(icon.ActiveSelf);

        // No frame runs before the checks, so locks and icons have to be released inside this
        // call. The later run shows that the unlock is not sent a second time.
        _world.Scenes.UnloadStarted();
        Assert.Equal(["lock", "unlock"], recorder.Messages);
        Assert.False(icon.ActiveSelf);
        Assert.False(manager.SequenceActive);
        Run(0.3);
        Assert.False(Dialog.Object.ActiveSelf);
        Run(2);
        Assert.Equal(["lock", "unlock"], recorder.Messages);
    }

    [Fact]
    public void APromptWithoutTextClosesTheDialog()
    {
        var a = Add<TaskPrompt>("Shown");
        var b = Add<TaskPrompt>("", p => p.AfterCompleteDelayInSeconds = 0.2f);
        var manager = Begin(a, b);
        Run(0.6);
        a.Done = true;
        Run(1.1);
        Assert.Same(b, manager.CurrentPrompt);
        Run(0.3);
        Assert.False(Dialog.Object.ActiveSelf);
    }

    [Fact]
    public void TheDialogShowsThePromptsIconAndHidesAnOutOfRangeOne()
    {
        // Index 1 picks IconSprites[1]. Index 99 lies past the end of the list and must leave no
        // icon, including the one A showed before.
        var a = Add<TaskPrompt>("Pick it up.", p => p.DialogIconIndex = 1);
        var b = Add<TaskPrompt>("No icon.", p => p.DialogIconIndex = 99);
        Begin(a, b);
        Run(1.0);
        Assert.Same(Dialog.IconSprites[1], Dialog.CurrentIcon);
        Assert.Equal(1f, Dialog.CurrentIcon!.Alpha, 3);
        a.Done = true;
        Run(1.2);
        Assert.Null(Dialog.CurrentIcon);
        Assert.All(Dialog.IconSprites, s => Assert.False(s!.Object.ActiveSelf));
    }
}

public sealed class PromptKindTests
{
    /// <summary>
    /// Turns add up by size, whatever their direction, and the sum must pass 90, not just reach it:
    /// 45 and -45 make 90 and are not enough, a further 0.5 makes 90.5 and is, and a single -100
    /// counts as 100.
    /// </summary>
    [Theory]
    [InlineData(new[] { 45f, -45f }, false)]
    [InlineData(new[] { 90f }, false)]
    [InlineData(new[] { 45f, -45f, 0.5f }, true)]
    [InlineData(new[] { -100f }, true)]
    public void AGizmoPromptCountsTurningBothWaysPastItsThreshold(float[] steps, bool completed)
    {
        var host = new HeadlessHost();
        using var _ = new TearDownOnDispose(host);
        var scene = new Scene("Gizmo");
        host.Runtime.AttachScene(scene);
        var prompt = scene.Add(new SceneObject("Prompt")).AddComponent<GizmoPrompt>();
        foreach (var s in steps) prompt.SendRotationInput(null, s);
        Assert.Equal(completed, prompt.IsCompleted());
        // Ending the prompt clears its sum, so it would need the whole turn again to complete.
        prompt.EndPrompt();
        Assert.Equal(0f, prompt.CumulativeRotation);
        Assert.False(prompt.IsCompleted());
    }

    [Fact]
    public void ANextLevelPromptCompletesWhenTheSceneStartsToUnload()
    {
        using var world = new MenuWorld();
        var prompt = world.Level.Add(new SceneObject("Prompt")).AddComponent<NextLevelPrompt>();
        world.Host.RunFrame();
        Assert.False(prompt.IsCompleted());
        world.Scenes.UnloadStarted();
        Assert.True(prompt.IsCompleted());
    }

    /// <summary>
    /// The offsets lie inside and outside the expected distance, so the marker has to be pushed out
    /// as well as pulled in. (12, 3, -4) is 13 long and must shrink to 4.5 along the same line,
    /// about (4.15, 1.04, -1.38).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(12f, 3f, -4f)]
    [InlineData(-2f, 9f, 0.1f)]
    public void APointOfInterestFloatsAtItsDistanceFromThePlanetFacingIt(float x, float y, float z)
    {
        using var world = new MenuWorld(withMenu: false);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -15);
        world.Level.Add(camera);
        var planet = world.Level.Add(new SceneObject("World"));
        // Away from the origin, so a distance measured from the world's centre instead of the
        // planet's would fail.
        planet.Transform.Position = new Vector3(1, 1, 1);
        var marker = world.Level.Add(new SceneObject("Marker"));
        marker.Transform.Position = planet.Transform.Position + new Vector3(x, y, z);
        marker.AddComponent<PointOfInterest>().World = planet;
        world.Host.RunFrame();

        var offset = marker.Transform.Position - planet.Transform.Position;
        Assert.Equal(4.5f, offset.Length(), 4);
        Assert.Equal(Vector3.Normalize(new Vector3(x, y, z)), Vector3.Normalize(offset), new Vec3Comparer());
        Assert.Equal(-Vector3.Normalize(offset), marker.Transform.Forward, new Vec3Comparer());
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code; one constant for
        /// all meets that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void SocketPowerAndChargerPromptsReadTheirPieceOfTheLevel()
    {
        using var world = new MenuWorld(withMenu: false);
        var scene = world.Level;
        var socket = scene.Add(new SceneObject("Socket"));
        var holder = socket.AddComponent<ItemHolder>();
        var source = socket.AddComponent<PowerSource>();
        var charger = scene.Add(new SceneObject("Charger"));
        var chargerHolder = charger.AddComponent<ItemHolder>();
        var chargerSource = charger.AddComponent<BatteryCharger>();
        var battery = scene.Add(new SceneObject("Battery")).AddComponent<Battery>();
        var feed = scene.Add(new SceneObject("Feed")).AddComponent<PowerSource>();
        var prompts = scene.Add(new SceneObject("Prompts"));
        var pickUp = prompts.AddComponent<PickupItemPrompt>();
        pickUp.itemHolder = holder;
        var place = prompts.AddComponent<PlaceItemPrompt>();
        place.itemHolder = holder;
        var powerOn = prompts.AddComponent<PowerOnPrompt>();
        powerOn.ObjectToPower = source;
        var inputs = prompts.AddComponent<HasPowerInputPrompt>();
        inputs.Power = source;
        inputs.NumPowerInputs = 1;
        var charge = prompts.AddComponent<ChargeBatteryPrompt>();
        charge.batteryCharger = chargerSource;
        var unset = prompts.AddComponent<PlaceItemPrompt>();
        world.Host.RunFrame();

        // The order matters for the expected arrays: pick up, place, power on, power inputs,
        // charge, and a place prompt with no holder, which must stay incomplete without failing.
        // An empty socket already satisfies the pick-up prompt.
        bool[] State() => [pickUp.IsCompleted(), place.IsCompleted(), powerOn.IsCompleted(), inputs.IsCompleted(), charge.IsCompleted(), unset.IsCompleted()];
        Assert.Equal([true, false, false, false, false, false], State());

        // One item flips two prompts that watch the same holder: picking up is no longer complete
        // and placing is. The feed then gives the socket's source its power and its single
        // required input, with two frames for that to take effect.
        holder.Item = battery;
        feed.AddOutput(source);
        feed.TurnOnPower(feed);
        world.Host.RunFrames(2);
        Assert.Equal([false, true, true, true, false, false], State());

        // Power alone does not complete the charge prompt; the charger must also hold a battery.
        // Once it does, the prompt answers without another frame, so it reads the holder when
        // asked.
        feed.AddOutput(chargerSource);
        world.Host.RunFrames(2);
        Assert.False(charge.IsCompleted());
        chargerHolder.Item = battery;
        Assert.True(charge.IsCompleted());
    }
}
