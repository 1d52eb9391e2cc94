using System.Collections.ObjectModel;
using System.Numerics;

namespace LittlePlanets.Engine;

public enum SplineType
{
    /// <summary>Passes through every node; tangents are the curve's forward derivative at a node, taken from the neighbours unless given.</summary>
    CatmullRom,
    /// <summary>Cubic Bezier between nodes; tangents are handle offsets from the node (the in-handle points back toward the previous node).</summary>
    Bezier,
}

/// <summary>A node of a spline; a missing tangent is found from the neighbouring nodes.</summary>
public struct SplineNode
{
    public Vector3 Position;
    public Vector3? InTangent;
    public Vector3? OutTangent;

    public SplineNode(Vector3 position, Vector3? inTangent = null, Vector3? outTangent = null)
    {
        Position = position;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public static implicit operator SplineNode(Vector3 position) => new(position);
}

/// <summary>The nodes of a spline; every change marks the spline's length table stale.</summary>
public sealed class SplineNodeList : Collection<SplineNode>
{
    private readonly Spline _owner;

    internal SplineNodeList(Spline owner) => _owner = owner;

    public void AddRange(IEnumerable<SplineNode> nodes)
    {
        foreach (var n in nodes) Add(n);
    }

    protected override void InsertItem(int index, SplineNode item) { base.InsertItem(index, item); _owner.MarkChanged(); }
    protected override void SetItem(int index, SplineNode item) { base.SetItem(index, item); _owner.MarkChanged(); }
    protected override void RemoveItem(int index) { base.RemoveItem(index); _owner.MarkChanged(); }
    protected override void ClearItems() { base.ClearItems(); _owner.MarkChanged(); }
}

/// <summary>
/// A curve through nodes, open or closed, evaluated by a parameter 0..1 that is uniform in
/// length (through an arc-length table rebuilt when the nodes change). Coordinates are whatever
/// space the nodes are in; <see cref="SplineComponent"/> puts one in an object's local space.
/// </summary>
public sealed class Spline
{
    private bool _closed;
    private SplineType _type;
    private int _samplesPerSegment = 32;
    private int _tableVersion = -1;
    private float[] _cumulative = [];
    private Vector3[] _samples = [];
    private int _controlsVersion = -1;
    private (Vector3, Vector3, Vector3, Vector3)[] _controls = [];

    public Spline()
    {
        Nodes = new SplineNodeList(this);
    }

    public Spline(IEnumerable<SplineNode> nodes, bool closed = false, SplineType type = SplineType.CatmullRom) : this()
    {
        Nodes.AddRange(nodes);
        _closed = closed;
        _type = type;
    }

    public Spline(IEnumerable<Vector3> points, bool closed = false, SplineType type = SplineType.CatmullRom)
        : this(points.Select(static p => new SplineNode(p)), closed, type)
    {
    }

    public SplineNodeList Nodes { get; }

    /// <summary>A closed spline joins its last node back to the first, and parameters wrap.</summary>
    public bool Closed
    {
        get => _closed;
        set { _closed = value; MarkChanged(); }
    }

    public SplineType Type
    {
        get => _type;
        set { _type = value; MarkChanged(); }
    }

    /// <summary>Length-table samples per segment: more is more even spacing and a finer length.</summary>
    public int SamplesPerSegment
    {
        get => _samplesPerSegment;
        set { _samplesPerSegment = Math.Max(2, value); MarkChanged(); }
    }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public int SegmentCount => Nodes.Count < 2 ? 0 : _closed ? Nodes.Count : Nodes.Count - 1;

    public float Length
    {
        get
        {
            EnsureTable();
            return _cumulative.Length == 0 ? 0f : _cumulative[^1];
        }
    }

    // ---------------------------------------------------------------- evaluation by parameter

    public Vector3 GetPoint(float t)
    {
        if (Nodes.Count == 0) return Vector3.Zero;
        if (Nodes.Count == 1) return Nodes[0].Position;
        var (segment, local) = Locate(t);
        return EvaluateSegment(segment, local);
    }

    /// <summary>Unit direction of travel at the parameter.</summary>
    public Vector3 GetTangent(float t) => MathX.NormalizeSafe(GetDerivative(t));

    /// <summary>A rotation whose forward is the tangent, with up as close to <paramref name="up"/> as it can be.</summary>
    public Quaternion GetRotation(float t, Vector3 up) => MathX.LookRotation(GetTangent(t), up);

    public Quaternion GetRotation(float t) => GetRotation(t, Vector3.UnitY);

    internal Vector3 GetDerivative(float t)
    {
        if (Nodes.Count < 2) return Vector3.UnitZ;
        var (segment, local) = Locate(t);
        var d = SegmentDerivative(segment, local);
        if (d.LengthSquared() > 1e-12f) return d;
        // A zero-length handle stalls the curve at a node: look a little along it.
        return SegmentDerivative(segment, Math.Clamp(local + (local < 0.5f ? 1e-3f : -1e-3f), 0f, 1f));
    }

    public Vector3 GetPointAtDistance(float distance) => GetPoint(ParameterAtDistance(distance));

    public float ParameterAtDistance(float distance)
    {
        var length = Length;
        return length <= 0f ? 0f : distance / length;
    }

    public float DistanceAtParameter(float t) => NormalizeParameter(t) * Length;

    /// <summary>Open splines clamp to 0..1; closed ones wrap.</summary>
    public float NormalizeParameter(float t)
    {
        if (_closed)
        {
            var w = t - MathF.Floor(t);
            // Keep 1 as the end rather than wrapping it to the start, so "the end" stays addressable.
            return w == 0f && t > 0f ? 1f : w;
        }
        return Math.Clamp(t, 0f, 1f);
    }

    /// <summary>Segment index and local curve parameter for an arc-length parameter.</summary>
    private (int Segment, float Local) Locate(float t)
    {
        EnsureTable();
        var segments = SegmentCount;
        var total = _cumulative[^1];
        var raw = 0f;
        if (total > 0f)
        {
            var d = NormalizeParameter(t) * total;
            var i = Search(_cumulative, d);
            if (i < 0) i = ~i - 1;
            i = Math.Clamp(i, 0, _cumulative.Length - 2);
            var span = _cumulative[i + 1] - _cumulative[i];
            var frac = span > 0f ? (d - _cumulative[i]) / span : 0f;
            raw = (i + frac) / _samplesPerSegment;
        }
        var segment = Math.Min((int)raw, segments - 1);
        return (segment, Math.Clamp(raw - segment, 0f, 1f));
    }

    /// <summary>
    /// <see cref="Array.BinarySearch{T}(T[], T)"/> on floats, probe for probe (so ties and NaN
    /// land where they always did), without the generic comparer a drag pays for on every probe.
    /// </summary>
    private static int Search(float[] sorted, float value)
    {
        var lo = 0;
        var hi = sorted.Length - 1;
        while (lo <= hi)
        {
            var i = lo + ((hi - lo) >> 1);
            var order = sorted[i].CompareTo(value);
            if (order == 0) return i;
            if (order < 0) lo = i + 1;
            else hi = i - 1;
        }
        return ~lo;
    }

    private void EnsureTable()
    {
        if (_tableVersion == Version) return;
        _tableVersion = Version;
        var segments = SegmentCount;
        if (segments == 0)
        {
            _cumulative = [0f];
            _samples = Nodes.Count == 1 ? [Nodes[0].Position] : [];
            return;
        }
        var count = segments * _samplesPerSegment + 1;
        if (_cumulative.Length != count)
        {
            _cumulative = new float[count];
            _samples = new Vector3[count];
        }
        _samples[0] = EvaluateSegment(0, 0f);
        _cumulative[0] = 0f;
        for (var j = 1; j < count; j++)
        {
            var segment = Math.Min((j - 1) / _samplesPerSegment, segments - 1);
            var local = (float)(j - segment * _samplesPerSegment) / _samplesPerSegment;
            _samples[j] = EvaluateSegment(segment, local);
            _cumulative[j] = _cumulative[j - 1] + Vector3.Distance(_samples[j - 1], _samples[j]);
        }
    }

    /// <summary>The length table's points, evenly spaced in curve parameter (not in length).</summary>
    internal ReadOnlySpan<Vector3> TableSamples
    {
        get
        {
            EnsureTable();
            return _samples;
        }
    }

    // ---------------------------------------------------------------- segments

    /// <summary>The point of segment <paramref name="segment"/> (from node i to node i + 1) at its own curve parameter 0..1.</summary>
    public Vector3 EvaluateSegment(int segment, float t)
    {
        var (c0, c1, c2, c3) = Controls(segment);
        var u = 1f - t;
        return c0 * (u * u * u) + c1 * (3f * u * u * t) + c2 * (3f * u * t * t) + c3 * (t * t * t);
    }

    public Vector3 SegmentDerivative(int segment, float t)
    {
        var (c0, c1, c2, c3) = Controls(segment);
        var u = 1f - t;
        return (c1 - c0) * (3f * u * u) + (c2 - c1) * (6f * u * t) + (c3 - c2) * (3f * t * t);
    }

    /// <summary>
    /// A segment's four Bezier points, kept per node until the spline changes: finding the point
    /// nearest a finger evaluates the curve over a hundred times a frame.
    /// </summary>
    private (Vector3, Vector3, Vector3, Vector3) Controls(int segment)
    {
        if (_controlsVersion != Version)
        {
            _controlsVersion = Version;
            // Every node starts one, the last joining back to the first, as the evaluation has always allowed.
            var count = Nodes.Count < 2 ? 0 : Nodes.Count;
            if (_controls.Length != count) _controls = new (Vector3, Vector3, Vector3, Vector3)[count];
            for (var i = 0; i < count; i++) _controls[i] = ComputeControls(i);
        }
        return (uint)segment < (uint)_controls.Length ? _controls[segment] : ComputeControls(segment);
    }

    private (Vector3, Vector3, Vector3, Vector3) ComputeControls(int segment)
    {
        var n = Nodes.Count;
        var a = Nodes[segment];
        var b = Nodes[(segment + 1) % n];
        Vector3 c1, c2;
        if (_type == SplineType.Bezier)
        {
            c1 = a.Position + (a.OutTangent ?? (a.InTangent is { } ai ? -ai : AutoDerivative(segment) / 3f));
            c2 = b.Position + (b.InTangent ?? (b.OutTangent is { } bo ? -bo : -AutoDerivative((segment + 1) % n) / 3f));
        }
        else
        {
            c1 = a.Position + (a.OutTangent ?? AutoDerivative(segment)) / 3f;
            c2 = b.Position - (b.InTangent ?? b.OutTangent ?? AutoDerivative((segment + 1) % n)) / 3f;
        }
        return (a.Position, c1, c2, b.Position);
    }

    /// <summary>Catmull-Rom derivative at a node: half the chord between its neighbours, one-sided at open ends.</summary>
    private Vector3 AutoDerivative(int node)
    {
        var n = Nodes.Count;
        if (_closed && n > 2) return (Nodes[(node + 1) % n].Position - Nodes[(node - 1 + n) % n].Position) * 0.5f;
        if (node == 0) return Nodes[1].Position - Nodes[0].Position;
        if (node == n - 1) return Nodes[n - 1].Position - Nodes[n - 2].Position;
        return (Nodes[node + 1].Position - Nodes[node - 1].Position) * 0.5f;
    }

    // ---------------------------------------------------------------- closest parameter

    /// <summary>
    /// The parameter in [start, end] whose point lies closest to <paramref name="point"/>: a coarse
    /// pass every <paramref name="step"/>, then <paramref name="iterations"/> passes, each four
    /// times finer, around the best so far.
    /// </summary>
    public float ClosestParameter(Vector3 point, int iterations = 5, float start = 0f, float end = 1f, float step = 0.01f) =>
        Closest(new PointDistance(point, Matrix4x4.Identity), iterations, start, end, step);

    /// <summary>The parameter whose point lies closest to the ray (to its half-line from the origin).</summary>
    public float ClosestParameter(Ray ray, int iterations = 5, float start = 0f, float end = 1f, float step = 0.01f) =>
        Closest(new RayDistance(ray, Matrix4x4.Identity), iterations, start, end, step);

    internal interface IDistance
    {
        float Measure(Vector3 splinePoint);
    }

    internal readonly struct PointDistance(Vector3 target, Matrix4x4 toSpace) : IDistance
    {
        public float Measure(Vector3 p) => Vector3.DistanceSquared(Vector3.Transform(p, toSpace), target);
    }

    internal readonly struct RayDistance(Ray ray, Matrix4x4 toSpace) : IDistance
    {
        private readonly Vector3 _direction = MathX.NormalizeSafe(ray.Direction);

        public float Measure(Vector3 p)
        {
            var v = Vector3.Transform(p, toSpace) - ray.Origin;
            var along = MathF.Max(0f, Vector3.Dot(v, _direction));
            return (v - _direction * along).LengthSquared();
        }
    }

    internal float Closest<T>(T metric, int iterations, float start, float end, float step) where T : struct, IDistance
    {
        if (Nodes.Count == 0) return 0f;
        if (end < start) (start, end) = (end, start);
        if (step <= 0f) step = 0.01f;
        var wraps = _closed && start <= 0f && end >= 1f;

        var best = start;
        var bestDistance = metric.Measure(GetPoint(start));
        for (var u = start + step; u < end; u += step) Consider(u);
        Consider(end);

        for (var pass = 0; pass < iterations; pass++)
        {
            var fine = step / 4f;
            var centre = best;
            for (var k = -4; k <= 4; k++)
            {
                if (k == 0) continue;
                var u = centre + k * fine;
                if (wraps) u -= MathF.Floor(u);
                else u = Math.Clamp(u, start, end);
                Consider(u);
            }
            step = fine;
        }
        return best;

        void Consider(float u)
        {
            var d = metric.Measure(GetPoint(u));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = u;
            }
        }
    }
}
