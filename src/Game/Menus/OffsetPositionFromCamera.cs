using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Menus;

/// <summary>Pushes an object a fixed distance along the line from the main camera to it, from where it started.</summary>
public sealed class OffsetPositionFromCamera : Component
{
    public Vector3 _startPosition;
    /// <summary>Distance along the camera-to-object direction.</summary>
    public float offset;

    protected override void OnStart() => _startPosition = Transform.LocalPosition;

    protected override void OnUpdate() => OffsetPosition();

    public void OffsetPosition()
    {
        var camera = GameCamera.Main(Runtime);
        if (camera == null) return;
        var toObject = Transform.Position - camera.Transform.Position;
        if (toObject.LengthSquared() < 1e-12f) return;
        var d = Transform.InverseTransformDirection(Vector3.Normalize(toObject));
        Transform.LocalPosition = _startPosition + d * offset;
    }
}
