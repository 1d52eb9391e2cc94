/*
 * Checks the dust puffs at the hero's feet by listening to the footstep sound. The sound is posted
 * on the puff object, so the hook set in the constructor can note, at that very moment, where the
 * puff is, which foot it matches and how far it is turned from it. The tests then walk the hero,
 * call the step events directly, or swap in a bare hero without foot bones, and read the collected
 * steps. The hook is static and outlives a test, so Dispose has to clear it.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Tests.Core;
using static LittlePlanets.Game.Tests.Trimmings.TeoOnTestPlanet;
namespace LittlePlanets.Game.Tests.Trimmings;

public sealed class FootstepTests : IDisposable
{
    private const string FootstepSound = "Play_Player_Footstep";
    private readonly TestLevel _level = Make();
    /// <summary>
    /// Position, foot and turn are taken when the sound plays, because the foot moves on. Puff
    /// stays a live reference, so tests can see whether it is reused and whether its dust has
    /// settled.
    /// </summary>
    private readonly List<(SceneObject Puff, Vector3 At, string Foot, float Turn)> _steps = new();

    public FootstepTests()
    {
        AudioEventReference.PostHook = (name, on) =>
        {
            // A sound posted on no object has no place to compare, so it is not counted as a step.
            if (name != FootstepSound || on == null) return;
            var at = on.Transform.Position;
            // A puff that lies at neither foot is marked "?" and given a turn of 180, so it fails
            // the turn checks as well.
            var foot = At(PlayerFootStep.LeftFootName, at) ? PlayerFootStep.LeftFootName : At(PlayerFootStep.RightFootName, at) ? PlayerFootStep.RightFootName : "?";
            // How far the puff is turned from its foot, degrees.
            var turn = foot == "?" ? 180f : MathX.Angle(on.Transform.Rotation, Foot(foot).Rotation);
            _steps.Add((on, at, foot, turn));
        };
    }

    public void Dispose()
    {
        AudioEventReference.PostHook = null;
        _level.Dispose();
    }

    private Transform Foot(string name) => FindDescendant(_level.Hero.Transform, name)!;

    /// <summary>
    /// A missing bone counts as no match instead of throwing, which the hero without foot bones
    /// relies on.
    /// </summary>
    private bool At(string foot, Vector3 point) =>
        FindDescendant(_level.Hero.Transform, foot) is { } bone && Vector3.Distance(point, bone.Position) < 1e-4f;

    /// <summary>
    /// Searches depth first below t, without testing t itself, and gives null when no descendant
    /// has the name.
    /// </summary>
    private static Transform? FindDescendant(Transform t, string name) =>
        t.Children.Select(c => c.Object.Name == name ? c : FindDescendant(c, name)).FirstOrDefault(c => c != null);

    [Fact]
    public void Walking_puffs_dust_at_each_foot_in_turn_where_it_lands_and_standing_puffs_none()
    {
        var a = _level.AddOnSurface("A", 0, 0);
        var b = _level.AddOnSurface("B", 0, 30);
        TestLevel.Chain(a, b);
        _level.Start(a);
        _level.Seconds(1);
        Assert.Empty(_steps);

        Assert.True(_level.Hero.TryToMove(b));
        _level.WalkToEnd();
        _level.Seconds(0.3); // the last step, as the walk fades into standing
        // The count is kept and compared after another second of standing, to show that the steps
        // really end.
        var walked = _steps.Count;
        _level.Seconds(1);

        // 2.6 units at 1.5 a second, two steps each half second of the walk.
        Assert.InRange(walked, 6, 9);
        Assert.Equal(walked, _steps.Count);
        Assert.DoesNotContain(_steps, s => s.Foot == "?");
        // Pairs each step with the next, so two in a row from the same foot fail.
        Assert.All(_steps.Zip(_steps.Skip(1)), p => Assert.NotEqual(p.First.Foot, p.Second.Foot));
        // Left where they were kicked up, not carried along with him.
        Assert.All(_steps, s => Assert.Null(s.Puff.Transform.Parent));
        Assert.All(_steps, s => Assert.True(s.Turn < 0.01f));
        // However long the walk, the steps share a limited set of puff objects.
        Assert.True(_steps.Select(s => s.Puff).Distinct().Count() <= PlayerFootStep.MaxPuffs);
        // Each puff's dust settles: nothing of them shows a second after he stopped.
        Assert.All(_steps, s => Assert.All(s.Puff.GetComponentsInChildren<ParticleEmitter>(), e => Assert.Equal(0, e.LiveCount)));
    }

    [Theory]
    [InlineData(PlayerFootStep.LeftFootName)]
    [InlineData(PlayerFootStep.RightFootName)]
    public void A_footstep_event_puffs_at_its_foot_turned_as_the_foot_is(string foot)
    {
        _level.Start(_level.AddOnSurface("A", 0, 0));
        var steps = _level.Hero.GetComponent<PlayerFootStep>()!;

        for (var i = 0; i < 3; i++)
        {
            if (foot == PlayerFootStep.LeftFootName) steps.onFootStepLeft();
            else steps.onFootStepRight();
            // Lets the dust settle before the next step. Called sooner, the puff would still be
            // busy and a second one could be needed.
            _level.Seconds(1);
        }

        Assert.Equal(3, _steps.Count);
        Assert.All(_steps, s => Assert.Equal(foot, s.Foot));
        Assert.All(_steps, s => Assert.True(s.Turn < 0.01f));
        // Settled puffs are played again rather than copied anew.
        Assert.Single(_steps.Select(s => s.Puff).Distinct());
        var dust = _steps[^1].Puff.GetComponentInChildren<ParticleEmitter>()!;
        Assert.True(dust.LiveCount == 0 && !dust.IsPlaying);
    }

    [Fact]
    public void Footsteps_without_a_puff_template_do_nothing_and_without_foot_bones_puff_where_he_stands()
    {
        var hero = new SceneObject("Hero");
        hero.AddComponent<Player>();
        hero.AddComponent<PlayerFootStep>();
        // The bare hero has to be in place before Start, and the log open by then too, since the
        // warning comes while the level starts.
        _level.Level.playerPrefab = Template.FromObject(hero);
        using var log = new LogLines();
        _level.Start(_level.AddOnSurface("A", 0, 0));
        var teo = _level.Hero.GetComponent<PlayerFootStep>()!;
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no foot bones"));

        // Neither template nor sound is set yet, so the step must pass without an exception and
        // without a footstep.
        teo.onFootStepLeft();
        Assert.Empty(_steps);

        teo.particle = Assets.Get<Template>("FootstepPuff");
        teo.FootstepSound = new AudioEventReference { Name = FootstepSound };
        teo.onFootStepRight();
        // With no foot to go by, the puff falls back to the hero's own position.
        Assert.Equal(_level.Hero.Transform.Position, Assert.Single(_steps).At, new Vector3Near(1e-4f));
    }
}
