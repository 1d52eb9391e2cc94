/*
 * Checks how hand-built props answer taps, power changes, animation callbacks and triggers from
 * other props. Each test builds its props, runs a frame so the scene's components are live, sends
 * events, then compares the list of posted sound names. That list is filled through a static audio
 * hook, set in the constructor and cleared in Dispose, so it sees posts from every prop in the
 * scene. Order matters in the list, and several tests rely on it to show which reaction answered
 * first.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Creatures;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tutorial;
namespace LittlePlanets.Game.Tests.Creatures;

/// <summary>Whimsy props built by hand; each reaction posts a sound of its own name, recorded here.</summary>
public sealed class WhimsyTests : IDisposable
{
    /// <summary>
    /// A frame lasts a thirtieth of a second, so one simulated second is about thirty frames and
    /// short margins such as 1.1 against 1.0 still span several frames.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameTime = 1.0 / 30.0 };
    private readonly Scene _scene = new("Whimsy");
    private readonly List<string> _posted = new();

    public WhimsyTests()
    {
        AudioEventReference.PostHook = (name, _) => _posted.Add(name);
        _host.Runtime.AttachScene(_scene);
        // A fixed seed keeps random draws the same from run to run.
        CreatureParts.Random = new Random(3);
    }

    public void Dispose()
    {
        // The hook is static and would otherwise keep adding other tests' sounds to this
        // instance's list.
        AudioEventReference.PostHook = null;
        _host.Runtime.DetachScene(_scene);
        _host.Dispose();
    }

    /// <summary>
    /// The defaults describe a tap reaction that is certain to fire and has no cooldown, so a test
    /// names only what it varies.
    /// </summary>
    private static WhimsyParameters Reaction(string sound, WhimsyEventType kind = WhimsyEventType.Tap, float chance = 1f, float cooldown = 0f, string name = "") =>
        new() { WhimsyEvent = kind, ChanceToTrigger = chance, Cooldown = cooldown, WhimsyName = name, SoundToPlay = new AudioEventReference { Name = sound } };

    /// <summary>
    /// Reactions keep the order given here, and that order decides the result when several could
    /// answer the same event.
    /// </summary>
    private Whimsy Prop(string name, params WhimsyParameters[] reactions)
    {
        var whimsy = _scene.Add(new SceneObject(name)).AddComponent<Whimsy>();
        whimsy.WhimsyParams.AddRange(reactions);
        return whimsy;
    }

    [Fact]
    public void A_reaction_with_no_chance_never_fires_and_the_next_one_answers_instead()
    {
        var never = Prop("Never", Reaction("never", chance: 0f));
        var fallback = Prop("Fallback", Reaction("skipped", chance: 0f), Reaction("fallback"));
        _host.RunFrame();
        // Two hundred taps make a lucky pass unlikely. With no cooldown set, each tap gets an
        // answer, hence exactly 200 fallback sounds.
        for (var i = 0; i < 200; i++)
        {
            never.OnTap();
            fallback.OnTap();
        }
        Assert.DoesNotContain("never", _posted);
        Assert.DoesNotContain("skipped", _posted);
        Assert.Equal(200, _posted.Count(p => p == "fallback"));
    }

    [Fact]
    public void During_its_cooldown_a_whimsy_ignores_every_event_then_answers_again()
    {
        var source = _scene.Add(new SceneObject("Source")).AddComponent<PowerSource>();
        // Only "open" has a cooldown, yet "spin" must stay silent too: the wait belongs to the
        // whole prop, not to one reaction.
        var whimsy = Prop("Flower", Reaction("open", cooldown: 2f), Reaction("spin", WhimsyEventType.PowerSourceOn));
        whimsy.PowerSourceToMonitor = source;
        _host.RunFrame();

        whimsy.OnTap();
        _host.RunSeconds(1);
        whimsy.OnTap();
        source.TurnOnPower(source);
        _host.RunFrame();
        Assert.Equal(["open"], _posted);

        // One second, one frame and 1.1 seconds make about 2.13 seconds since the first tap, just
        // past the cooldown of 2.
        _host.RunSeconds(1.1);
        whimsy.OnTap();
        Assert.Equal(["open", "open"], _posted);
    }

    [Fact]
    public void Power_going_on_and_off_at_the_watched_source_fires_the_matching_reactions_after_its_delay()
    {
        var source = _scene.Add(new SceneObject("Source")).AddComponent<PowerSource>();
        source.powerOnDelay = 0.5f;
        var whimsy = Prop("Windmill", Reaction("tap"), Reaction("on", WhimsyEventType.PowerSourceOn), Reaction("off", WhimsyEventType.PowerSourceOff));
        whimsy.PowerSourceToMonitor = source;
        _host.RunFrame();

        source.TurnOnPower(source);
        // At 0.3 seconds the 0.5 second delay is still running; the next 0.3 takes it to 0.6 and
        // the reaction must have fired.
        _host.RunSeconds(0.3);
        Assert.Empty(_posted);
        _host.RunSeconds(0.3);
        Assert.Equal(["on"], _posted);
        source.TurnOffPower();
        _host.RunSeconds(0.6);
        Assert.Equal(["on", "off"], _posted);

        // A destroyed prop stops listening.
        _host.Runtime.Destroy(whimsy.Object);
        _host.RunFrame();
        // The source outlives the prop and is given longer than its delay, so a listener left
        // behind would add a second "on".
        source.TurnOnPower(source);
        _host.RunSeconds(0.6);
        Assert.Equal(["on", "off"], _posted);
    }

    [Fact]
    public void A_chained_whimsy_fires_its_successor_once_even_when_the_chain_comes_back_round()
    {
        var first = Prop("First", Reaction("first"));
        // The tap reaction stands first in the list, so posting "second" proves that a trigger
        // from another prop picks by event kind.
        var second = Prop("Second", Reaction("second-tap"), Reaction("second", WhimsyEventType.WhimsyTrigger));
        first.WhimsyParams[0].OtherWhimsyToTrigger.Add(second);
        // Back to the first, with no cooldown anywhere: the chain must still end.
        first.WhimsyParams.Add(Reaction("first-again", WhimsyEventType.WhimsyTrigger));
        second.WhimsyParams[1].OtherWhimsyToTrigger.Add(first);
        _host.RunFrame();

        // Tapping posts "first", which triggers "second", which points back to the first prop.
        // "first-again" must not be posted, and no frame is run, so the chain ends inside this one
        // call.
        first.OnTap();
        Assert.Equal(["first", "second"], _posted);
    }

    [Theory]
    // callback name, sounds posted
    [InlineData("Tweet", new[] { "tweet" })]
    [InlineData("Pop", new[] { "pop" })]
    [InlineData("", new[] { "pop" })]
    [InlineData("Nothing", new string[0])]
    public void An_animation_callback_fires_only_the_animation_reactions_of_its_name(string callback, string[] expected)
    {
        // "Pop" is listed before "Tweet", which is why an empty callback name yields "pop": it
        // takes the first animation reaction. The tap reaction comes earlier still and must be
        // passed over.
        var whimsy = Prop("BirdHouse", Reaction("tap"), Reaction("pop", WhimsyEventType.AnimationEvent, name: "Pop"), Reaction("tweet", WhimsyEventType.AnimationEvent, name: "Tweet"));
        _host.RunFrame();
        whimsy.TriggerAnimationEvent(callback);
        Assert.Equal(expected, _posted);
    }

    [Fact]
    public void A_reaction_plays_its_particles_spawns_and_triggers_and_completes_its_prompt_even_before_it_starts()
    {
        var prompt = _scene.Add(new SceneObject("Prompt")).AddComponent<EventPrompt>();
        var burst = _scene.Add(new SceneObject("Burst")).AddComponent<ParticleEmitter>();
        burst.StartLifetime = 1f;
        burst.Looping = false;
        var holder = _scene.Add(new SceneObject("Holder"));
        var reaction = Reaction("pop");
        reaction.TutorialPrompt = prompt;
        reaction.ParticleToPlay = burst;
        reaction.SpawnObject = Template.FromObject(new SceneObject("Petal"));
        reaction.SpawnObjectParent = holder.Transform;
        var whimsy = Prop("Flower", reaction);
        whimsy.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        _host.RunFrame();
        // The emitter's object was never switched off by the test; it is hidden by the time the
        // first frame ends.
        Assert.False(burst.Object.ActiveSelf);

        whimsy.OnTap();
        Assert.True(prompt.Completed);
        Assert.True(burst.Object.ActiveSelf);
        var petal = Assert.Single(holder.Transform.Children);
        // The petal hangs under the holder but appears where the prop stands, not where its parent
        // is.
        Assert.Equal(whimsy.Transform.Position, petal.Position);
        // Slightly more than the one-second particle lifetime, after which the burst is hidden
        // again.
        _host.RunSeconds(1.1);
        Assert.False(burst.Object.ActiveSelf);
    }
}
