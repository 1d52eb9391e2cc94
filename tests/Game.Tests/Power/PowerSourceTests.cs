/*
 * Checks how power spreads between sources: when states and effects change, and how inputs decide
 * whether a source stays on. A source's own state changes as soon as it is switched, while its
 * effects and the feeding of its outputs wait for its delay. A fed source remembers who feeds it
 * and goes off when the last input is removed. The tests link sources through their output lists,
 * run a frame, switch one, and then compare states with what a probe recorded and when.
 */
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Power;

namespace LittlePlanets.Game.Tests.Power;

public sealed class PowerSourceTests : IDisposable
{
    private readonly PowerWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Links are written straight into the output lists before the first frame, as scene data would
    /// have them, so A feeds B and B feeds C from the start.
    /// </summary>
    private (PowerSource A, PowerSource B, PowerSource C) Chain(float da, float db, float dc)
    {
        var a = _w.Source("A", da);
        var b = _w.Source("B", db);
        var c = _w.Source("C", dc);
        a.powerOutputs.Add(b);
        b.powerOutputs.Add(c);
        _w.Frame();
        return (a, b, c);
    }

    [Fact]
    public void Power_travels_a_chain_with_the_sum_of_the_delays_both_ways()
    {
        var (a, b, c) = Chain(0.5f, 1f, 0.25f);
        // Taken right before the switch so that the due times can be counted from it: 0.5 s for A,
        // 0.5 + 1 = 1.5 s for B and 1.5 + 0.25 = 1.75 s for C.
        var t0 = _w.Now;
        a.TurnOnPower(a);

        // States change at once, effects wait for each delay.
        Assert.True(a.IsPowered);
        Assert.False(b.IsPowered);
        Assert.Empty(a.Probe().Calls);

        _w.Run(0.6f);
        // At 0.6 s A's delay is over and has switched B on, but B's own second is still running,
        // so its probe has heard nothing and C is off.
        Assert.True(b.IsPowered);
        Assert.Empty(b.Probe().Calls);
        Assert.False(c.IsPowered);

        _w.Run(1.9f);
        AssertToldAt(a, 1, t0 + 0.5f, true);
        AssertToldAt(b, 2, t0 + 1.5f, true);
        AssertToldAt(c, 3, t0 + 1.75f, true);
        Assert.True(b.IsPowered && c.IsPowered);

        var t1 = _w.Now;
        a.TurnOffPower();
        Assert.False(a.IsPowered);
        Assert.True(b.IsPowered);
        _w.Run(2.5f);
        AssertToldAt(a, 1, t1 + 0.5f, false);
        AssertToldAt(b, 2, t1 + 1.5f, false);
        AssertToldAt(c, 3, t1 + 1.75f, false);
        // Outputs stay outputs; only the input link is gone.
        Assert.Contains(b, a.powerOutputs);
        Assert.Equal(0, b.GetPowerInputCount());
    }

    /// <summary>Each hop lands on the first frame at or after its delay, after the frame its routine first yields.</summary>
    private static void AssertToldAt(PowerSource s, int hops, float expected, bool powered)
    {
        var call = s.Probe().Calls.Last();
        Assert.Equal(powered, call.Powered);
        // A call may never come early, but may be late by 2.5 frames for each hop, since every
        // source in the chain adds its own rounding to whole frames. C, three hops away, gets 7.5
        // frames.
        Assert.InRange(call.Time, expected, expected + hops * 2.5f * PowerWorld.Step);
    }

    [Fact]
    public void With_no_delay_the_effects_still_wait_for_the_next_frame()
    {
        var a = _w.Source("A");
        var events = new EventCounter(a);
        _w.Frame();
        a.TurnOnPower(a);
        Assert.Equal(0, events.On);
        Assert.Empty(a.Probe().Calls);
        _w.Frame();
        Assert.Equal(1, events.On);
        Assert.Equal(true, a.Probe().Last);
    }

    [Fact]
    public void Switched_off_within_the_delay_shows_only_the_off_effects()
    {
        var a = _w.Source("A", 1f);
        var b = _w.Source("B");
        a.powerOutputs.Add(b);
        var events = new EventCounter(a);
        _w.Frame();
        a.TurnOnPower(a);
        _w.Run(0.5f);
        a.TurnOffPower();
        // Time now reaches 2 s, past both the 1 s at which the on effects were due and the 1.5 s
        // for the off effects. The cancelled power-on must have left no trace, in B either.
        _w.Run(1.5f);
        Assert.Equal(0, events.On);
        Assert.Equal(1, events.Off);
        Assert.Equal([false], a.Probe().Calls.Select(c => c.Powered));
        Assert.False(b.IsPowered);
        Assert.Empty(b.Probe().Calls);
    }

    [Theory]
    // Which of the two feeding sources go off, and whether the fed one is still on after.
    [InlineData(new[] { "A" }, true)]
    [InlineData(new[] { "B" }, true)]
    [InlineData(new[] { "A", "B" }, false)]
    public void A_source_stays_on_while_any_input_remains(string[] switchedOff, bool stillOn)
    {
        var a = _w.Source("A");
        var b = _w.Source("B");
        var c = _w.Source("C");
        a.powerOutputs.Add(c);
        b.powerOutputs.Add(c);
        _w.Frame();
        a.TurnOnPower(a);
        b.TurnOnPower(b);
        _w.Frames(3);
        // Both feeders are counted as separate inputs. Taking away A leaves one and C stays on;
        // taking away both leaves none and C goes off.
        Assert.Equal(2, c.GetPowerInputCount());

        foreach (var name in switchedOff) (name == "A" ? a : b).TurnOffPower();
        _w.Frames(3);
        Assert.Equal(stillOn, c.IsPowered);
        Assert.Equal(stillOn, c.Probe().Last);
    }

    [Fact]
    public void A_source_that_starts_powered_is_its_own_input_and_outlives_its_feeders()
    {
        var feeder = _w.Source("Feeder");
        var self = _w.Source("Self", startPowered: true);
        feeder.powerOutputs.Add(self);
        _w.Frame();
        feeder.TurnOnPower(feeder);
        _w.Frames(3);
        // The two inputs are the source itself, from starting powered, and the feeder. Removing
        // the feeder leaves the first, which nothing here takes away.
        Assert.Equal(2, self.GetPowerInputCount());
        feeder.TurnOffPower();
        _w.Frames(3);
        Assert.True(self.IsPowered);
        Assert.Equal(true, self.Probe().Last);
    }

    [Fact]
    public void Sources_in_a_loop_keep_each_other_on_when_the_outside_feed_goes()
    {
        var feed = _w.Source("Feed");
        var a = _w.Source("A");
        var b = _w.Source("B");
        feed.powerOutputs.Add(a);
        a.powerOutputs.Add(b);
        b.powerOutputs.Add(a);
        _w.Frame();
        feed.TurnOnPower(feed);
        // Gives the power time to go round, so that A holds both the feed and B as inputs. When
        // the feed goes, B still holds A on and A holds B.
        _w.Frames(4);
        feed.TurnOffPower();
        _w.Frames(4);
        Assert.True(a.IsPowered);
        Assert.True(b.IsPowered);
    }

    [Fact]
    public void Removing_an_input_that_never_was_one_switches_off_a_source_with_no_inputs()
    {
        var a = _w.Source("A");
        var stranger = _w.Source("Stranger");
        _w.Frame();
        a.TurnOnPower(a);
        a.RemoveInput(a);
        // An input need not list the source among its outputs: the stranger is handed in directly,
        // and removing it as the sole input switches the source off.
        a.TurnOnPower(stranger);
        a.RemoveInput(stranger);
        Assert.False(a.IsPowered);

        a.TurnOnPower(a);
        a.RemoveInput(a);
        // Not an input, but the list is empty after the removal.
        a.RemoveInput(stranger);
        Assert.False(a.IsPowered);
    }

    [Fact]
    public void An_output_added_to_a_source_that_is_on_is_fed_at_once_and_only_once()
    {
        var a = _w.Source("A", 1f);
        var b = _w.Source<CountingSource>("B");
        _w.Frame();
        a.TurnOnPower(a);
        // a's effects are still pending; the new output is switched on all the same.
        a.AddOutput(b);
        Assert.True(b.IsPowered);
        a.AddOutput(b);
        // Counted before the delay runs out, because the routine that ends it feeds the outputs
        // again. After that only the number of inputs is compared, which must still be 1.
        Assert.Equal(1, b.TurnOnCalls);
        Assert.Single(a.powerOutputs);
        _w.Run(1.2f);
        // a's on routine feeds its outputs again; b already holds a as input.
        Assert.Equal(1, b.GetPowerInputCount());
    }

    [Fact]
    public void Links_made_by_connections_follow_the_output_list_and_ignore_other_connectables()
    {
        var a = _w.Source("A");
        var b = _w.Source("B");
        var node = _w.Add("Node").AddComponent<NavNode>();
        _w.Frame();
        a.TurnOnPower(a);
        a.AddConnection(b);
        // A NavNode can be passed as a connection but is not a power source, so it must not end up
        // in the output list.
        a.AddConnection(node);
        Assert.True(a.Contains(b));
        Assert.False(a.Contains(node));
        Assert.True(b.IsPowered);
        a.RemoveConnection(b);
        Assert.False(a.Contains(b));
        // Removing the link takes the input away within the call, so B is off without a frame
        // having run.
        Assert.False(b.IsPowered);
    }

    [Fact]
    public void Outputs_of_the_scene_data_switch_on_at_start_after_the_delay()
    {
        var a = _w.Source("A", 0.25f, startPowered: true);
        var b = _w.Source("B", 0.25f);
        a.powerOutputs.Add(b);
        // Both delays together make 0.5 s, and the rest leaves room for the frames lost at each
        // hop. The link was in the list before the first frame, so starting powered is enough to
        // feed B.
        _w.Run(0.75f);
        Assert.True(b.IsPowered);
        Assert.Equal(true, b.Probe().Last);
    }
}

/// <summary>Counts how often it is switched on.</summary>
internal sealed class CountingSource : PowerSource
{
    public int TurnOnCalls;

    public override void TurnOnPower(PowerSource input)
    {
        // Counts before the base class decides anything, so a repeated call from an input already
        // held is counted too.
        TurnOnCalls++;
        base.TurnOnPower(input);
    }
}
