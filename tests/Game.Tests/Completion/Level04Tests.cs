/*
 * Plays short step lists on Level04 in a headless host and checks the state the level is left in
 * when they do not win. Each test hands its steps to Play, which wraps them in a solution text and
 * runs it to its end; the test then looks up scene objects by name through On. Play and On share
 * the host, so a lookup sees the level just as the steps left it.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Tests.Menus;

namespace LittlePlanets.Game.Tests.Completion;

/// <summary>Gatekeeper's gates and fan, played through partial solutions that go wrong.</summary>
public sealed class Level04Tests : IDisposable
{
    private readonly HeadlessHost _host;

    public Level04Tests()
    {
        ArtKit.RegisterAll();
        _host = new HeadlessHost { FrameTime = 1.0 / 30.0 };
    }

    public void Dispose() => Hosts.TearDown(_host);

    private SolutionResult Play(string steps)
    {
        // The steps passed in keep two leading spaces, which nests them under "steps:". A text
        // that does not parse gives null, and the assert then fails with the parser's own message.
        var solution = Solution.Parse("level: Level04\ntimeout: 3\nsteps:\n" + steps, "level04-test.yaml", out var problem);
        Assert.True(solution != null, problem);
        return SolutionPlayer.PlayHeadless(_host, solution!);
    }

    private T On<T>(string name) where T : class => _host.Runtime.Find(name)!.GetComponent<T>()!;

    [Fact]
    public void TheFirstGateOpensWhileTheCubeFeedsItAndShutsWhenItIsTakenBack()
    {
        var result = Play("""
              - tap CubeShelf
              - wait 4
              - tap GateFeed
              - wait 3
              - tap GateFeed
              - wait 3
            """);
        Assert.False(result.Won);
        Assert.False(On<DoorPowerSource>("Gate1").IsPowered);
        Assert.False(On<DoorNode>("Gate1").CanNavigate());
        // The second tap on GateFeed took the cube back, so it hangs under the hero again.
        Assert.NotNull(LevelManager.Inst!.PlayerInst!.GetComponentInChildren<EnergyCube>());
    }

    [Fact]
    public void AFanBlowingAwayLeavesTheTurbineIdleAndTheFirstGateHangsOnItsCube()
    {
        var result = Play("""
              - tap CubeShelf
              - wait 4
              - tap GateFeed
              - wait 5
              - tap BatteryShelf
              - wait 6
              - tap HouseB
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
        // The one input left is the cube put in at GateFeed, since the idle turbine powers
        // nothing.
        Assert.Equal(1, On<DoorPowerSource>("Gate1").GetPowerInputCount());
    }
}
