/*
 * Checks how a ParticleEmitter emits, ages, moves and limits its particles. Tests build emitters
 * through the Emitter helper, which fixes the seed and adds the object to the fixture's scene,
 * then advance them with fixture frames, direct Step calls or Emit, and read back LiveCount and
 * Particles. Expected counts come from rate, burst size and lifetime, so changing one of those
 * settings in a test means working out its numbers again. xUnit makes a new instance of the class
 * for each test case, which gives each case its own runtime.
 */
using System.Numerics;

namespace LittlePlanets.Engine.Tests.Motion;

public sealed class ParticleTests : IDisposable
{
    private readonly MotionFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The settings are applied before the object joins the scene, so they are in place when the
    /// emitter starts. The seed is set before setup runs, which lets a test override it, and it is
    /// the same for emitters made here, which the same-seed test relies on.
    /// </summary>
    private ParticleEmitter Emitter(Action<ParticleEmitter> setup, bool playOnStart = true)
    {
        var o = new SceneObject("Sparks");
        var e = o.AddComponent<ParticleEmitter>();
        e.Seed = 42;
        e.PlayOnStart = playOnStart;
        setup(e);
        _f.Scene.Add(o);
        return e;
    }

    [Theory]
    [InlineData(0.1f, 20, true)]
    [InlineData(0.9f, 20, true)]
    [InlineData(1.1f, 0, false)]  // the burst has died and the one-shot emitter has stopped
    [InlineData(3.0f, 0, false)]
    public void A_burst_lives_for_its_lifetime(float seconds, int live, bool playing)
    {
        var e = Emitter(x =>
        {
            x.EmissionRate = 0f;
            x.Bursts.Add(new ParticleBurst(0f, 20));
            x.StartLifetime = 1f;
            x.Duration = 0.5f;
            x.Looping = false;
        });

        _f.Run(seconds, 0.05f);

        Assert.Equal(live, e.LiveCount);
        Assert.Equal(live, e.Particles.Length);
        Assert.Equal(playing, e.IsPlaying);
        // Binds only for the rows past the 0.5 s duration; at 0.1 s the condition is false
        // whatever IsEmitting says.
        Assert.False(e.IsEmitting && seconds > 0.5f);
    }

    [Fact]
    public void Switching_emission_off_stops_new_particles_and_reads_as_not_emitting()
    {
        var e = Emitter(x =>
        {
            x.EmissionRate = 10f;
            // A lifetime far longer than the test means no particle dies, so a change in the count
            // could only come from new emission.
            x.StartLifetime = 100f;
        });
        _f.Run(1f, 0.05f);
        var before = e.LiveCount;
        Assert.True(e.IsEmitting);

        e.EmissionEnabled = false;
        _f.Run(1f, 0.05f);

        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);
        Assert.Equal(before, e.LiveCount);
    }

    [Fact]
    public void Looping_bursts_repeat_each_cycle_and_the_rate_adds_up_even_over_long_frames()
    {
        var e = Emitter(x =>
        {
            x.EmissionRate = 10f;
            x.Bursts.Add(new ParticleBurst(0.25f, 5));
            x.Duration = 1f;
            x.StartLifetime = 100f;
        });
        // The limit on frame time is raised so that the 2.5 s frame below is not cut short.
        _f.Runtime.Time.MaxDeltaTime = 10f;

        _f.Frame(2.5f); // two whole cycles and half of a third in one step

        // The rate gives 10 × 2.5 = 25 particles, and the burst at 0.25 s into a cycle falls at
        // 0.25, 1.25 and 2.25 s, adding 3 × 5 for a total of 40.
        Assert.Equal(25 + 3 * 5, e.LiveCount);
    }

    [Fact]
    public void Stop_ends_emission_but_lets_particles_live_and_emission_off_keeps_time_running()
    {
        var e = Emitter(x =>
        {
            x.EmissionRate = 20f;
            x.StartLifetime = 0.5f;
        });
        _f.Run(1f, 0.05f);
        // Births and deaths balance at 20 a second × 0.5 s = 10 particles; the range allows one
        // either way for where a frame falls.
        Assert.InRange(e.LiveCount, 9, 11);

        e.Stop();
        // An explicit Stop ends playing at once, even with particles alive, unlike a one-shot
        // emitter that runs out by itself.
        Assert.False(e.IsPlaying);
        _f.Run(0.25f, 0.05f);
        // Half a lifetime after the stop, the older half has died and about 5 remain.
        Assert.InRange(e.LiveCount, 4, 6);
        _f.Run(0.5f, 0.05f);
        Assert.Equal(0, e.LiveCount);

        e.Play();
        e.EmissionEnabled = false;
        _f.Run(0.5f, 0.05f);
        Assert.Equal(0, e.LiveCount);
        // The cycle clock starts again from zero on Play and advances although emission is off.
        Assert.Equal(0.5f, e.CycleTime, 3);
        // Emit by hand works while EmissionEnabled is false, and the count changes without a frame
        // being run.
        e.Emit(7);
        Assert.Equal(7, e.LiveCount);
        e.Stop(clear: true);
        Assert.Equal(0, e.LiveCount);
    }

    [Fact]
    public void Local_particles_ride_with_the_emitter_and_world_ones_stay_behind()
    {
        var local = Emitter(x => x.SimulationSpace = ParticleSpace.Local, playOnStart: false);
        var world = Emitter(x => x.SimulationSpace = ParticleSpace.World, playOnStart: false);
        // Zero speed and a box of no size place the particle exactly at the emitter's origin and
        // keep it there. It is emitted before the emitter moves, so the simulation space alone
        // decides whether it follows.
        foreach (var e in new[] { local, world })
        {
            e.StartSpeed = 0f;
            e.Shape = ParticleShape.Box;
            e.BoxSize = Vector3.Zero;
            e.Emit(1);
            e.Transform.Position = new Vector3(5f, 0f, 0f);
        }

        _f.Frame();

        // Particle positions are in simulation space, so both are taken to world space before
        // comparing.
        Assert.Equal(new Vector3(5f, 0f, 0f), Vector3.Transform(local.Particles[0].Position, local.SimulationToWorld));
        Assert.Equal(Vector3.Zero, Vector3.Transform(world.Particles[0].Position, world.SimulationToWorld));
    }

    [Fact]
    public void Gravity_size_and_colour_follow_each_particle_through_its_life()
    {
        var e = Emitter(x =>
        {
            x.EmissionRate = 0f;
            x.StartSpeed = 0f;
            x.StartSize = 2f;
            x.SizeOverLifetime = true;
            x.EndSize = 0f;
            x.StartColor = Color.White;
            x.ColorOverLifetime = true;
            x.EndColor = new Color(1f, 0f, 0f, 0f);
            x.GravityModifier = 1f;
            x.StartLifetime = 2f;
        });
        e.Transform.LocalRotation = MathX.FromEuler(90f, 0f, 0f); // gravity stays world-down in local simulation
        e.Emit(1);

        // One second is half of the 2 s lifetime, so size is halfway from 2 to 0 and colour
        // halfway from white to transparent red, while gravity has added 9.81 units a second
        // downward.
        _f.Run(1f, 0.05f);

        var p = e.Particles[0];
        // TransformNormal applies the rotation without the translation, as a velocity needs.
        var worldVelocity = Vector3.TransformNormal(p.Velocity, e.SimulationToWorld);
        Assert.Equal(-9.81f, worldVelocity.Y, 2);
        Assert.Equal(0f, worldVelocity.X, 3);
        Assert.Equal(1f, p.Size, 2);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), p.Color, new ColorComparer(0.01f));
        Assert.Equal(1f, p.Age, 3);
    }

    /// <summary>
    /// Built from the enum, so a new shape is tested as soon as it is added; without a case of its
    /// own it would be held to the box rules in the default branch.
    /// </summary>
    public static TheoryData<ParticleShape> Shapes => new(Enum.GetValues<ParticleShape>());

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_emit_from_inside_themselves_in_their_direction(ParticleShape shape)
    {
        var e = Emitter(x =>
        {
            x.Shape = shape;
            x.ShapeRadius = 2f;
            x.ShapeAngle = 30f;
            x.BoxSize = new Vector3(1f, 2f, 3f);
            x.StartSpeed = 1f;
            x.StartLifetime = 10f;
        }, playOnStart: false);

        // No frame runs after this, so the positions checked below are those at birth.
        e.Emit(200);

        foreach (var p in e.Particles)
        {
            var dir = Vector3.Normalize(p.Velocity);
            switch (shape)
            {
                case ParticleShape.Sphere:
                    Assert.True(p.Position.Length() <= 2f + 1e-4f);
                    // In a sphere the particle flies straight out from the centre, so its
                    // direction matches its own offset.
                    Assert.True(Vector3.Dot(dir, Vector3.Normalize(p.Position)) > 0.999f);
                    break;
                case ParticleShape.Cone:
                    // The cone starts from a flat disc of radius 2 at Z = 0 and spreads at most 30
                    // degrees from +Z.
                    Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 2f + 1e-4f && p.Position.Z == 0f);
                    Assert.True(MathX.Angle(dir, Vector3.UnitZ) <= 30.01f);
                    break;
                default:
                    // The limits are half of the box size of 1 × 2 × 3, as the box is centred on
                    // the emitter.
                    Assert.True(MathF.Abs(p.Position.X) <= 0.5f && MathF.Abs(p.Position.Y) <= 1f && MathF.Abs(p.Position.Z) <= 1.5f);
                    Assert.Equal(Vector3.UnitZ, dir);
                    break;
            }
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        var a = Emitter(x => x.Shape = ParticleShape.Sphere, playOnStart: false);
        var b = Emitter(x => x.Shape = ParticleShape.Sphere, playOnStart: false);

        a.Emit(10);
        b.Emit(10);

        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
    }

    [Fact]
    public void Stepping_a_busy_emitter_allocates_nothing()
    {
        var e = Emitter(x =>
        {
            x.EmissionRate = 500f;
            x.StartLifetime = 0.5f;
            x.Bursts.Add(new ParticleBurst(0.1f, 50));
            x.Duration = 0.3f;
            x.GravityModifier = 1f;
            x.SizeOverLifetime = true;
            x.ColorOverLifetime = true;
        });
        // Ten steps cover about 0.17 s, past the first burst at 0.1 s, so memory taken during that
        // start is not measured.
        for (var i = 0; i < 10; i++) e.Step(1f / 60f);

        var allocated = SteadyState.BytesAllocatedBy(() =>
        {
            for (var i = 0; i < 200; i++) e.Step(1f / 60f);
        });

        // Shows that the emitter was really working, since an idle one would also allocate
        // nothing.
        Assert.True(e.LiveCount > 100);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The burst leaves 10 alive, so 290 more make 300 when the limit is 1000, and stop at 120 when
    /// that is the limit.
    /// </summary>
    [Theory]
    [InlineData(1000, 290, 300)]
    [InlineData(120, 290, 120)]
    public void Particles_emitted_by_hand_past_what_the_emission_holds_find_room_up_to_the_limit(int max, int byHand, int live)
    {
        var e = Emitter(x =>
        {
            x.EmissionRate = 0f;
            x.Bursts.Add(new ParticleBurst(0f, 10));
            x.StartLifetime = 5f;
            x.Looping = false;
            x.MaxParticles = max;
        });
        _f.Frame(0.05f);
        Assert.Equal(10, e.LiveCount);

        e.Emit(byHand);
        Assert.Equal(live, e.LiveCount);

        // A lowered limit drops the particles past it.
        e.MaxParticles = 50;
        _f.Frame(0.05f);
        Assert.Equal(50, e.LiveCount);
    }

    private sealed class ColorComparer(float tolerance) : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) =>
            MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance && MathF.Abs(a.A - b.A) <= tolerance;

        /// <summary>
        /// Colours within the tolerance count as equal but may differ in their bits, so one
        /// constant hash keeps equal values from hashing apart.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
