/*
 * Checks what winning a level does to the hero's movement and animation. One test gives the hero
 * prototype a counting component and a tiny animator controller, wins by powering the dark house
 * while he walks, then compares his cheers and the distance he covers afterwards. The other takes
 * Teo from TeoOnTestPlanet, wins directly and reads his animation state. In the first, the
 * components go on the prototype before the level starts, and the test then finds them on the
 * level's hero.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Tests.Core;
namespace LittlePlanets.Game.Tests.Trimmings;

public sealed class WinPoseTests : IDisposable
{
    private TestLevel _level = null!;

    public void Dispose() => _level.Dispose();

    /// <summary>Counts the cheers of the fixture controller: each "levelWin" plays the cheer once and goes back to idle.</summary>
    private sealed class CheerCounter : Component
    {
        public int Cheers;

        public void Cheered() => Cheers++;
    }

    /// <summary>
    /// The event sits at time 0 of the clip, so entering Cheer counts at once. The clip lasts 0.2 s
    /// and falls back to Idle, so a trigger raised again during the two seconds the test waits
    /// would push the count past 1.
    /// </summary>
    private const string CheerController = """
        parameters:
          levelWin: trigger
        clips:
          - name: Cheer
            length: 0.2
            events: [{ time: 0, method: Cheered }]
        states:
          - name: Idle
            transitions: [{ to: Cheer, when: levelWin }]
          - name: Cheer
            clip: Cheer
            transitions: [{ to: Idle, exitTime: 1 }]
        default: Idle
        """;

    [Theory]
    [InlineData("on", 1, false)]
    [InlineData("off", 0, true)]
    [InlineData("off and on again", 1, false)]
    public void The_win_makes_Teo_cheer_once_and_stops_him_while_his_win_pose_is_on(string pose, int cheers, bool movesOn)
    {
        _level = new TestLevel();
        var hero = _level.HeroPrototype!;
        var animator = hero.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromYaml(CheerController, "Cheer.yaml");
        hero.AddComponent<CheerCounter>();
        hero.AddComponent<PlayerWinAnimation>();
        var a = _level.AddOnSurface("A", 0, 0);
        var b = _level.AddOnSurface("B", 0, 30);
        TestLevel.Chain(a, b);
        var house = _level.Add<TownNode>("House", TestLevel.Surface(-60, 0));
        _level.Start(a);
        var teo = _level.Hero;
        var winPose = teo.GetComponent<PlayerWinAnimation>()!;
        // Switched after the start, on the live hero: the last case goes off and on again and must
        // still give exactly one cheer.
        if (pose != "on") winPose.Enabled = false;
        if (pose == "off and on again") winPose.Enabled = true;

        Assert.True(teo.TryToMove(b));
        // The win has to catch him between A and B, with enough way left to cover more than 0.5
        // units if nothing stops him.
        _level.Seconds(0.5);
        house.PowerNode(true);
        _level.Frames(1);
        Assert.True(_level.Level.isWon);
        var wonAt = teo.Transform.Position;
        _level.Seconds(2);

        Assert.Equal(cheers, teo.GetComponent<CheerCounter>()!.Cheers);
        Assert.Equal(movesOn, teo.Enabled);
        Assert.Equal(movesOn, Vector3.Distance(wonAt, teo.Transform.Position) > 0.5f);
    }

    [Fact]
    public void Teo_strikes_his_win_pose_from_his_walk_and_holds_it()
    {
        _level = TeoOnTestPlanet.Make();
        var a = _level.AddOnSurface("A", 0, 0);
        var b = _level.AddOnSurface("B", 0, 30);
        TestLevel.Chain(a, b);
        _level.Start(a);
        var teo = _level.Hero;
        Assert.True(teo.TryToMove(b));
        _level.Seconds(0.5);
        Assert.Equal("Walk", teo.animator!.GetCurrentState().Name);

        _level.Level.Win();
        _level.Seconds(0.5);
        // Taken half a second after the win, and compared exactly below, so even a slow drift in
        // the pose fails.
        var at = teo.Transform.Position;
        _level.Seconds(2);

        Assert.Equal("Celebrate", teo.animator.GetCurrentState().Name);
        Assert.False(teo.IsActiveAndEnabled);
        Assert.Equal(at, teo.Transform.Position);
        // A tap after the win sends him nowhere.
        teo.TryToMove(a);
        _level.Seconds(1);
        Assert.Equal(at, teo.Transform.Position);
        Assert.Equal("Celebrate", teo.animator.GetCurrentState().Name);
    }
}
