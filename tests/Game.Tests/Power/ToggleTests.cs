/*
 * Checks the components that turn power or a toggle into something seen: fading glows, rows of
 * lights, house windows, pips, a shown or hidden object and a spinning fan. Each test case gets
 * its own PowerWorld, because xunit builds a new instance of the class per case. A test builds its
 * objects in code, usually runs a frame before driving them, switches them through a power source
 * or directly, then steps game time. Fades and sequences are compared with the Ease curves at the
 * elapsed fraction of the component's duration.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Tests.Power;

public sealed class ToggleTests : IDisposable
{
    private readonly PowerWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The colour starts at alpha 0, so a higher alpha read later comes from the fade. With
    /// withColor false no colour is ever set, which is what brings out the _Color message.
    /// </summary>
    private SceneObject GlowObject(string name, SceneObject parent, bool withColor = true)
    {
        var o = _w.Add(name, parent);
        var material = new Material(name + "Mat", "Additive");
        if (withColor) material.Color = new Color(0.2f, 0.8f, 1f, 0f);
        o.AddComponent<MeshRenderer>().Material = material;
        return o;
    }

    private static MeshRenderer Renderer(SceneObject o) => o.GetComponent<MeshRenderer>()!;

    private static float Alpha(SceneObject o) => Renderer(o).Material!.Color.A;

    [Fact]
    public void Glows_fade_in_with_power_and_out_after_it_then_hide()
    {
        var source = _w.Source("Socket");
        var ring = GlowObject("Ring", source.Object);
        var inner = GlowObject("Inner", ring);
        var glow = source.Object.AddComponent<ToggleGlow>();
        glow.GlowGameObjects = [ring];
        // By the end of this frame the glow has registered with its source and hidden its
        // renderer, although nothing has been switched yet.
        _w.Frame();
        Assert.Contains(glow, source.GlowingObjects);
        Assert.False(Renderer(ring).Enabled);

        source.TurnOnPower(source);
        _w.Frame();
        Assert.True(glow.isOn);
        Assert.True(Renderer(ring).Enabled);
        var onAt = _w.Now;
        _w.Run(0.1f);
        // Ease-out exponential: far ahead of a linear fade early on.
        var progress = (_w.Now - onAt) / glow.TurnOnDuration;
        // The fade's own clock may differ from onAt by a step or so, so the bounds are the curve
        // one step earlier and two steps later, widened by 0.001 for rounding. The curve only
        // rises, so the earlier point is the lower bound.
        Assert.InRange(Alpha(ring), Ease.OutExpo.At(progress - PowerWorld.Step / glow.TurnOnDuration) - 1e-3f, Ease.OutExpo.At(progress + 2 * PowerWorld.Step / glow.TurnOnDuration) + 1e-3f);
        Assert.True(Alpha(ring) > 0.4f);
        _w.Run(0.75f);
        Assert.Equal(1f, Alpha(ring), 3);
        // The glow object fades alone: its child keeps its own alpha.
        Assert.Equal(0f, Alpha(inner));

        source.TurnOffPower();
        _w.Frame();
        Assert.False(glow.isOn);
        // Hiding the ring as soon as power goes would cut off the fade-out, so it must still be
        // drawn here and be hidden once alpha is back at 0.
        Assert.True(Renderer(ring).Enabled);
        _w.Run(0.3f);
        Assert.Equal(0f, Alpha(ring), 3);
        Assert.False(Renderer(ring).Enabled);
    }

    /// <summary>
    /// The first field selects the fixture by string in the test below, so the names must match
    /// there. A null entry ends the fade for the entries after it; an entry without a colour is
    /// passed over and the next still fades.
    /// </summary>
    public static TheoryData<string, LogLevel, string, bool> GlowMistakes => new()
    {
        // case, expected level, expected text, whether the good entry after the faulty one still fades
        { "no source", LogLevel.Warning, "Cannot find power source for Lamp Are you sure this object needs a ToggleGlow script?", false },
        { "null entry", LogLevel.Warning, "The gameobject Lamp contains a Toggle Glow script with a null glow object in it!!!!", false },
        { "no colour", LogLevel.Info, "Bad's shader does not have a _Color property", true },
    };

    [Theory]
    [MemberData(nameof(GlowMistakes))]
    public void Glow_mistakes_are_reported_and_the_fade_goes_on_or_stops(string mistake, LogLevel level, string text, bool laterEntryFades)
    {
        using var log = new LogLines();
        // The source sits on the lamp's parent, not on the lamp, so the glow has to look up the
        // hierarchy to find it.
        var root = mistake == "no source" ? _w.Add("Root") : _w.Source("Root").Object;
        var lamp = _w.Add("Lamp", root);
        var good = GlowObject("Good", lamp);
        var glow = lamp.AddComponent<ToggleGlow>();
        glow.GlowGameObjects = mistake switch
        {
            "null entry" => [null, good],
            "no colour" => [GlowObject("Bad", lamp, withColor: false), good],
            _ => [good],
        };
        _w.Frame();
        // Called directly rather than through a source, so the case without a source takes the
        // same path.
        glow.On();
        _w.Run(1f);
        Assert.True(log.Has(level, text), string.Join("\n", log.Lines));
        if (mistake != "no source") Assert.Equal(laterEntryFades ? 1f : 0f, Alpha(good), 3);
    }

    [Fact]
    public void Animate_on_toggleables_switches_its_children_on_in_order_along_an_ease_in_out_curve()
    {
        var row = _w.Source("Row").Object;
        var animate = row.AddComponent<AnimateOnToggleables>();
        var lights = Enumerable.Range(0, 10).Select(i => _w.Add($"Light{i}", row).AddComponent<Toggleable>()).ToArray();
        _w.Frame();

        animate.On();
        var frames = 0;
        foreach (var sample in new[] { 15, 45, 70, 90, 110 })
        {
            // Samples are total frame counts since On(), so only the difference is run: 15, then
            // 30, 25, 20 and 20 frames.
            _w.Frames(sample - frames);
            frames = sample;
            // The eased fraction of ten lights is truncated. A quarter of the way through,
            // InOutSine gives about 0.146, so 1.46 becomes one light, where a linear run would
            // have two.
            var expected = Math.Clamp((int)(10 * Ease.InOutSine.At(frames * PowerWorld.Step / animate.duration)), 0, 10);
            var on = lights.Count(l => l.isOn);
            Assert.Equal(expected, on);
            // Together with the count above, this proves that the lit lights are the first ones in
            // child order, with no gaps.
            Assert.All(lights.Take(on), l => Assert.True(l.isOn));
        }

        // Off darkens the whole row within the call, without a frame. The later check makes sure
        // that no leftover step of the sequence lights a child again.
        animate.Off();
        Assert.All(lights, l => Assert.False(l.isOn));
        _w.Run(1.5f);
        Assert.All(lights, l => Assert.False(l.isOn));
    }

    [Fact]
    public void Animate_on_toggleables_finishes_with_every_child_on()
    {
        var row = _w.Source("Row").Object;
        var animate = row.AddComponent<AnimateOnToggleables>();
        var lights = Enumerable.Range(0, 10).Select(i => _w.Add($"Light{i}", row).AddComponent<Toggleable>()).ToArray();
        _w.Frame();
        row.GetComponent<PowerSource>()!.TurnOnPower(row.GetComponent<PowerSource>()!);
        _w.Run(2.2f);
        // With a truncated count the tenth light comes on only when the curve reaches 1, so this
        // guards the very end of the sequence.
        Assert.All(lights, l => Assert.True(l.isOn));
    }

    [Fact]
    public void A_house_lights_its_windows_with_power_and_darkens_without()
    {
        var source = _w.Source("Town");
        var house = ArtKit.Build("House")!;
        house.Transform.SetParent(source.Transform, false);
        var lights = source.Object.AddComponent<ToggleWindowLights>();
        lights.Model = house;
        var windows = ArtKit.FindPart(house, "Windows")!.Object.GetComponent<MeshRenderer>()!;
        _w.Frame();

        source.TurnOnPower(source);
        _w.Run(1.2f);
        Assert.Equal(ArtKit.WindowEmission(true), windows.Material!.GetColor("_Emission"));
        Assert.Equal(ArtKit.WindowColor(true), windows.Material.Color);
        // Only this house's copy changes.
        Assert.NotSame(ArtMaterials.Windows, windows.Material);

        source.TurnOffPower();
        _w.Run(0.5f);
        Assert.Equal(ArtKit.WindowEmission(false), windows.Material.GetColor("_Emission"));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    [InlineData(99, 4)]
    public void Pips_show_one_clamped_index(int asked, int shown)
    {
        var pips = Enumerable.Range(0, 5).Select(i => _w.Add($"Pip{i}")).ToArray();
        // Leaves only pip 0 lit. SetPip(1) then moves the light once, so the call under test has
        // an earlier pip to put out.
        foreach (var p in pips.Skip(1)) p.SetActive(false);
        var toggle = _w.Add("Pips").AddComponent<TogglePips>();
        toggle.allPips = pips;
        toggle.SetPip(1);
        toggle.SetPip(asked);
        Assert.Equal(shown, toggle.ActiveIndex);
        Assert.Equal([shown], Enumerable.Range(0, 5).Where(i => pips[i].ActiveSelf));

        // Pip 0 and the index are left alone; every other pip goes dark.
        toggle.ResetPips();
        // After showing pip 2, a reset leaves no pip lit while ActiveIndex still says 2, so the
        // index alone does not tell what is visible.
        Assert.Equal(shown == 0, pips[0].ActiveSelf);
        Assert.All(pips.Skip(1), p => Assert.False(p.ActiveSelf));
        Assert.Equal(shown, toggle.ActiveIndex);
    }

    [Fact]
    public void Toggle_go_active_shows_its_target_with_its_state()
    {
        var target = _w.Add("Sign");
        var toggle = _w.Add("Switch").AddComponent<ToggleGOActive>();
        toggle.targetGO = target;
        toggle.Toggle();
        Assert.True(toggle.isOn && target.ActiveSelf);
        toggle.Toggle();
        Assert.False(toggle.isOn || target.ActiveSelf);
    }

    [Theory]
    // Spin-up at 2 deg/s² reaches 1000 deg/s after 500 s; coasting at 100 deg/s² stops from 1000 in 10 s.
    [InlineData(true, 0f, 499f, 501f, 1000f)]
    [InlineData(false, 1000f, 9.5f, 10.25f, 0f)]
    public void A_fan_speeds_up_and_coasts_down_with_inertia(bool spinning, float startSpeed, float before, float after, float settled)
    {
        var fan = _w.Add("Fan").AddComponent<FanSpin>();
        _w.Frame();
        if (startSpeed > 0f)
        {
            // Reaches the start speed in one quarter-second step: 1000 * 4 * 0.25 = 1000. The
            // acceleration then goes back to 2 for the measured part.
            fan.isSpinning = true;
            fan.acceleration = startSpeed * 4f;
            _w.Run(0.25f, 0.25f);
            fan.acceleration = 2f;
            Assert.Equal(startSpeed, fan.velocity);
        }
        fan.isSpinning = spinning;
        // Spinning up, 499 s at 2 deg/s² gives 998, and by 501 s the speed is held at 1000 rather
        // than 1002. Coasting, 9.5 s at 100 deg/s² leaves 50, and by 10.25 s it rests at 0 instead
        // of going negative.
        _w.Run(before, 0.25f);
        Assert.NotEqual(settled, fan.velocity);
        _w.Run(after - before, 0.25f);
        Assert.Equal(settled, fan.velocity, 2);
    }

    [Fact]
    public void A_fan_turns_about_its_own_axis()
    {
        var hub = _w.Add("Hub");
        // The quarter turn of the hub makes the fan's local Z differ from world Z, so turning
        // about the world axis would fail the check below.
        hub.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var fan = _w.Add("Rotor", hub).AddComponent<FanSpin>();
        fan.rotationAxis = new Vector3(0f, 0f, 3f);
        fan.isSpinning = true;
        fan.acceleration = 600f;
        _w.Run(0.5f);
        Assert.True(fan.velocity > 0f);
        // A turn about local Z leaves the local Z axis where it was.
        var localForward = Vector3.Transform(Vector3.UnitZ, fan.Transform.LocalRotation);
        Assert.Equal(1f, Vector3.Dot(localForward, Vector3.UnitZ), 4);
        // A fan that never moved would also keep its local Z, so this rules that out. Half a
        // second at 600 deg/s² is roughly 75 degrees, well short of a full turn.
        Assert.NotEqual(Quaternion.Identity, fan.Transform.LocalRotation);
    }
}
