using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// A spline in its object's local space, evaluated in world space. With <see cref="DrawLines"/>
/// the desktop draws <see cref="GetDrawPoints"/> as a line strip in <see cref="LineColor"/>.
/// </summary>
public sealed class SplineComponent : Component
{
    public Spline Spline = new();
    /// <summary>Scene data: the nodes in local space; when given, they replace the spline's nodes as the object is created.</summary>
    public List<Vector3> Points = new();
    /// <summary>Scene data: with <see cref="Points"/>, the spline joins its last node back to the first.</summary>
    public bool ClosedPath;
    /// <summary>Scene data: with <see cref="Points"/>, the kind of curve through them.</summary>
    public SplineType PathType = SplineType.CatmullRom;
    public bool DrawLines;
    public Color LineColor = Color.White;
    /// <summary>Line points per segment for drawing.</summary>
    public int DrawPointsPerSegment = 16;

    private Vector3[] _drawPoints = [];
    private int _drawCount;
    private (int Spline, int Transform, int PerSegment, Spline? Of) _drawKey = (-1, -1, -1, null);
    private float _worldLength;
    private (int Spline, int Transform, Spline? Of) _lengthKey = (-1, -1, null);

    protected internal override void OnCreate() => ApplyPoints();

    /// <summary>Rebuilds the spline from <see cref="Points"/> (nothing when there are none).</summary>
    public void ApplyPoints()
    {
        if (Points.Count == 0) return;
        Spline.Nodes.Clear();
        foreach (var p in Points) Spline.Nodes.Add(p);
        Spline.Closed = ClosedPath;
        Spline.Type = PathType;
    }

    /// <summary>World position at a parameter 0..1.</summary>
    public Vector3 GetPosition(float t) => Transform.TransformPoint(Spline.GetPoint(t));

    /// <summary>Unit world direction of travel at a parameter.</summary>
    public Vector3 GetTangent(float t) => MathX.NormalizeSafe(Vector3.TransformNormal(Spline.GetDerivative(t), Transform.LocalToWorld));

    /// <summary>A world rotation whose forward is the tangent and whose up leans to the object's up.</summary>
    public Quaternion GetOrientation(float t) => GetOrientation(t, Transform.Up);

    public Quaternion GetOrientation(float t, Vector3 worldUp) => MathX.LookRotation(GetTangent(t), worldUp);

    /// <summary>Length in world units (the object's scale included).</summary>
    public float Length
    {
        get
        {
            var key = (Spline.Version, Transform.Version, Spline);
            if (key == _lengthKey) return _worldLength;
            _lengthKey = key;
            var m = Transform.LocalToWorld;
            var samples = Spline.TableSamples;
            var length = 0f;
            for (var i = 1; i < samples.Length; i++)
                length += Vector3.Distance(Vector3.Transform(samples[i - 1], m), Vector3.Transform(samples[i], m));
            _worldLength = length;
            return length;
        }
    }

    /// <summary>The parameter whose world point lies closest to a world point; see <see cref="Spline.ClosestParameter(Vector3, int, float, float, float)"/>.</summary>
    public float ClosestParameter(Vector3 worldPoint, int iterations = 5, float start = 0f, float end = 1f, float step = 0.01f) =>
        Spline.Closest(new Spline.PointDistance(worldPoint, Transform.LocalToWorld), iterations, start, end, step);

    /// <summary>The parameter whose world point lies closest to a world ray.</summary>
    public float ClosestParameter(Ray worldRay, int iterations = 5, float start = 0f, float end = 1f, float step = 0.01f) =>
        Spline.Closest(new Spline.RayDistance(worldRay, Transform.LocalToWorld), iterations, start, end, step);

    /// <summary>World points of a line strip along the spline, from its start to its end (back to the start when closed). Rebuilt only when the spline or the object moves.</summary>
    public ReadOnlySpan<Vector3> GetDrawPoints()
    {
        var perSegment = Math.Max(1, DrawPointsPerSegment);
        var key = (Spline.Version, Transform.Version, perSegment, Spline);
        if (key != _drawKey)
        {
            _drawKey = key;
            var segments = Spline.SegmentCount;
            _drawCount = segments == 0 ? Math.Min(1, Spline.Nodes.Count) : segments * perSegment + 1;
            if (_drawPoints.Length < _drawCount) _drawPoints = new Vector3[_drawCount];
            var m = Transform.LocalToWorld;
            if (segments == 0 && _drawCount == 1) _drawPoints[0] = Vector3.Transform(Spline.Nodes[0].Position, m);
            for (var i = 0; i < _drawCount && segments > 0; i++)
            {
                var segment = Math.Min(i / perSegment, segments - 1);
                var local = (float)(i - segment * perSegment) / perSegment;
                _drawPoints[i] = Vector3.Transform(Spline.EvaluateSegment(segment, local), m);
            }
        }
        return _drawPoints.AsSpan(0, _drawCount);
    }
}

public enum SplineFollowMode
{
    /// <summary>Runs to the end and stays there.</summary>
    Once,
    /// <summary>Starts over from the start after the end.</summary>
    Loop,
    /// <summary>Runs back and forth.</summary>
    PingPong,
}

/// <summary>
/// Moves its object along a <see cref="SplineComponent"/>: the parameter is
/// <see cref="StartOffset"/> + <see cref="ElapsedTime"/>, where the elapsed time grows by the
/// speed (parameter units per second, or world units with <see cref="SpeedInWorldUnits"/>).
/// </summary>
public sealed class SplineFollower : Component
{
    public SplineComponent? Spline;
    public float Speed = 0.1f;
    public bool SpeedInWorldUnits;
    /// <summary>Parameter 0..1 the run starts from.</summary>
    public float StartOffset;
    /// <summary>Progress in parameter units since the start; past 1 a run of <see cref="SplineFollowMode.Once"/> is over.</summary>
    public float ElapsedTime;
    public SplineFollowMode Mode = SplineFollowMode.Once;
    /// <summary>Turns the object to face along the spline.</summary>
    public bool Orient = true;
    /// <summary>Up for orienting: the spline object's up when true, else <see cref="WorldUp"/>.</summary>
    public bool UpFromSpline = true;
    public Vector3 WorldUp = Vector3.UnitY;
    public bool Playing = true;
    public bool UnscaledTime;

    private int _lastLap;

    /// <summary>Raised when a run reaches its end (each lap on a loop, each turn in ping-pong).</summary>
    public event Action<SplineFollower>? EndReached;

    /// <summary>The spline parameter the object was last put at.</summary>
    public float Parameter { get; private set; }
    /// <summary>True while a ping-pong run is on its way back.</summary>
    public bool Reversed { get; private set; }

    protected internal override void OnUpdate()
    {
        if (!Playing || Spline == null || Spline.IsDestroyed) return;
        var dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var speed = Speed;
        if (SpeedInWorldUnits)
        {
            var length = Spline.Length;
            speed = length > 0f ? Speed / length : 0f;
        }
        ElapsedTime += speed * dt;
        Place();
    }

    /// <summary>Puts the object at the spline point for the present offset and elapsed time.</summary>
    public void Place()
    {
        if (Spline == null || Spline.IsDestroyed) return;
        var raw = StartOffset + ElapsedTime;
        var lap = (int)MathF.Floor(raw);
        float t;
        switch (Mode)
        {
            case SplineFollowMode.Loop:
                t = raw - lap;
                Reversed = false;
                break;
            case SplineFollowMode.PingPong:
                var phase = raw - 2f * MathF.Floor(raw / 2f);
                Reversed = phase > 1f;
                t = Reversed ? 2f - phase : phase;
                break;
            default:
                t = Math.Clamp(raw, 0f, 1f);
                lap = raw >= 1f ? 1 : 0;
                Reversed = false;
                break;
        }
        var reached = lap > _lastLap;
        _lastLap = lap;

        Parameter = t;
        Transform.Position = Spline.GetPosition(t);
        if (Orient)
        {
            var up = UpFromSpline ? Spline.Transform.Up : WorldUp;
            var forward = Spline.GetTangent(t);
            if (Reversed) forward = -forward;
            Transform.Rotation = MathX.LookRotation(forward, up);
        }
        if (reached) EndReached?.Invoke(this);
    }
}
