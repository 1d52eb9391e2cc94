using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Vehicles;

/// <summary>The track a car runs on: a spline addressed by parameters 0 (start) to 1 (end).</summary>
public class CarPath : Component
{
    public const float MAX_SPLINE_PARAM = 1f;
    public const float MIN_SPLINE_PARAM = 0f;
    public const int SPLINE_CALC_ITERATIONS = 5;
    public const float SPLINE_STEP = 0.01f;

    /// <summary>The path's spline; the one on the same object when not set.</summary>
    public SplineComponent? SplinePath;

    protected override void OnCreate() => SplinePath ??= GetComponent<SplineComponent>();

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
}
