/*
 * Takes shipped creature, herd and prop templates through their reactions to taps, touches and
 * time. Each test calls Place to put one template on the planet, then alternates OnTap calls with
 * stretches of simulated time and checks state flags and whether the model is drawn. OnTap is
 * called on the component itself, so a disabled collider does not stop it and has to be asserted
 * separately. Only the gnome tests send touches through the host.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Creatures;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Tests.Creatures;

/// <summary>The shipped creature templates on an empty planet, driven by their own animations.</summary>
public sealed class CreatureTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene = new("Creatures");
    private readonly SceneObject _planet;

    public CreatureTests()
    {
        // Herds pick their places and paces by chance: a fixed draw keeps every run the same.
        _host.Runtime.Random = new Random(7);
        _planet = _scene.Add(new SceneObject("World"));
        _scene.Add(new SceneObject("Touches")).AddComponent<TouchManager>();
        _host.Runtime.AttachScene(_scene);
    }

    public void Dispose()
    {
        _host.Runtime.DetachScene(_scene);
        _host.Dispose();
    }

    /// <summary>
    /// The frame run at the end gives the new components a first update before the test touches
    /// them. Fields a test sets afterwards, such as WaitTime, therefore change a creature that is
    /// already running.
    /// </summary>
    private SceneObject Place(string template)
    {
        var obj = _host.Runtime.Instantiate(Assets.Get<Template>(template)!, _planet.Transform)!;
        obj.Transform.Position = new Vector3(0, 5, 0);
        _host.RunFrame();
        return obj;
    }

    /// <summary>
    /// Judges by enabled mesh renderers below the child named "Model", so that child must exist. A
    /// creature counts as shown if even one of them is enabled, whatever its state says.
    /// </summary>
    private static bool Shown(SceneObject creature) =>
        creature.Transform.Find("Model")!.Object.GetComponentsInChildren<MeshRenderer>(true).Any(r => r.Enabled);

    [Fact]
    public void TheDragonWakesBreathesFireAndLeavesOneTapAtATime()
    {
        var obj = Place("Dragon");
        var dragon = obj.GetComponent<Dragon>()!;
        var fire = obj.GetComponentInChildren<ParticleEmitter>(true)!;
        Assert.Equal("Fire", fire.Name);

        dragon.OnTap();
        _host.RunSeconds(0.5);
        // Still waking: a tap now neither breathes fire nor sends it off.
        dragon.OnTap();
        // Still not idle, so the second tap did not cut the waking short.
        Assert.False(dragon.Idle);
        Assert.True(_host.RunUntil(() => dragon.Idle, 300));
        _host.RunSeconds(0.5);
        // The extra half second would reveal a tap that had been stored and acted on once the
        // dragon became idle.
        Assert.False(dragon.HasBreathedFire);

        dragon.OnTap();
        Assert.True(_host.RunUntil(() => fire.IsPlaying, 120));
        // Both conditions are needed: the dragon was idle before the tap as well, so Idle alone
        // could be met too early.
        Assert.True(_host.RunUntil(() => dragon.Idle && dragon.HasBreathedFire, 300));
        Assert.True(Shown(obj));

        dragon.OnTap();
        // Checked with no frame in between: the collider goes off within the tap itself, while the
        // model disappears only later.
        Assert.False(obj.GetComponent<Collider>()!.Enabled);
        Assert.True(_host.RunUntil(() => !Shown(obj), 300));
        // Runs on after the model has gone, to show that the dragon does not come back.
        _host.RunSeconds(2);
        Assert.False(Shown(obj));
    }

    [Fact]
    public void TheGnomeDancesOnlyAfterTheIdleTimeAndATapTurnsItIntoAMushroomForGood()
    {
        var obj = Place("Gnome");
        var gnome = obj.GetComponent<Gnome>()!;
        var mushroom = obj.Transform.Find("Mushroom")!.Object;
        gnome.WaitTime = 2f;

        // Held touches keep it in, however long they last.
        _host.Press(new Vector2(10, 10));
        // Four seconds is twice the wait time, so only the held touch can be keeping the gnome in.
        _host.RunSeconds(4);
        Assert.False(gnome.Dancing);
        Assert.False(Shown(obj));
        _host.Release();
        // The wait starts afresh at the release: 1.5 seconds is short of 2, and the further second
        // below brings it to 2.5, when the gnome must be dancing.
        _host.RunSeconds(1.5);
        Assert.False(gnome.Dancing);
        // A tap on the hidden gnome must not make the mushroom.
        gnome.OnTap();
        Assert.False(mushroom.ActiveSelf);

        _host.RunSeconds(1);
        Assert.True(gnome.Dancing);
        Assert.True(Shown(obj));
        _host.RunSeconds(0.5);
        gnome.OnTap();
        Assert.True(gnome.IsMushroom);
        Assert.True(mushroom.ActiveSelf);
        Assert.False(Shown(obj));
        // Ten times the wait time, long enough for a gnome that could still return to have danced
        // again.
        _host.RunSeconds(20);
        Assert.True(gnome.IsMushroom);
        Assert.True(mushroom.ActiveSelf);
        Assert.False(Shown(obj));
    }

    [Fact]
    public void ATouchWhileTheGnomeDancesSendsItAwayAtTheEndOfItsLoopAndItComesBackLater()
    {
        var obj = Place("Gnome");
        var gnome = obj.GetComponent<Gnome>()!;
        gnome.WaitTime = 1f;
        Assert.True(_host.RunUntil(() => gnome.Dancing, 200));
        // A touch on the screen, not an OnTap on the gnome: it scares the gnome off but does not
        // turn it into a mushroom.
        _host.Tap(new Vector2(10, 10));
        _host.RunFrames(3);
        // The exit is only pending at first: the gnome goes on dancing until its loop ends, so
        // both flags are true together.
        Assert.True(gnome.PendingExit);
        Assert.True(gnome.Dancing);
        Assert.True(_host.RunUntil(() => !gnome.Dancing, 200));
        Assert.False(Shown(obj));
        // The exit is not final, unlike the mushroom: after another wait the gnome dances again.
        Assert.True(_host.RunUntil(() => gnome.Dancing, 200));
    }

    [Theory]
    // tap while it waits, region clean afterwards
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheUnicornCleansItsRegionOnlyWhenTappedWhileItWaits(bool tapWhileWaiting, bool clean)
    {
        var obj = Place("Unicorn");
        var unicorn = obj.GetComponent<Unicorn>()!;
        var region = obj.GetComponentInChildren<CleanUpRegion>()!;
        Assert.False(Shown(obj));

        unicorn.OnTap();
        Assert.True(Shown(obj));
        Assert.True(_host.RunUntil(() => unicorn.Waiting, 200));
        if (tapWhileWaiting) unicorn.OnTap();
        // Covers the slower case, in which the unicorn waits its full time and then plays its
        // exit, with half a second to spare. A tapped unicorn has gone by then too.
        _host.RunSeconds(unicorn.WaitTime + unicorn.ExitAnimationTime + 0.5);
        Assert.Equal(clean, region.IsPowered);
        Assert.False(Shown(obj));
        Assert.False(obj.GetComponent<Collider>()!.Enabled);
        // This call bypasses the disabled collider, so it shows that the unicorn itself ignores
        // taps once it is done.
        unicorn.OnTap();
        _host.RunSeconds(1);
        Assert.False(Shown(obj));
    }

    /// <summary>
    /// Both rows end in DONE; the flag chooses the way there, by a tap or by walking the trail to
    /// its end.
    /// </summary>
    [Theory]
    // tapped at the waiting point, state at the end
    [InlineData(true, EMagicCreatureState.DONE)]
    [InlineData(false, EMagicCreatureState.DONE)]
    public void TheYetiKeepsToItsTrailAndLeavesByTapOrAtTheEnd(bool tapWhileWaiting, EMagicCreatureState end)
    {
        var obj = Place("Yeti");
        var yeti = obj.GetComponentInChildren<Yeti>()!;
        var path = obj.Transform.Find("Path")!.Object.GetComponent<SplineComponent>()!;
        yeti.OnTap();
        Assert.Equal(EMagicCreatureState.ACTIVATED, yeti.State);
        var farthest = 0f;
        // The condition also takes a measurement: each time it is evaluated it compares the yeti
        // with the nearest point on the path and keeps the largest gap, so the whole walk is
        // checked and not just its end.
        var reached = _host.RunUntil(() =>
        {
            var onPath = path.GetPosition(path.ClosestParameter(yeti.Transform.Position));
            farthest = MathF.Max(farthest, Vector3.Distance(onPath, yeti.Transform.Position));
            return yeti.State == EMagicCreatureState.WAIT;
        }, 1200);
        Assert.True(reached);
        Assert.InRange(farthest, 0f, 0.01f);
        // The yeti stops in the first frame at or past its waiting point, so a small overshoot is
        // allowed but stopping short is not.
        Assert.InRange(yeti.SplinePosition, yeti.WaitPercentOfSpline, yeti.WaitPercentOfSpline + 0.05f);
        var waitingAt = yeti.Transform.Position;
        _host.RunSeconds(1);
        Assert.True(Vector3.Distance(waitingAt, yeti.Transform.Position) < 0.05f);

        if (tapWhileWaiting)
        {
            yeti.OnTap();
            // DONE is set at once, but the model stays until VanishTime has passed. The checks
            // fall 0.2 seconds before and 0.2 seconds after that moment.
            Assert.Equal(EMagicCreatureState.DONE, yeti.State);
            _host.RunSeconds(yeti.VanishTime - 0.2);
            Assert.True(Shown(yeti.Object));
            _host.RunSeconds(0.4);
        }
        else
        {
            Assert.True(_host.RunUntil(() => yeti.State == EMagicCreatureState.EXITING, 600));
            Assert.True(_host.RunUntil(() => yeti.SplinePosition > MagicCreature.EndOfPath, 1200));
            // One more frame lets the yeti act on having passed the end of the path.
            _host.RunFrame();
        }
        Assert.Equal(end, yeti.State);
        Assert.False(Shown(yeti.Object));
    }

    [Theory]
    // herd template, follower tapped
    [InlineData("SheepHerd", "Sheep2")]
    [InlineData("BirdFlock", "Bird4")]
    public void A_shipped_herd_follows_its_leader_and_bolts_as_one_when_a_follower_is_tapped(string template, string follower)
    {
        var obj = Place(template);
        var leader = obj.Transform.Find("Leader")!.Object.GetComponent<HerdLeader>()!;
        _host.RunSeconds(3);
        // The lower bound shows that no member stands on the leader, the upper one that none has
        // been left behind.
        foreach (var member in leader.HerdMembers)
            Assert.InRange(System.Numerics.Vector3.Distance(member.Transform.Position, leader.Transform.Position), 0.02f, leader.HerdRadius * 2f);

        obj.Transform.Find(follower)!.Object.GetComponent<HerdFollower>()!.OnTap();
        // The follower was tapped but the leader's animal is startled, at once and with no frame
        // run: the tap is passed up to the leader.
        Assert.True(leader.AnimalScript!.Startled);
        _host.RunSeconds(0.5);
        // Sheep gallop, birds take wing.
        Assert.Contains(leader.AnimalScript.Anim!.GetCurrentState().Name, new[] { "Run", "Fly" });
    }

    [Theory]
    // prop, state its tap plays
    [InlineData("WhimsyFlower", "Bloom")]
    [InlineData("WhimsyPinwheel", "Nudge")]
    [InlineData("WhimsyBirdHouse", "Pop")]
    public void A_tap_on_a_whimsy_prop_plays_its_reaction(string template, string state)
    {
        var obj = Place(template);
        obj.GetComponent<Whimsy>()!.OnTap();
        // Long enough for the reaction to have begun, yet short enough to catch it before it gives
        // way to another state.
        _host.RunSeconds(0.3);
        Assert.Equal(state, obj.GetComponent<Animator>()!.GetCurrentState().Name);
    }
}
