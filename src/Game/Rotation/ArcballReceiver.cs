using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Rotation;

/// <summary>Takes the arcball's turn instead of the planet: a screw motion along the turn's axis.</summary>
public sealed class ArcballReceiver : Component
{
    public Vector3 MovementAxis = Vector3.UnitY;
    /// <summary>Distance moved along the axis per unit of speed.</summary>
    public float MovementSpeed = 1f;
    public bool bUseParentRotationAxis;

    public void HandleArcballRotation(Vector3 RotationAxis, float AngularSpeed)
    {
        var parent = Transform.Parent;
        MovementAxis = bUseParentRotationAxis && parent != null ? parent.Up : RotationAxis;
        // The speed is taken as radians here.
        ArcballRotation.Turn(Transform, MovementAxis, AngularSpeed * 57.29578f);
        Transform.Position += MovementAxis * MovementSpeed * AngularSpeed;
    }
}
