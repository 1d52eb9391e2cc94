using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        RigidBody = collider.AttachedRigidBody;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    /// <summary>The body the collider belonged to when it was hit, if any.</summary>
    public RigidBody? RigidBody { get; }
    /// <summary>The body's object when the collider belongs to a body, else the collider's own object.</summary>
    public SceneObject Object => RigidBody?.Object ?? Collider.Object;
    public Transform Transform => Object.Transform;
    public Vector3 Point { get; }
    /// <summary>The surface normal at the point, facing the ray's origin.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray's origin along its (normalised) direction.</summary>
    public float Distance { get; }

    public override string ToString() => $"{Collider} at {Distance:0.###}";
}
