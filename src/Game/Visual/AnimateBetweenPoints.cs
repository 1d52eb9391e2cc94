using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Visual;

/// <summary>
/// Sends its object from one point to another again and again, resting a moment at the end of
/// each run. Round the world it keeps to an arc about the planet's centre, so it never cuts
/// through the ground; elsewhere it goes straight.
/// </summary>
public sealed class AnimateBetweenPoints : Component
{
    public SceneObject? StartPoint;
    public SceneObject? EndPoint;
    public Ease EasingType = Ease.OutCubic;
    public bool AnimateAroundWorld;
    public float AnimateTimeLength = 1f;
    public float PauseTimeLength = 0.2f;
    public float StartingT;
    public float EndingT = 1f;

    private Tween? _tween;
    private bool _started;

    protected override void OnStart()
    {
        _started = true;
        Run(0f);
    }

    protected override void OnEnable()
    {
        if (_started && _tween == null) Run(0f);
    }

    protected override void OnDisable()
    {
        _tween?.Kill();
        _tween = null;
    }

    private void Run(float delay)
    {
        if (StartPoint == null || EndPoint == null)
        {
            Log.Warning($"{Object.Name} needs a start and an end point to move between", Object);
            return;
        }
        _tween = Runtime.Tweens.Value(Object, StartingT, EndingT, Place)
            .Over(MathF.Max(AnimateTimeLength, 1e-3f))
            .After(delay)
            .Easing(EasingType)
            .OnComplete(() =>
            {
                if (IsActiveAndEnabled) Run(PauseTimeLength);
            });
    }

    /// <summary>Puts the object at <paramref name="t"/> of the way (0 the start, 1 the end).</summary>
    public void Place(float t)
    {
        if (StartPoint == null || EndPoint == null || StartPoint.IsDestroyed || EndPoint.IsDestroyed) return;
        var from = StartPoint.Transform.Position;
        var to = EndPoint.Transform.Position;
        var world = AnimateAroundWorld ? LevelManager.Inst?.world : null;
        Transform.Position = world == null || world.IsDestroyed ? Vector3.Lerp(from, to, t) : AroundCentre(world.Transform.Position, from, to, t);
    }

    /// <summary>The point <paramref name="t"/> of the way along the arc about <paramref name="centre"/>, its height eased from one end's to the other's.</summary>
    public static Vector3 AroundCentre(Vector3 centre, Vector3 from, Vector3 to, float t)
    {
        var a = from - centre;
        var b = to - centre;
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(from, to, t);
        return centre + Slerp(a / la, b / lb, t) * MathX.LerpUnclamped(la, lb, t);
    }

    /// <summary>Turns unit vector <paramref name="a"/> towards <paramref name="b"/> by <paramref name="t"/> of the angle between them.</summary>
    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.9995f) return Vector3.Normalize(Vector3.Lerp(a, b, t));
        var angle = MathF.Acos(dot) * t;
        var side = b - a * dot;
        if (side.LengthSquared() < 1e-10f)
        {
            // Opposite ends: any way round is as short; go over a perpendicular.
            side = Vector3.Cross(a, MathF.Abs(a.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        }
        side = Vector3.Normalize(side);
        return a * MathF.Cos(angle) + side * MathF.Sin(angle);
    }
}
