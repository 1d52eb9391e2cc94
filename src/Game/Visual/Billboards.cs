using LittlePlanets.Engine;
namespace LittlePlanets.Game.Visual;

/// <summary>Keeps a flat picture (a speech bubble, a sign) square to the camera by taking its rotation.</summary>
public sealed class BillboardObject : Component
{
    [Serialized] private SceneObject? _camera;

    protected override void OnStart() => _camera = Camera.MainOf(Runtime)?.Object;

    // After the camera has moved this frame.
    protected override void OnLateUpdate()
    {
        if (_camera == null || _camera.IsDestroyed) return;
        Transform.Rotation = _camera.Transform.Rotation;
    }
}

/// <summary>
/// Faces the camera while its top points at another object: a label that stands out from the
/// planet's centre, or a bubble whose tail points at its speaker.
/// </summary>
public sealed class BillboardRotateToFaceObject : Component
{
    public SceneObject? ObjectToFace;
    public SceneObject? Cam;

    protected override void OnStart() => Cam = Camera.MainOf(Runtime)?.Object;

    protected override void OnLateUpdate()
    {
        if (Cam == null || ObjectToFace == null || Cam.IsDestroyed || ObjectToFace.IsDestroyed) return;
        var position = Transform.Position;
        Transform.Rotation = MathX.LookRotation(Cam.Transform.Position - position, ObjectToFace.Transform.Position - position);
    }
}
