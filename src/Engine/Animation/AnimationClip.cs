using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>What a track of a clip animates on the object it names.</summary>
public enum TrackProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,
    /// <summary>Local rotation as quaternion keys (x, y, z, w), interpolated along the shortest arc.</summary>
    Rotation,
    /// <summary>Local rotation as Euler keys in degrees, interpolated per angle so a key may spin past 180.</summary>
    EulerRotation,
    /// <summary>Local scale (x, y, z).</summary>
    Scale,
    /// <summary>The object's own active flag; keys hold until the next one.</summary>
    Active,
    /// <summary>A float property of the object's renderer's own material.</summary>
    MaterialFloat,
    /// <summary>A colour property of the object's renderer's own material.</summary>
    MaterialColor,
}

public enum Interpolation
{
    Linear,
    /// <summary>Cubic through the keys with tangents from the neighbouring keys, flat at the first and last key.</summary>
    Smooth,
    /// <summary>Holds each key until the next.</summary>
    Step,
}

/// <summary>
/// Keys of one property of one object under the animated object. <see cref="Path"/> is a
/// slash-separated path of child names; "" is the animated object itself.
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector4[] _values;
    private readonly Vector4[] _tangents;

    public AnimationTrack(string path, TrackProperty property, Interpolation interpolation, IReadOnlyList<float> times, IReadOnlyList<Vector4> values, string? materialProperty = null)
    {
        if (times.Count == 0) throw new ArgumentException("A track needs at least one key.", nameof(times));
        if (times.Count != values.Count) throw new ArgumentException("Every key needs a time and a value.", nameof(values));
        if (property is TrackProperty.MaterialFloat or TrackProperty.MaterialColor && string.IsNullOrEmpty(materialProperty))
            throw new ArgumentException("A material track names its material property.", nameof(materialProperty));

        Path = path;
        Property = property;
        MaterialProperty = materialProperty;
        Interpolation = property == TrackProperty.Active ? Interpolation.Step : interpolation;

        var order = Enumerable.Range(0, times.Count).OrderBy(i => times[i]).ToArray();
        _times = order.Select(i => times[i]).ToArray();
        _values = order.Select(i => values[i]).ToArray();
        if (property == TrackProperty.Rotation)
        {
            // Neighbouring keys in one hemisphere so blending takes the short way.
            for (var i = 0; i < _values.Length; i++)
            {
                _values[i] = Vector4.Normalize(_values[i]);
                if (i > 0 && Vector4.Dot(_values[i - 1], _values[i]) < 0f) _values[i] = -_values[i];
            }
        }
        _tangents = ComputeTangents(_times, _values);
    }

    public string Path { get; }
    public TrackProperty Property { get; }
    public string? MaterialProperty { get; }
    public Interpolation Interpolation { get; }
    public int KeyCount => _times.Length;
    public float FirstTime => _times[0];
    public float LastTime => _times[^1];
    public float TimeAt(int key) => _times[key];
    public Vector4 ValueAt(int key) => _values[key];

    /// <summary>The raw keyed value at a clip time (Euler tracks give degrees).</summary>
    public Vector4 Evaluate(float time)
    {
        var n = _times.Length;
        if (n == 1 || time <= _times[0]) return _values[0];
        if (time >= _times[n - 1]) return _values[n - 1];

        var i = Array.BinarySearch(_times, time);
        if (i >= 0) return _values[i];
        i = ~i - 1;
        var t0 = _times[i];
        var span = _times[i + 1] - t0;
        var u = span <= 0f ? 1f : (time - t0) / span;
        var a = _values[i];
        var b = _values[i + 1];

        switch (Interpolation)
        {
            case Interpolation.Step:
                return a;
            case Interpolation.Smooth:
            {
                var u2 = u * u;
                var u3 = u2 * u;
                var h00 = 2f * u3 - 3f * u2 + 1f;
                var h10 = u3 - 2f * u2 + u;
                var h01 = -2f * u3 + 3f * u2;
                var h11 = u3 - u2;
                var v = a * h00 + _tangents[i] * (h10 * span) + b * h01 + _tangents[i + 1] * (h11 * span);
                return Property == TrackProperty.Rotation ? Vector4.Normalize(v) : v;
            }
            default:
                if (Property == TrackProperty.Rotation) return ToVector(Quaternion.Slerp(ToQuaternion(a), ToQuaternion(b), u));
                return Vector4.Lerp(a, b, u);
        }
    }

    /// <summary>The value as the animator blends it: rotations of either kind become quaternions.</summary>
    internal Vector4 Sample(float time)
    {
        var v = Evaluate(time);
        if (Property == TrackProperty.EulerRotation) return ToVector(MathX.FromEuler(new Vector3(v.X, v.Y, v.Z)));
        return v;
    }

    internal static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    internal static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Vector4[] ComputeTangents(float[] times, Vector4[] values)
    {
        var n = times.Length;
        var tangents = new Vector4[n];
        for (var i = 1; i < n - 1; i++)
        {
            var dt = times[i + 1] - times[i - 1];
            if (dt > 0f) tangents[i] = (values[i + 1] - values[i - 1]) / dt;
        }
        return tangents;
    }
}

/// <summary>A method called by name on the animator's object when its clip passes <see cref="Time"/>.</summary>
public sealed record AnimationEvent(float Time, string Method, object? Argument = null)
{
    /// <summary>The line of the animation file that placed it; 0 when made in code.</summary>
    public int Line { get; init; }
}

/// <summary>
/// Keyed motion of an object tree: transforms, active flags and material properties of the
/// objects under the animated object, plus events at clip times. Built from data or in code:
/// <code>new AnimationClip("Bob", 1f, loop: true).AddPosition("", Interpolation.Smooth, (0, a), (0.5f, b), (1, a))</code>
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length;

    /// <param name="length">Seconds; 0 or less takes the last key or event time.</param>
    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        Name = name;
        _length = length;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds of one pass.</summary>
    public float Length
    {
        get
        {
            if (_length > 0f) return _length;
            var end = 0f;
            foreach (var t in _tracks) end = MathF.Max(end, t.LastTime);
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => _length = value;
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddTrack(AnimationTrack track)
    {
        _tracks.Add(track);
        return this;
    }

    public AnimationClip AddEvent(float time, string method, object? argument = null, int line = 0)
    {
        var e = new AnimationEvent(time, method, argument) { Line = line };
        var i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, e);
        return this;
    }

    public AnimationClip AddPosition(string path, params ReadOnlySpan<(float Time, Vector3 Value)> keys) => AddPosition(path, Interpolation.Linear, keys);
    public AnimationClip AddPosition(string path, Interpolation interpolation, params ReadOnlySpan<(float Time, Vector3 Value)> keys) =>
        Add(path, TrackProperty.Position, interpolation, null, keys, static v => new Vector4(v, 0f));

    public AnimationClip AddScale(string path, params ReadOnlySpan<(float Time, Vector3 Value)> keys) => AddScale(path, Interpolation.Linear, keys);
    public AnimationClip AddScale(string path, Interpolation interpolation, params ReadOnlySpan<(float Time, Vector3 Value)> keys) =>
        Add(path, TrackProperty.Scale, interpolation, null, keys, static v => new Vector4(v, 0f));

    public AnimationClip AddRotation(string path, params ReadOnlySpan<(float Time, Quaternion Value)> keys) => AddRotation(path, Interpolation.Linear, keys);
    public AnimationClip AddRotation(string path, Interpolation interpolation, params ReadOnlySpan<(float Time, Quaternion Value)> keys) =>
        Add(path, TrackProperty.Rotation, interpolation, null, keys, AnimationTrack.ToVector);

    /// <summary>Euler keys in degrees (the Z, X, Y order of <see cref="MathX.FromEuler(Vector3)"/>).</summary>
    public AnimationClip AddEuler(string path, params ReadOnlySpan<(float Time, Vector3 Degrees)> keys) => AddEuler(path, Interpolation.Linear, keys);
    public AnimationClip AddEuler(string path, Interpolation interpolation, params ReadOnlySpan<(float Time, Vector3 Degrees)> keys) =>
        Add(path, TrackProperty.EulerRotation, interpolation, null, keys, static v => new Vector4(v, 0f));

    public AnimationClip AddActive(string path, params ReadOnlySpan<(float Time, bool Active)> keys) =>
        Add(path, TrackProperty.Active, Interpolation.Step, null, keys, static v => new Vector4(v ? 1f : 0f, 0f, 0f, 0f));

    public AnimationClip AddFloat(string path, string materialProperty, params ReadOnlySpan<(float Time, float Value)> keys) => AddFloat(path, materialProperty, Interpolation.Linear, keys);
    public AnimationClip AddFloat(string path, string materialProperty, Interpolation interpolation, params ReadOnlySpan<(float Time, float Value)> keys) =>
        Add(path, TrackProperty.MaterialFloat, interpolation, materialProperty, keys, static v => new Vector4(v, 0f, 0f, 0f));

    public AnimationClip AddColor(string path, string materialProperty, params ReadOnlySpan<(float Time, Color Value)> keys) => AddColor(path, materialProperty, Interpolation.Linear, keys);
    public AnimationClip AddColor(string path, string materialProperty, Interpolation interpolation, params ReadOnlySpan<(float Time, Color Value)> keys) =>
        Add(path, TrackProperty.MaterialColor, interpolation, materialProperty, keys, static c => c.ToVector4());

    private AnimationClip Add<T>(string path, TrackProperty property, Interpolation interpolation, string? materialProperty, ReadOnlySpan<(float Time, T Value)> keys, Func<T, Vector4> convert)
    {
        var times = new float[keys.Length];
        var values = new Vector4[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].Time;
            values[i] = convert(keys[i].Value);
        }
        return AddTrack(new AnimationTrack(path, property, interpolation, times, values, materialProperty));
    }

    public override string ToString() => Name;
}
