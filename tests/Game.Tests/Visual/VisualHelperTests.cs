/*
 * Runs the decorative components frame by frame on a headless host and compares the positions,
 * offsets, widths and lifetimes they produce with values worked out by hand. Each test builds its
 * own scene, sets the component's fields, then advances time by frames or seconds. Only the
 * round-the-world test needs a TestLevel, since the planet's centre comes from its World; the
 * others use a bare HeadlessHost. Time windows are kept a little to either side of the moment
 * expected, to leave room for frame steps.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Tests.Core;
using LittlePlanets.Game.Visual;
namespace LittlePlanets.Game.Tests.Visual;

/// <summary>The small decorative helpers: movers, timers, pulses and scrolling textures, run frame by frame.</summary>
public sealed class VisualHelperTests
{
    private static SceneObject Point(Scene scene, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        scene.Add(o);
        return o;
    }

    /// <summary>
    /// Equal radii keep the bird at one height; unequal ones, 2 and 4, make it climb as it goes
    /// round.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(2f, 4f)]
    public void Round_the_world_a_mover_keeps_to_an_arc_about_the_planet_and_starts_again_after_its_pause(float startRadius, float endRadius)
    {
        using var level = new TestLevel(withHero: false);
        // A centre away from the origin, so that an arc drawn about the world's zero point would
        // fail.
        var centre = new Vector3(1f, 2f, 3f);
        level.World.Transform.Position = centre;
        var start = Point(level.Scene, "Start", centre + new Vector3(startRadius, 0, 0));
        var end = Point(level.Scene, "End", centre + new Vector3(0, 0, endRadius));
        var bird = new SceneObject("Bird");
        var mover = bird.AddComponent<AnimateBetweenPoints>();
        mover.StartPoint = start;
        mover.EndPoint = end;
        mover.AnimateAroundWorld = true;
        mover.EasingType = Ease.Linear;
        mover.AnimateTimeLength = 1f;
        mover.PauseTimeLength = 0.5f;
        level.Scene.Add(bird);
        level.Start();

        // Linear easing: the height runs evenly from one end's to the other's, the ground never cut.
        for (var frame = 0; frame < 50; frame++)
        {
            level.Frames(1);
            var offset = bird.Transform.Position - centre;
            // The start lies on +X and the end on +Z, a quarter turn apart, so the angle over 90
            // degrees is the share of the trip done. From 2 to 4, a bird at 45 degrees has t = 0.5
            // and must be 3 from the centre.
            var t = MathF.Atan2(offset.Z, offset.X) / (MathF.PI / 2f);
            Assert.InRange(t, -0.01f, 1.01f);
            Assert.Equal(startRadius + (endRadius - startRadius) * t, offset.Length(), 2);
            Assert.Equal(0f, offset.Y, 3);
        }
        // The 50 frames took about 0.83 s, so this reaches about 1.23 s: past the 1 s trip and
        // inside the 0.5 s pause. The next step, at about 1.43 s, is still in the pause; the last,
        // at about 1.63 s, is a little way into a new trip, hence nearer the start than the end.
        level.Host.RunSeconds(0.4);
        AssertNear(end.Transform.Position, bird.Transform.Position, "resting at the end");
        level.Host.RunSeconds(0.2);
        AssertNear(end.Transform.Position, bird.Transform.Position, "still resting out its pause");
        level.Host.RunSeconds(0.2);
        var p = bird.Transform.Position;
        Assert.True(Vector3.Distance(p, start.Transform.Position) < Vector3.Distance(p, end.Transform.Position), $"off again from the start, at {p}");
    }

    [Fact]
    public void Without_a_level_world_a_mover_set_to_go_round_it_goes_straight()
    {
        using var host = new HeadlessHost();
        var scene = new Scene("Menu");
        host.Runtime.AttachScene(scene);
        var start = Point(scene, "Start", new Vector3(3, 0, 0));
        var end = Point(scene, "End", new Vector3(0, 0, 3));
        var bird = new SceneObject("Bird");
        var mover = bird.AddComponent<AnimateBetweenPoints>();
        mover.StartPoint = start;
        mover.EndPoint = end;
        mover.AnimateAroundWorld = true;
        scene.Add(bird);
        host.RunSeconds(0.3);

        var p = bird.Transform.Position;
        // Every point of the straight line from (3, 0, 0) to (0, 0, 3) has X + Z = 3. On an arc of
        // radius 3 the sum would rise to about 4.24 halfway, so this tells the two paths apart.
        Assert.Equal(3f, p.X + p.Z, 3);
        Assert.True(p.Z > 0.1f && p.X > 0.1f, $"between the ends, at {p}");
    }

    public static TheoryData<string> Destructions => new() { "timed", "after its particles" };

    [Theory]
    [MemberData(nameof(Destructions))]
    public void A_short_lived_object_goes_once_when_its_time_is_up_and_not_before(string kind)
    {
        using var host = new HeadlessHost();
        var scene = new Scene("Fx");
        host.Runtime.AttachScene(scene);
        var effect = new SceneObject("Poof");
        var child = new SceneObject("Sparks");
        child.Transform.SetParent(effect.Transform);
        // The timed kind carries its own 0.5 s. The other kind sits on the parent and has to take
        // its time from the emitter on the child, which is set to the same 0.5 s, so both share
        // the checks below.
        if (kind == "timed")
        {
            effect.AddComponent<TimedDestruction>().seconds = 0.5f;
        }
        else
        {
            child.AddComponent<ParticleEmitter>().StartLifetime = 0.5f;
            effect.AddComponent<DestoryParticleAfterLifetime>();
        }
        var destroyed = 0;
        effect.AddComponent<DestroyCounter>().OnGone = () => destroyed++;
        scene.Add(effect);

        host.RunSeconds(0.45);
        Assert.False(effect.IsDestroyed, "gone too soon");
        host.RunSeconds(0.1);
        Assert.True(effect.IsDestroyed && child.IsDestroyed, "still there after its time");
        // Runs on well past the end so that a second destruction would be counted too.
        host.RunSeconds(0.5);
        Assert.Equal(1, destroyed);
    }

    [Fact]
    public void Code_can_give_a_marker_a_short_life_as_it_makes_it()
    {
        using var host = new HeadlessHost();
        var scene = new Scene("Fx");
        host.Runtime.AttachScene(scene);
        var marker = new SceneObject("Marker");
        scene.Add(marker);
        TimedDestruction.Add(marker, 2f);
        host.RunSeconds(1.9);
        Assert.False(marker.IsDestroyed);
        host.RunSeconds(0.2);
        Assert.True(marker.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scrolled_texture_slides_with_time_and_wraps_on_the_shared_material_or_its_own(bool shared)
    {
        using var host = new HeadlessHost();
        var scene = new Scene("Water");
        host.Runtime.AttachScene(scene);
        var water = new Material("Water", "Unlit");
        // Gives each surface the same Material instance, so that a change to the shared one shows
        // on the neighbour as well.
        MeshRenderer Surface(string name)
        {
            var o = new SceneObject(name);
            var r = o.AddComponent<MeshRenderer>();
            r.Material = water;
            scene.Add(o);
            return r;
        }
        var scrolled = Surface("Lake");
        var neighbour = Surface("Pond");
        var scroller = scrolled.Object.AddComponent<UVScroller>();
        scroller.useSharedMaterial = shared;
        scroller.speedX = 0.5f;
        scroller.speedY = -0.25f;

        host.RunSeconds(1);
        // The material is read only after the run, because the scroller may have given the
        // renderer one of its own. Offsets wrap into 0 to 1: after 1 s, Y is -0.25 and wraps to
        // 0.75; after 2.5 s, X is 1.25 and wraps to 0.25, and Y is -0.625 and wraps to 0.375.
        var after1 = scrolled.Material!.GetTextureOffset(UVScroller.TextureName);
        Assert.Equal(0.5f, after1.X, 2);
        Assert.Equal(0.75f, after1.Y, 2);
        host.RunSeconds(1.5);
        var after2 = scrolled.Material.GetTextureOffset(UVScroller.TextureName);
        Assert.Equal(0.25f, after2.X, 2);
        Assert.Equal(0.375f, after2.Y, 2);

        // With sharing on, the lake keeps the pond's material and the pond slides along with it.
        // With sharing off, the lake ends up on another material and the pond's offset stays at
        // zero.
        Assert.Equal(shared, ReferenceEquals(water, scrolled.Material));
        Assert.Equal(shared ? after2 : Vector2.Zero, neighbour.Material!.GetTextureOffset(UVScroller.TextureName));
    }

    [Fact]
    public void A_pulsing_line_swells_and_thins_about_its_size_but_never_below_nothing()
    {
        using var host = new HeadlessHost();
        var scene = new Scene("Wire");
        host.Runtime.AttachScene(scene);
        var wire = new SceneObject("Wire");
        var line = wire.AddComponent<LineRenderer>();
        var pulse = wire.AddComponent<LinePulse>();
        // The amplitude is larger than the size on purpose: 0.2 + 0.3 gives the widest, 0.5, while
        // 0.2 - 0.3 would be -0.1 and must be held at 0. That is why the narrowest is compared
        // exactly, without a tolerance.
        pulse.LineStartSize = 0.2f;
        pulse.Amplitude = 0.3f;
        pulse.Frequency = MathF.PI;
        scene.Add(wire);

        var widest = float.MinValue;
        var narrowest = float.MaxValue;
        for (var i = 0; i < 120; i++)
        {
            host.RunFrame();
            Assert.Equal(line.StartWidth, line.EndWidth);
            widest = MathF.Max(widest, line.StartWidth);
            narrowest = MathF.Min(narrowest, line.StartWidth);
        }
        // Two seconds at pi radians a second is one whole swing.
        Assert.Equal(0.5f, widest, 2);
        Assert.Equal(0f, narrowest);
    }

    /// <summary>
    /// Compares by distance, so small rounding errors from the movement's arithmetic do not fail
    /// the test, and the message says at which stage it went wrong.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string where) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{where}: {actual} instead of {expected}");

    /// <summary>
    /// Put on the object under test, it reports that object's destruction from inside, which
    /// IsDestroyed alone could not tell from being destroyed twice.
    /// </summary>
    private sealed class DestroyCounter : Component
    {
        public Action? OnGone;
        protected override void OnDestroyed() => OnGone?.Invoke();
    }
}
