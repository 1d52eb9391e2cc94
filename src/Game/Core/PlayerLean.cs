using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Core;

/// <summary>
/// Stands Teo's figure up towards the viewer. Seen from straight above, as the camera sees the
/// middle of the planet, he would be a cap and little else; leaning his body (about his feet)
/// towards the top of the screen shows his front or side instead. The lean fades out towards the
/// planet's rim, where the camera already sees him from the side. It is applied after his
/// animations each frame, on top of whatever pose they gave the body.
/// </summary>
public sealed class PlayerLean : Component
{
    /// <summary>The figure to lean (under this object; it pivots about this object's origin, his feet).</summary>
    public Transform? Body;
    /// <summary>The lean when the camera looks straight down on him, in degrees.</summary>
    public float MaxLeanDegrees = 45f;
    /// <summary>
    /// Fastest the lean changes, degrees a second: the scarf hangs from his head, and a figure
    /// that swung with every turn of the planet would fling it about.
    /// </summary>
    public float LeanDegreesPerSecond = 40f;

    private Quaternion _lean = Quaternion.Identity;
    private bool _leaned;
    private Quaternion _baseRotation = Quaternion.Identity;
    private Vector3 _basePosition;
    private Quaternion _wroteRotation = Quaternion.Identity;
    private Vector3 _wrotePosition;
    private bool _wrote;

    /// <summary>The lean applied last frame, in degrees.</summary>
    public float CurrentLeanDegrees { get; private set; }

    protected override void OnLateUpdate()
    {
        if (Body == null || Body.Object.IsDestroyed) return;
        var rotation = Body.LocalRotation;
        var position = Body.LocalPosition;
        // A clip that leaves the body alone this frame would otherwise have the lean added twice.
        if (_wrote && rotation == _wroteRotation && position == _wrotePosition)
        {
            rotation = _baseRotation;
            position = _basePosition;
        }
        _baseRotation = rotation;
        _basePosition = position;

        var lean = EasedLean(LocalLean());
        _wroteRotation = Quaternion.Normalize(lean * rotation);
        _wrotePosition = Vector3.Transform(position, lean);
        _wrote = true;
        Body.LocalRotation = _wroteRotation;
        Body.LocalPosition = _wrotePosition;
    }

    private Quaternion EasedLean(Quaternion target)
    {
        if (!_leaned)
        {
            _leaned = true;
            return _lean = target;
        }
        var dot = Math.Clamp(MathF.Abs(Quaternion.Dot(_lean, target)), 0f, 1f);
        var apart = 2f * MathF.Acos(dot) * MathX.Rad2Deg;
        var step = LeanDegreesPerSecond * Time.DeltaTime;
        _lean = apart <= step ? target : Quaternion.Normalize(Quaternion.Slerp(_lean, target, step / apart));
        return _lean;
    }

    /// <summary>The lean as a turn in this object's own frame: his up tipped towards the top of the screen.</summary>
    private Quaternion LocalLean()
    {
        CurrentLeanDegrees = 0f;
        var camera = GameCamera.Main(Runtime);
        if (camera == null || MaxLeanDegrees == 0f) return Quaternion.Identity;
        var up = MathX.NormalizeSafe(Transform.Up);
        var toCamera = MathX.NormalizeSafe(camera.Transform.Position - Transform.Position);
        var screenUp = camera.Transform.Up;
        var along = screenUp - Vector3.Dot(screenUp, up) * up;
        var facing = Vector3.Dot(up, toCamera);
        if (facing <= 0f || along.LengthSquared() < 1e-6f) return Quaternion.Identity;
        var axis = Vector3.Normalize(Vector3.Cross(up, along));
        CurrentLeanDegrees = MaxLeanDegrees * facing;
        var world = MathX.AngleAxis(CurrentLeanDegrees, axis);
        var inverse = Quaternion.Inverse(Transform.Rotation);
        return Quaternion.Normalize(inverse * world * Transform.Rotation);
    }
}
