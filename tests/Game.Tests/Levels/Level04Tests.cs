using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Platform;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tests.Menus;
namespace LittlePlanets.Game.Tests.Levels;

/// <summary>
/// Gatekeeper's gate, sliding door and fan, played headless through scripted taps: a door keeps
/// Teo out until power reaches it and it has swung or slid fully open.
/// </summary>
public sealed class Level04Tests : IDisposable
{
    private readonly HeadlessHost _host;

    public Level04Tests()
    {
        ArtKit.RegisterAll();
        // Long spans of play: larger frames keep the tests quick.
        _host = new HeadlessHost { FrameTime = 1.0 / 30.0 };
    }

    public void Dispose() => Hosts.TearDown(_host);

    private Player Teo => LevelManager.Inst!.PlayerInst!;

    private T On<T>(string name) where T : class => _host.Runtime.Find(name)!.GetComponent<T>()!;

    /// <summary>Plays steps until <paramref name="done"/> holds or <paramref name="timeout"/> seconds after the last one; the first play loads the level.</summary>
    private SolutionResult Play(string level, string steps, Func<bool>? done = null, float timeout = 3f, bool load = true)
    {
        var solution = Solution.Parse($"level: {level}\ntimeout: {timeout}\nsteps:\n{steps}\n", "level04-test.yaml", out var problem);
        Assert.True(solution != null, problem);
        return SolutionPlayer.PlayHeadless(_host, solution!, done, loadLevel: load ? null : _ => true, maxSeconds: 120f);
    }

    private bool StoppedAt(string node) => Teo.GetPlayerState() == ePlayerState.IDLE && Teo.CurrentNodeStoppedAt()?.Name == node;

    private const string CubeFeedsTheGate = """
          - tap CubeShelf
          - wait 4
          - tap GateFeed
        """;

    private const string BatteryLightsHouseB = """
          - tap BatteryShelf
          - wait 6
          - tap HouseB
        """;

    /// <summary>
    /// Level, door, a node beyond it (both among the level's nodes), the steps that bring Teo to
    /// its near side (none: he starts there) and the steps that power it (none: Level01's garden
    /// gate has no source and is asked to open directly).
    /// </summary>
    public static TheoryData<string, string, string, string, string> Doors() => new()
    {
        { "Level04", "Gate1", "Yard", "", CubeFeedsTheGate },
        { "Level04", "Gate2", "Back", CubeFeedsTheGate + "\n  - wait 5", BatteryLightsHouseB },
        { "Level01", "Door", "Garden", "", "" },
    };

    // Node names may repeat elsewhere ("Back" is also Teo's back), so doors and targets go by path.
    private static string NodePath(string level, string node) => $"/{level}/World/Nodes/{node}";

    [Theory]
    [MemberData(nameof(Doors))]
    public void A_door_keeps_Teo_out_until_powered_and_lets_him_through_once_fully_open(string level, string doorName, string beyond, string approach, string powerIt)
    {
        var op = _host.LoadScene(level);
        Assert.True(op.Succeeded, string.Join("\n", op.Errors));
        var door = On<DoorNode>(NodePath(level, doorName));
        var target = NodePath(level, beyond);
        if (approach.Length > 0) Assert.False(Play(level, approach, load: false).Won);
        else Assert.True(_host.RunUntil(() => LevelManager.Inst?.PlayerInst?.CanMove() == true, 300), $"{level} never let Teo move");
        var before = Teo.CurrentNodeStoppedAt()?.Name;

        var blocked = Play(level, $"  - tap {target}", () => StoppedAt(beyond), timeout: 4f, load: false);

        Assert.False(blocked.Won, $"Teo reached {beyond} through the closed {doorName}");
        Assert.True(StoppedAt(before!), $"Teo left {before} for {Teo.CurrentNodeStoppedAt()?.Name}");
        Assert.False(door.CanNavigate());

        // Asked to open, the door still has its opening to play before anyone may pass.
        var time = _host.Runtime.Time;
        float? askedAt = null, openedAt = null;
        bool Opened()
        {
            if (door.CanNavigate()) openedAt ??= time.GameSeconds;
            return openedAt != null;
        }
        if (powerIt.Length == 0)
        {
            askedAt = time.GameSeconds;
            door.RequestOpen();
            Assert.True(_host.RunUntil(Opened, 90), $"{doorName} never opened when asked");
        }
        else
        {
            door.GetComponent<PowerSource>()!.OnPowerSourceOn += () => askedAt = time.GameSeconds;
            var opened = Play(level, powerIt, Opened, timeout: 15f, load: false);
            Assert.True(opened.Won, $"{doorName} never opened: {opened.Message}");
        }
        Assert.InRange(openedAt!.Value - askedAt!.Value, 0.5f, 1.5f);

        var through = Play(level, $"  - tap {target}", () => StoppedAt(beyond), timeout: 8f, load: false);

        Assert.True(through.Won, $"Teo did not reach {beyond} through the open {doorName}: {through.Message}");
    }

    [Fact]
    public void The_first_gate_opens_while_the_cube_feeds_it_and_shuts_when_it_is_taken_back()
    {
        var result = Play("Level04", CubeFeedsTheGate + """

              - wait 3
              - tap GateFeed
              - wait 3
            """);
        Assert.False(result.Won);
        Assert.False(On<DoorPowerSource>("Gate1").IsPowered);
        Assert.False(On<DoorNode>("Gate1").CanNavigate());
        Assert.NotNull(Teo.GetComponentInChildren<EnergyCube>());
        Assert.Equal(ArtKit.WindowColor(false), GateLamp().Material!.Color);
    }

    private MeshRenderer GateLamp() => ArtKit.FindPart(_host.Runtime.Find("Gate1")!, "Light")!.Object.GetComponent<MeshRenderer>()!;

    [Fact]
    public void The_gates_lamps_show_its_power()
    {
        Assert.True(_host.LoadScene("Level04").Succeeded);
        _host.RunSeconds(0.5);
        Assert.Equal(ArtKit.WindowColor(false), GateLamp().Material!.Color);
        var result = Play("Level04", CubeFeedsTheGate + "\n  - wait 3", load: false);
        Assert.False(result.Won);
        Assert.True(On<DoorPowerSource>("Gate1").IsPowered);
        Assert.Equal(ArtKit.WindowColor(true), GateLamp().Material!.Color);
    }

    [Fact]
    public void A_fan_blowing_away_leaves_the_turbine_idle_and_the_first_gate_hangs_on_its_cube()
    {
        var result = Play("Level04", CubeFeedsTheGate + "\n  - wait 5\n" + BatteryLightsHouseB + """

              - wait 5
              - tap TurbineShelf
              - wait 5
              - tap Mill
              - wait 6
            """);
        Assert.False(result.Won);
        var turbine = On<ItemHolder>("Mill").Item!.GetComponent<WindTurbinePowerSource>()!;
        Assert.False(turbine.IsFacingIntoWind());
        Assert.False(On<PowerSource>("HouseC").IsPowered);
        Assert.True(On<PowerSource>("HouseB").IsPowered);
        Assert.True(On<DoorNode>("Gate2").CanNavigate());
        Assert.Equal(1, On<DoorPowerSource>("Gate1").GetPowerInputCount());
    }

    [Fact]
    public void A_battery_taken_back_out_of_the_second_house_charges_again_on_the_yard_charger()
    {
        // The battery lights the house, comes out of it empty, is charged again and lights it once more.
        var result = Play("Level04", CubeFeedsTheGate + "\n  - wait 5\n" + BatteryLightsHouseB + """

              - wait 5
              - tap HouseB
              - wait 4
            """);
        Assert.False(result.Won);
        var battery = Teo.GetComponentInChildren<BatteryPowerSource>()!;
        Assert.Equal(0, battery.numCharges);
        Assert.False(On<PowerSource>("HouseB").IsPowered);

        var again = Play("Level04", BatteryLightsHouseB.Replace("tap BatteryShelf", "tap BatteryShelf\n  - wait 6\n  - tap BatteryShelf") + "\n  - wait 4", () => On<PowerSource>("HouseB").IsPowered, load: false);
        Assert.True(again.Won, again.Message);
        _host.RunSeconds(3);
        Assert.True(On<DoorNode>("Gate2").CanNavigate());
    }
}
