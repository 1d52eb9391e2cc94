using LittlePlanets.Engine;
using LittlePlanets.Game.Content;

namespace LittlePlanets.Game.Tests.Levels;

/// <summary>
/// Gatekeeper's doors and its solution, played headless through scripted taps: a door keeps Teo
/// out until power reaches it and it has swung or slid fully open.
/// </summary>
public sealed class Level04Tests : IDisposable
{
    private readonly HeadlessHost _host;

    public Level04Tests()
    {
        ArtKit.RegisterAll();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        foreach (var scene in _host.Runtime.LoadedScenes.ToList()) _host.Runtime.DetachScene(scene);
        _host.Dispose();
    }

    private Player Teo => LevelManager.Inst!.PlayerInst!;

    private T Get<T>(string name) where T : Component => _host.Runtime.Find(name)!.GetComponent<T>()!;

    /// <summary>Plays steps in the loaded level until <paramref name="done"/> holds or the timeout after the last step runs out.</summary>
    private SolutionResult Play(string level, string steps, Func<bool> done, float timeout)
    {
        var solution = Solution.Parse($"level: {level}\ntimeout: {timeout}\nsteps:\n{steps}\n", "test.yaml", out var problem);
        Assert.True(solution != null, problem);
        return SolutionPlayer.PlayHeadless(_host, solution!, done, loadLevel: _ => true, maxSeconds: 120f);
    }

    private bool StoppedAt(string node) => Teo.GetPlayerState() == ePlayerState.IDLE && Teo.CurrentNodeStoppedAt()?.Name == node;

    private const string CubeInGateSocket = """
          - tap CubeShelf
          - wait 4
          - tap GateSocket
        """;

    private const string TurbineOnHill = CubeInGateSocket + "\n" + """
          - wait 6
          - tap Shed
          - wait 5
          - tap Hill
        """;

    // Level01's garden gate has no power source: it is asked to open directly (no steps).
    public static TheoryData<string, string, string, string> Doors() => new()
    {
        { "Level04", "OrchardGate", "Shed", CubeInGateSocket },
        { "Level04", "YardDoor", "HouseC", TurbineOnHill },
        { "Level01", "Door", "Garden", "" },
    };

    [Theory]
    [MemberData(nameof(Doors))]
    public void A_door_keeps_Teo_out_until_powered_and_lets_him_through_once_fully_open(string level, string doorName, string beyond, string powerIt)
    {
        var op = _host.LoadScene(level);
        Assert.True(op.Succeeded, string.Join("\n", op.Errors));
        var door = Get<DoorNode>(doorName);
        var start = Get<Puzzle>("World").StartingNode!.Name;

        var blocked = Play(level, $"  - tap {beyond}", () => StoppedAt(beyond), timeout: 4f);

        Assert.False(blocked.Won, $"Teo reached {beyond} through the closed {doorName}");
        Assert.True(StoppedAt(start), $"Teo left {start} for {Teo.CurrentNodeStoppedAt()?.Name}");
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
            Assert.True(_host.RunUntil(Opened, 180), $"{doorName} never opened when asked");
        }
        else
        {
            Get<PowerSource>(doorName).OnPowerSourceOn += () => askedAt = time.GameSeconds;
            var opened = Play(level, powerIt, Opened, timeout: 15f);
            Assert.True(opened.Won, $"{doorName} never opened: {opened.Message}");
        }
        Assert.InRange(openedAt!.Value - askedAt!.Value, 0.5f, 1.5f);

        var through = Play(level, $"  - tap {beyond}", () => StoppedAt(beyond), timeout: 8f);

        Assert.True(through.Won, $"Teo did not reach {beyond} through the open {doorName}: {through.Message}");
    }

    [Fact]
    public void The_solution_lights_all_three_houses_with_the_cube_moved_on_from_the_gate_and_both_regions_clean()
    {
        var solution = Solution.Load("Level04", out var problem);
        Assert.True(solution != null, problem);

        var result = SolutionPlayer.PlayHeadless(_host, solution!);

        Assert.True(result.Won, result.Message);
        Assert.Equal(["HouseA", "HouseB", "HouseC"], LevelManager.Inst!.PuzzleInst!.GetTownNotes().Where(t => t.bPowered).Select(t => t.Name).Order());
        // The cube left the gate for the yard's house, so the orchard closed; the village's power keeps the yard open.
        Assert.IsType<EnergyCube>(Get<ItemHolder>("HouseC").Item);
        Assert.Null(Get<ItemHolder>("GateSocket").Item);
        _host.RunSeconds(2);
        Assert.False(Get<DoorNode>("OrchardGate").CanNavigate());
        Assert.True(Get<DoorNode>("YardDoor").CanNavigate());
        // Power reached both stretches: their rubbish is cleared and the orchard's saplings have grown.
        Assert.True(Get<CleanUpRegion>("OrchardRegion").IsPowered);
        Assert.True(Get<CleanUpRegion>("YardRegion").IsPowered);
        foreach (var rubbish in new[] { "Rubbish1", "Rubbish2", "Rubbish3" }) Assert.Null(_host.Runtime.Find(rubbish));
        foreach (var sapling in new[] { "Sapling1", "Sapling2" }) Assert.True(Get<MeshRenderer>(sapling).Enabled, sapling);
    }
}
