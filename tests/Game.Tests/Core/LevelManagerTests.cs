/*
 * Checks how a level starts, is won, pauses and is left, on small levels built in code. A test
 * adds nodes and settings to the TestLevel first and then calls Start, because the start is what
 * reads them; after that it runs frames or seconds and looks at the result. Tests that need a
 * scene manager get one from StartupScene, and the device test builds its item templates with
 * Device. Several checks go through static members of LevelManager and SceneManager, so they act
 * on the level that is current.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Rotation;
namespace LittlePlanets.Game.Tests.Core;

public sealed class LevelManagerTests : IDisposable
{
    private readonly TestLevel _level = new();

    public void Dispose() => _level.Dispose();

    [Fact]
    public void Without_a_world_the_level_start_logs_and_stops()
    {
        // Needs a level of its own, because the shared one has its world tag.
        using var level = new TestLevel(withWorldTag: false);
        using var log = new LogLines();
        level.Start();

        Assert.True(log.Has(LevelManager.NoWorldMessage));
        Assert.Null(level.Level.PlayerInst);
        Assert.Empty(level.Runtime.FindObjectsOfType<Player>());
    }

    [Fact]
    public void The_level_start_hands_the_route_finder_the_active_nodes_in_hierarchy_order()
    {
        // B is added before A, so the expected order differs from both the alphabet and the chain.
        // Inner hangs under B and therefore comes right after it, ahead of A; Hidden is inactive
        // and is left out.
        var b = _level.Add("B", TestLevel.Surface(0, 15));
        var a = _level.Add("A", TestLevel.Surface(0, 0));
        var hidden = _level.Add("Hidden", TestLevel.Surface(0, 30));
        var inner = _level.Add("Inner", TestLevel.Surface(15, 0));
        inner.Transform.SetParent(b.Transform);
        hidden.Object.SetActive(false);
        TestLevel.Chain(a, b);
        _level.Start(a);

        Assert.Equal(["B", "Inner", "A"], _level.Traverser.AllNodes.Select(n => n.Name));
        Assert.Same(_level.World, _level.Hero.World);
        Assert.Same(_level.Traverser, _level.Hero.NodePathTraverser);
        Assert.Same(_level.Root, _level.Level.levelRoot);
    }

    [Fact]
    public void Missing_links_at_the_head_of_the_starting_node_are_dropped_before_he_turns_to_the_first()
    {
        var a = _level.Add("A", TestLevel.Surface(0, 0));
        var gone = _level.Add("Gone", TestLevel.Surface(0, -15));
        var b = _level.Add("B", TestLevel.Surface(15, 0));
        a.ConnectedNodes.AddRange([null, gone, b, null]);
        // The start is taken apart here: the scene is attached, a node is destroyed, and only then
        // does the first frame run, so the level meets a link to a destroyed node.
        _level.Runtime.AttachScene(_level.Scene);
        _level.Runtime.DestroyNow(gone.Object);
        _level.Puzzle.StartingNode = a;
        _level.Frames(1);

        // Of null, Gone, B, null only the entries ahead of B are dropped. The null behind it
        // stays, so code that reads the links must still expect one.
        Assert.Equal([b, null], a.ConnectedNodes);
        // Turned towards B, north of him.
        Assert.True(_level.Hero.Transform.Forward.Y > 0.9f);
    }

    [Theory]
    [InlineData("", true)] // no town at all: won at once
    [InlineData("-", false)]
    [InlineData("+ -", false)]
    [InlineData("+ +", true)]
    public void The_level_is_won_once_every_town_node_is_powered(string towns, bool won)
    {
        var a = _level.Add("A", TestLevel.Surface(0, 0));
        // Each mark makes one town, powered for a plus: "+ -" gives Town0 with power and Town1
        // without. Empty entries are removed, so an empty string gives no town.
        var houses = towns.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select((t, i) => (Node: _level.Add<TownNode>("Town" + i, TestLevel.Surface(15, i * 15)), Powered: t == "+")).ToList();
        var scenes = StartupScene();
        var heard = new List<string>();
        // Subscribers run before the scene manager records the win.
        _level.Level.onLevelWin += () => heard.Add("level");
        scenes.onWin += () => heard.Add("recorded");
        _level.Start(a);

        foreach (var (node, powered) in houses) node.PowerNode(powered);
        _level.Frames(3);
        // Cutting the power after the win must neither undo it nor raise the events again, which
        // would lengthen the list.
        foreach (var (node, _) in houses) node.PowerNode(false);
        _level.Frames(3);

        Assert.Equal(won, _level.Level.isWon);
        Assert.Equal(won ? ["level", "recorded"] : [], heard);
    }

    /// <summary>
    /// The last value lists the devices found after the start, parted by spaces, with a battery's
    /// number of charges after the colon. MAX in the first place means no start item, so
    /// "Battery:1" comes from the two battery settings alone.
    /// </summary>
    [Theory]
    [InlineData(ItemType.MAX, false, false, "")]
    [InlineData(ItemType.MAX, true, false, "Battery:0")]
    [InlineData(ItemType.MAX, true, true, "Battery:1")]
    [InlineData(ItemType.Battery, true, true, "Battery:0")] // one battery only, as the start item
    [InlineData(ItemType.EnergyCube, false, true, "EnergyCube")] // charged without the battery: no effect
    [InlineData(ItemType.EnergyCube, true, false, "EnergyCube Battery:0")]
    [InlineData(ItemType.WindTurbine, false, false, "")] // no template of that kind
    public void Start_devices_come_from_the_level_templates(ItemType startItem, bool withBattery, bool charged, string expected)
    {
        var a = _level.Add("A", TestLevel.Surface(0, 0));
        var items = _level.Manager.AddComponent<PickupItemManager>();
        // The null is an empty slot that the search for a kind must pass over; Battery comes after
        // it, so stopping there would lose the battery.
        items.ItemPrefabs = [Device<TestCube>("Cube"), null, Device<TestBattery>("Battery")];
        _level.Level.startItem = startItem;
        _level.Level.StartWithBattery = withBattery;
        _level.Level.StartBatteryCharged = charged;
        _level.Start(a);

        // Finds only what the start has made: the templates themselves are not counted, as the
        // rows that expect an empty string show.
        var made = _level.Runtime.FindObjectsOfType<ItemToCarry>()
            .Select(i => i.GetItemType() == ItemType.Battery ? $"Battery:{i.GetComponent<BatteryPowerSource>()!.numCharges}" : i.GetItemType().ToString());
        Assert.Equal(expected, string.Join(" ", made));
    }

    /// <summary>
    /// The rows of 0.5 and 0.49 fix the limit: exactly half speed still counts as running.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.49f, true)]
    [InlineData(0f, true)]
    public void The_game_counts_as_paused_below_half_speed(float timeScale, bool paused)
    {
        _level.Start();
        _level.Runtime.Time.TimeScale = timeScale;

        Assert.Equal(paused, LevelManager.isGamePaused());
    }

    [Theory]
    [InlineData("menu", 0.1, SceneManager.MainMenuSceneName, "Play_Exit")]
    [InlineData("restart", 0.5, "TestLevel", "")]
    public void Leaving_the_level_waits_on_the_game_clock(string action, double wait, string scene, string sound)
    {
        var scenes = StartupScene();
        _level.Runtime.Scenes.Register(SceneManager.MainMenuSceneName, _ => { });
        _level.Runtime.Scenes.Register("TestLevel", _ => { });
        // A level without a town is won at once, so an unpowered town keeps the win out of this
        // test.
        _level.Add<TownNode>("Town", TestLevel.Surface(0, 0));
        _level.Level.OnLevelExitToMainMenuEvent.Name = "Play_Exit";
        using var sounds = new PostedSounds();
        _level.Start();
        // Names the scene a restart loads; it is static, so the test sets it itself.
        SceneManager.CurrentSceneLevelFileName = "TestLevel";

        if (action == "menu") _level.Level.GotoMainMenu();
        else _level.Level.Restart();
        // Read before any further frame, so the exit sound must come with the call and not after
        // the wait. A restart posts nothing.
        Assert.Equal(sound, string.Join(" ", sounds.Names));

        // A paused clock holds the wait however long it lasts.
        _level.Runtime.Time.TimeScale = 0f;
        _level.Seconds(2);
        Assert.Null(scenes.PendingLoad);
        _level.Runtime.Time.TimeScale = 1f;
        // Measures the wait from both sides. For the restart's 0.5 seconds nothing is pending
        // after 0.45, and the load is there by 0.55; the two seconds spent paused do not count.
        _level.Seconds(wait - 0.05);
        Assert.Null(scenes.PendingLoad);
        _level.Seconds(0.1);
        Assert.Equal(scene, scenes.PendingLoad?.SceneName);
    }

    [Fact]
    public void Going_on_posts_the_level_complete_sound_at_once()
    {
        _level.Level.OnLevelCompleteEvent.Name = "Play_Next";
        using var sounds = new PostedSounds();
        _level.Start();

        _level.Level.NextScene();

        // No frame runs between the call and this check, so the sound cannot depend on a later
        // update.
        Assert.Equal(["Play_Next"], sounds.Names);
    }

    [Fact]
    public void The_world_rotation_lock_reaches_the_planet_under_the_level_root()
    {
        var arcball = _level.World.AddComponent<ArcballRotation>();
        _level.Start();

        // The call is static and is given no planet, so it has to find the rotation component
        // through the current level.
        LevelManager.SetWorldRotationLock(true);
        Assert.True(arcball.LockRotation);
        LevelManager.SetWorldRotationLock(false);
        Assert.False(arcball.LockRotation);
    }

    /// <summary>The start-up scene's scene manager, in the objects that outlive scene loads.</summary>
    private SceneManager StartupScene()
    {
        var o = new SceneObject("GameController");
        _level.Runtime.PersistentScene.Add(o);
        return o.AddComponent<SceneManager>();
    }

    private static Template Device<T>(string name) where T : ItemToCarry, new()
    {
        var o = new SceneObject(name);
        o.AddComponent<T>();
        // The device test reads the charges from this component, so a battery template without it
        // would fail there.
        if (typeof(T) == typeof(TestBattery)) o.AddComponent<BatteryPowerSource>();
        return Template.FromObject(o);
    }
}

/// <summary>
/// Gives the device test an item of a known kind with no behaviour of its own.
/// </summary>
internal sealed class TestCube : ItemToCarry
{
    public override ItemType GetItemType() => ItemType.EnergyCube;

    public override void ItemName() { }
}

internal sealed class TestBattery : ItemToCarry
{
    public override ItemType GetItemType() => ItemType.Battery;

    public override void ItemName() { }
}
