using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Vehicles;

/// <summary>The track a car runs on: a spline addressed by parameters 0 (start) to 1 (end), with the gates on it.</summary>
public class CarPath : Component
{
    public const float MAX_SPLINE_PARAM = 1f;
    public const float MIN_SPLINE_PARAM = 0f;
    public const int SPLINE_CALC_ITERATIONS = 5;
    public const float SPLINE_STEP = 0.01f;

    /// <summary>Gates on this path; unset entries are dropped and the rest sorted along the path at start.</summary>
    public List<CarPathGateNode?> Gates = new();
    /// <summary>The path's spline; the one on the same object when not set.</summary>
    public SplineComponent? SplinePath;

    // Reused by GetGates so a car's step allocates nothing.
    private readonly List<CarPathGateNode> _gatesOnMove = new();

    protected override void OnCreate() => SplinePath ??= GetComponent<SplineComponent>();

    protected override void OnStart()
    {
        Gates.RemoveAll(g => g == null || g.IsDestroyed);
        var length = Length;
        foreach (var gate in Gates)
        {
            gate!.SplinePosition = CalculateSplinePosition(gate.Transform.Position);
            gate.SplineClearance = length > 0f ? gate.Clearance / length : 0f;
        }
        Gates.Sort(static (a, b) => a!.SplinePosition.CompareTo(b!.SplinePosition));
    }

    /// <summary>The parameter of the path closest to a world point, clamped to 0..1.</summary>
    public float CalculateSplinePosition(Vector3 point) =>
        SplinePath == null ? 0f : Math.Clamp(SplinePath.ClosestParameter(point, SPLINE_CALC_ITERATIONS, MIN_SPLINE_PARAM, MAX_SPLINE_PARAM, SPLINE_STEP), MIN_SPLINE_PARAM, MAX_SPLINE_PARAM);

    /// <summary>The parameter of the path closest to a world ray, clamped to 0..1.</summary>
    public float CalculateSplinePosition(Ray ray) =>
        SplinePath == null ? 0f : Math.Clamp(SplinePath.ClosestParameter(ray, SPLINE_CALC_ITERATIONS, MIN_SPLINE_PARAM, MAX_SPLINE_PARAM, SPLINE_STEP), MIN_SPLINE_PARAM, MAX_SPLINE_PARAM);

    public Vector3 GetPositionOnSpline(float param) => SplinePath?.GetPosition(param) ?? Transform.Position;

    public Quaternion GetOrientationOnSpline(float param) => SplinePath?.GetOrientation(param) ?? Transform.Rotation;

    /// <summary>Length of the path in world units.</summary>
    public float Length => SplinePath?.Length ?? 0f;

    /// <summary>Whether a parameter lies strictly inside the stretch a closed gate keeps the car out of.</summary>
    public static bool IsWithinGateClearance(float param, CarPathGateNode gate) =>
        gate.SplinePosition - gate.SplineClearance < param && param < gate.SplinePosition + gate.SplineClearance;

    /// <summary>
    /// The gates whose clearance stretch a move from one parameter to another reaches, in the order
    /// of travel. The list is reused: read it before the next call.
    /// </summary>
    public IReadOnlyList<CarPathGateNode> GetGates(float from, float to)
    {
        _gatesOnMove.Clear();
        var lo = MathF.Min(from, to);
        var hi = MathF.Max(from, to);
        var i = 0;
        while (i < Gates.Count && lo >= Gates[i]!.SplinePosition + Gates[i]!.SplineClearance) i++;
        for (; i < Gates.Count && hi > Gates[i]!.SplinePosition - Gates[i]!.SplineClearance; i++) _gatesOnMove.Add(Gates[i]!);
        if (from > to) _gatesOnMove.Reverse();
        return _gatesOnMove;
    }
}
