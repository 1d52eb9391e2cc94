using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>One live particle. Positions and velocities are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    public float Age;
    public float Lifetime;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
}

public enum ParticleShape
{
    /// <summary>From anywhere inside a sphere of <see cref="ParticleEmitter.ShapeRadius"/>, outward.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleEmitter.ShapeRadius"/>, along +Z spread up to <see cref="ParticleEmitter.ShapeAngle"/>.</summary>
    Cone,
    /// <summary>From anywhere inside <see cref="ParticleEmitter.BoxSize"/>, along +Z.</summary>
    Box,
}

public enum ParticleSpace
{
    /// <summary>Particles ride along with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were emitted while the emitter moves.</summary>
    World,
}

/// <summary>A burst of <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}

/// <summary>
/// Emits, moves and ages particles; stepped by the <see cref="ParticleSystemService"/> after the
/// late steps. The desktop draws <see cref="Particles"/> (transformed by
/// <see cref="SimulationToWorld"/>) with <see cref="Material"/> tinted by its "_TintColor".
/// </summary>
public sealed class ParticleEmitter : Component
{
    private const float Gravity = 9.81f;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnStart = true;

    public float StartLifetime = 5f;
    /// <summary>0..1: each particle's lifetime is shortened by up to this fraction at random.</summary>
    public float LifetimeRandomness;
    public float StartSpeed = 5f;
    public float SpeedRandomness;
    public float StartSize = 1f;
    public float SizeRandomness;
    /// <summary>With it, size runs from the start size to start size × <see cref="EndSize"/> over a particle's life.</summary>
    public bool SizeOverLifetime;
    public float EndSize;
    public Color StartColor = Color.White;
    /// <summary>With it, colour runs from <see cref="StartColor"/> to <see cref="EndColor"/> over a particle's life.</summary>
    public bool ColorOverLifetime;
    public Color EndColor = new(1f, 1f, 1f, 0f);
    public float StartRotation;
    public bool RandomStartRotation;
    /// <summary>Degrees per second.</summary>
    public float RotationSpeed;
    /// <summary>Multiples of 9.81 units/s² downward (world −Y).</summary>
    public float GravityModifier;

    public bool EmissionEnabled = true;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate = 10f;
    public List<ParticleBurst> Bursts = new();

    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Cone half-angle in degrees.</summary>
    public float ShapeAngle = 25f;
    public float ShapeRadius = 1f;
    public Vector3 BoxSize = Vector3.One;

    public ParticleSpace SimulationSpace = ParticleSpace.Local;
    public int MaxParticles = 1000;
    /// <summary>Drawing material ("Additive" or "Transparent"); its "_TintColor" tints every particle.</summary>
    public Material Material = DefaultMaterial();
    /// <summary>Seed of the emitter's random draws; 0 picks one from the object.</summary>
    public int Seed;
    public bool UnscaledTime;

    private Particle[] _particles = [];
    private float[] _baseSize = [];
    private int _live;
    private Random? _random;
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;
    private bool _cycleFresh;
    private float _rateCarry;

    internal bool Registered;

    /// <summary>Live particles, packed; valid until the next step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _live);
    public int LiveCount => _live;
    /// <summary>Between Play and Stop; a non-looping emitter stops by itself once its cycle is done and its particles are gone.</summary>
    public bool IsPlaying => _playing;
    /// <summary>Playing, still inside its emission cycle and with emission on: new particles are coming.</summary>
    public bool IsEmitting => _playing && _emitting && EmissionEnabled;
    /// <summary>Seconds into the present cycle.</summary>
    public float CycleTime => _cycleTime;
    public Color TintColor => Material.GetColor("_TintColor");

    /// <summary>Takes particle positions to world space: the emitter's transform in local simulation, identity in world.</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == ParticleSpace.Local ? Transform.LocalToWorld : Matrix4x4.Identity;

    private static Material DefaultMaterial()
    {
        var m = new Material("Particle", "Additive") { RenderQueue = 3000 };
        m.SetColor("_TintColor", Color.White);
        return m;
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable()
    {
        Runtime.Particles.Add(this);
        if (PlayOnStart)
        {
            Clear();
            Play();
        }
    }

    protected internal override void OnDisable() => Runtime.Particles.Remove(this);
    protected internal override void OnDestroyed() => Runtime.Particles.Remove(this);

    // ---------------------------------------------------------------- control

    /// <summary>Starts a cycle from the beginning; does nothing while already playing.</summary>
    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _cycleFresh = true;
        _rateCarry = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _live = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureRoom(count);
        var random = Random;
        var toWorld = SimulationSpace == ParticleSpace.World;
        var m = toWorld ? Transform.LocalToWorld : Matrix4x4.Identity;
        var rotation = toWorld ? Transform.Rotation : Quaternion.Identity;
        for (var n = 0; n < count && _live < _particles.Length; n++)
        {
            var (position, direction) = SampleShape(random);
            var speed = StartSpeed * (1f - SpeedRandomness * random.NextSingle());
            var size = StartSize * (1f - SizeRandomness * random.NextSingle());
            if (toWorld)
            {
                position = Vector3.Transform(position, m);
                direction = Vector3.Transform(direction, rotation);
            }
            _baseSize[_live] = size;
            _particles[_live++] = new Particle
            {
                Position = position,
                Velocity = direction * speed,
                Size = size,
                Color = StartColor,
                Age = 0f,
                Lifetime = MathF.Max(1e-3f, StartLifetime * (1f - LifetimeRandomness * random.NextSingle())),
                Rotation = RandomStartRotation ? random.NextSingle() * 360f : StartRotation,
            };
        }
    }

    private Random Random => _random ??= new Random(Seed != 0 ? Seed : PathSeed(Object));

    // The same emitter draws the same particles on every run, whatever was created before it (ids are
    // process-wide), so pictures of a scene come out alike; copies under one parent differ by their index.
    private static int PathSeed(SceneObject obj)
    {
        var hash = 2166136261u;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.Object.Name) hash = (hash ^ c) * 16777619u;
            hash = (hash ^ (uint)SiblingIndex(t)) * 16777619u;
        }
        return (int)(hash & 0x7fffffff) | 1;
    }

    private static int SiblingIndex(Transform t)
    {
        if (t.Parent == null) return 0;
        for (var i = 0; i < t.Parent.ChildCount; i++)
        {
            if (t.Parent.GetChild(i) == t) return i;
        }
        return 0;
    }

    /// <summary>
    /// Room for <paramref name="extra"/> more particles, up to <see cref="MaxParticles"/>. The pool
    /// starts at what the emitter's own emission can have alive at once and grows only when more are
    /// emitted by hand: a marker that bursts ten particles keeps ten, not the limit.
    /// </summary>
    private void EnsureRoom(int extra)
    {
        var max = Math.Max(0, MaxParticles);
        if (_particles.Length > max) Resize(max);
        var need = Math.Min(max, _live + Math.Max(0, extra));
        if (need <= _particles.Length) return;
        Resize(Math.Min(max, Math.Max(need, Math.Max(_particles.Length * 2, Holds()))));
    }

    private void Resize(int size)
    {
        Array.Resize(ref _particles, size);
        Array.Resize(ref _baseSize, size);
        _live = Math.Min(_live, size);
    }

    /// <summary>Particles the emission alone can have alive at once: its rate over a lifetime and its bursts over the cycles a lifetime spans.</summary>
    internal int Holds()
    {
        var life = MathF.Max(1e-3f, StartLifetime);
        var rate = EmissionEnabled ? Math.Min((double)EmissionRate * life, int.MaxValue / 4) : 0;
        long bursts = 0;
        foreach (var b in Bursts) bursts += Math.Max(0, b.Count);
        var cycles = Looping ? Math.Min(Math.Ceiling(life / MathF.Max(0.01f, Duration)) + 1, int.MaxValue / 4) : 1;
        return (int)Math.Min(Math.Ceiling(rate) + 1 + bursts * cycles, int.MaxValue / 2);
    }

    private (Vector3 Position, Vector3 Direction) SampleShape(Random random)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var dir = RandomUnit(random);
                var r = ShapeRadius * MathF.Cbrt(random.NextSingle());
                return (dir * r, dir);
            }
            case ParticleShape.Box:
            {
                var p = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * BoxSize;
                return (p, Vector3.UnitZ);
            }
            default:
            {
                // Further out on the disc leans further out, so the spray keeps the cone's shape.
                var phi = random.NextSingle() * MathF.Tau;
                var k = MathF.Sqrt(random.NextSingle());
                var radial = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f);
                var theta = ShapeAngle * MathX.Deg2Rad * k;
                var dir = radial * MathF.Sin(theta) + Vector3.UnitZ * MathF.Cos(theta);
                return (radial * (ShapeRadius * k), dir);
            }
        }
    }

    private static Vector3 RandomUnit(Random random)
    {
        var z = random.NextSingle() * 2f - 1f;
        var phi = random.NextSingle() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    // ---------------------------------------------------------------- stepping

    internal void Step(float dt)
    {
        if (dt < 0f) dt = 0f;
        // A lowered limit takes effect at once.
        if (_particles.Length > Math.Max(0, MaxParticles)) Resize(Math.Max(0, MaxParticles));
        Age(dt);
        if (_playing && _emitting) Emission(dt);
        if (_playing && !_emitting && !Looping && _live == 0) _playing = false;
    }

    private void Age(float dt)
    {
        if (_live == 0 || dt == 0f) return;
        var gravity = new Vector3(0f, -Gravity * GravityModifier, 0f);
        if (SimulationSpace == ParticleSpace.Local && gravity != Vector3.Zero)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        var spin = RotationSpeed * dt;
        for (var i = 0; i < _live; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle in; look at this slot again.
                _live--;
                _particles[i] = _particles[_live];
                _baseSize[i] = _baseSize[_live];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += spin;
            var life = p.Age / p.Lifetime;
            if (SizeOverLifetime) p.Size = _baseSize[i] * MathX.LerpUnclamped(1f, EndSize, life);
            if (ColorOverLifetime) p.Color = Color.Lerp(StartColor, EndColor, life);
        }
    }

    private void Emission(float dt)
    {
        var duration = MathF.Max(0.01f, Duration);
        var remaining = dt;
        // A long frame may span several cycles; each one emits its bursts and its share of the rate.
        for (var guard = 0; guard < 64; guard++)
        {
            var span = MathF.Min(remaining, duration - _cycleTime);
            var from = _cycleTime;
            var to = _cycleTime + span;
            if (EmissionEnabled)
            {
                foreach (var b in Bursts)
                {
                    if ((b.Time > from || (_cycleFresh && b.Time >= from)) && b.Time <= to) Emit(b.Count);
                }
                _rateCarry += EmissionRate * span;
                var n = (int)_rateCarry;
                _rateCarry -= n;
                if (n > 0) Emit(n);
            }
            _cycleFresh = false;
            _cycleTime = to;
            remaining -= span;
            if (_cycleTime < duration) return;
            if (!Looping)
            {
                _emitting = false;
                return;
            }
            _cycleTime = 0f;
            _cycleFresh = true;
            if (remaining <= 0f) return;
        }
    }
}
