using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Vehicles;

/// <summary>
/// Base of things that walk along a spline on the planet (creatures): eases toward a target speed,
/// wraps on looping paths, keeps to the ground and turns smoothly toward where it is going.
/// Speeds are spline parameter units a second.
/// </summary>
public class SplineFollowingMovement : Component
{
    public const float MAX_SPLINE_PARAM = 1f;
    public const float MIN_SPLINE_PARAM = 0f;
    public const int SPLINE_CALC_ITERATIONS = 5;
    public const float SPLINE_STEP = 0.01f;
    /// <summary>How far above the follower, in multiples of its distance from the planet's centre, the ground ray starts.</summary>
    public const float CastingOffset = 3f;
    private const float GroundRayLength = 99f;

    /// <summary>The planet; up points away from its centre.</summary>
    public SceneObject? World;
    public SplineComponent? SplinePath;
    public bool PathLoops = true;
    public float Acceleration = 0.2f;
    /// <summary>Largest turn toward the heading, degrees a second.</summary>
    public float RotationSpeed = 600f;
    /// <summary>Lift at the path's ends when not snapping to the ground.</summary>
    public float YOffset;
    public bool SnapToGround = true;
    public float TargetSpeed;
    public float CurrentSpeed;
    public bool GoingBackwards;
    public float SplinePosition;

    protected override void OnStart() => World = LevelManager.Inst?.world ?? World;

    protected override void OnUpdate() => UpdateMovement();

    /// <summary>World units a second as parameter units a second; −1 on an empty path.</summary>
    public float AdjustSpeedForSplineLength(float BaseSpeed)
    {
        var length = SplinePath?.Length ?? 0f;
        return length > 0f ? BaseSpeed / length : -1f;
    }

    public float CalculateSplinePosition(Vector3 point) =>
        SplinePath == null ? 0f : Math.Clamp(SplinePath.ClosestParameter(point, SPLINE_CALC_ITERATIONS, MIN_SPLINE_PARAM, MAX_SPLINE_PARAM, SPLINE_STEP), MIN_SPLINE_PARAM, MAX_SPLINE_PARAM);

    public Vector3 GetPositionOnSpline(float param)
    {
        if (SplinePath == null) return Transform.Position;
        return SplinePath.GetPosition(Math.Clamp(PathLoops ? Wrap(param) : param, MIN_SPLINE_PARAM, MAX_SPLINE_PARAM));
    }

    private static float Wrap(float param) => param > 1f ? param - 1f : param < 0f ? param + 1f : param;

    public void UpdateMovement()
    {
        var dt = Time.DeltaTime;
        CurrentSpeed = MathX.MoveTowards(CurrentSpeed, TargetSpeed, Acceleration * dt);
        SplinePosition += CurrentSpeed * dt * (GoingBackwards ? -1f : 1f);
        SplinePosition = PathLoops ? Wrap(SplinePosition) : Math.Clamp(SplinePosition, MIN_SPLINE_PARAM, MAX_SPLINE_PARAM);
        SetSplinePositionInternal(SplinePosition, dt);
    }

    protected void SetSplinePositionInternal(float param, float dt)
    {
        if (SplinePath == null) return;
        var centre = World?.Transform.Position ?? Vector3.Zero;
        var up = Transform.Position - centre;
        param = Math.Clamp(param, MIN_SPLINE_PARAM, MAX_SPLINE_PARAM);
        var here = SplinePath.GetPosition(param);
        Transform.Position = here;
        var ahead = param + (GoingBackwards ? -SPLINE_STEP : SPLINE_STEP);
        if ((ahead > 1f || ahead < 0f) && !PathLoops && !SnapToGround)
        {
            Transform.Position += MathX.NormalizeSafe(up) * YOffset;
            return;
        }
        var dir = GetPositionOnSpline(ahead) - here;
        if (SnapToGround)
        {
            DropToGround(centre);
            dir = Vector3.Cross(Vector3.Cross(up, dir), up);
        }
        if (dir.LengthSquared() < 1e-12f || up.LengthSquared() < 1e-12f) return;
        Transform.Rotation = MathX.RotateTowards(Transform.Rotation, MathX.LookRotation(dir, up), RotationSpeed * dt);
    }

    private void DropToGround(Vector3 centre)
    {
        var ground = Layers.NameToLayer("Ground");
        if (ground < 0) return;
        var v = Transform.Position - centre;
        // The ground layer and every layer numbered above it.
        var mask = -(1 << ground);
        if (Runtime.Physics.Raycast(new Ray(Transform.Position + CastingOffset * v, -MathX.NormalizeSafe(v)), out var hit, GroundRayLength, mask))
            Transform.Position = hit.Point;
    }
}
