using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace LittlePlanets.Engine;

/// <summary>
/// A collision shape on a scene object. It follows its object's world pose and lossy scale each
/// fixed step (and before a ray cast when its transform moved), belongs to the nearest enabled
/// <see cref="RigidBody"/> on its object or an ancestor (else it is a static collider of its own),
/// and takes its object's layer. A trigger blocks nothing: it reports enter / stay / exit contacts
/// and is seen by ray casts that ask for triggers.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextSerial;

    /// <summary>Reports contacts instead of colliding.</summary>
    public bool IsTrigger;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Attached;

    /// <summary>The object that answers for this collider in hits: its body's object, else its own.</summary>
    public SceneObject HitObject => Attached?.Object ?? Object;

    /// <summary>World-space bounds of the collider's shapes as last synchronised; empty when it has none.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            if (Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in Shapes)
            {
                var box = s.WorldBoundingBox;
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }
            return (min, max);
        }
    }

    // ---------------------------------------------------------------- world bookkeeping

    internal readonly int Serial = Interlocked.Increment(ref _nextSerial);
    /// <summary>The object's transform, kept at hand for the per-cast version check.</summary>
    internal Transform Tf = null!;
    internal PhysicsWorld? World;
    /// <summary>Index in the world's collider list; -1 when not registered.</summary>
    internal int Index = -1;
    /// <summary>The body component the shapes hang on; null means <see cref="OwnBody"/>.</summary>
    internal RigidBody? Attached;
    /// <summary>The static body of a collider that belongs to no body component.</summary>
    internal JBody? OwnBody;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal int SeenVersion = int.MinValue;
    internal bool NeedsBuild = true;

    private ShapeKey _builtKey;
    private bool _builtTrigger;

    internal JBody? HostBody => Attached != null ? Attached.JBody : OwnBody;

    protected internal override void OnEnable() => Runtime.Physics.Add(this);

    protected internal override void OnDisable() => World?.Remove(this);

    /// <summary>The parameters that shape the collider; a change rebuilds its shapes.</summary>
    internal abstract ShapeKey Parameters();

    /// <summary>Builds the shapes in the host body's frame: the collider's origin sits at <paramref name="relPos"/>, turned by <paramref name="relRot"/>, scaled by <paramref name="scale"/>.</summary>
    internal abstract void Build(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into);

    /// <summary>True when the shapes must be rebuilt for this pose relative to the host; remembers the new key.</summary>
    internal bool TakeKey(Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        var key = Parameters() with { RelPos = relPos, RelRot = relRot, Scale = scale };
        if (!NeedsBuild && _builtTrigger == IsTrigger && key.Near(_builtKey)) return false;
        _builtKey = key;
        _builtTrigger = IsTrigger;
        NeedsBuild = false;
        return true;
    }

    internal void ForgetKey() => NeedsBuild = true;
}

/// <summary>What a collider's shapes were built from; compared to skip needless rebuilds.</summary>
internal readonly record struct ShapeKey(Vector4 A, Vector4 B, object? Source = null, int SourceVersion = 0)
{
    public Vector3 RelPos { get; init; }
    public Quaternion RelRot { get; init; }
    public Vector3 Scale { get; init; }

    public bool Near(in ShapeKey other)
    {
        const float eps = 1e-5f;
        return A == other.A && B == other.B && ReferenceEquals(Source, other.Source) && SourceVersion == other.SourceVersion
            && Vector3.DistanceSquared(RelPos, other.RelPos) < eps * eps
            && Vector3.DistanceSquared(Scale, other.Scale) < eps * eps
            && (QuatNear(RelRot, other.RelRot) || QuatNear(RelRot, -other.RelRot));
    }

    private static bool QuatNear(Quaternion a, Quaternion b)
    {
        const float eps = 1e-5f;
        return new Vector4(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W).LengthSquared() < eps * eps;
    }
}

/// <summary>A Jitter shape that knows the collider it was built for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex shape placed in its host body's frame.</summary>
internal sealed class ConvexPart(Collider owner, RigidBodyShape inner, Vector3 translation, Quaternion rotation)
    : TransformedShape(inner, translation, Jitter2.LinearMath.JMatrix.CreateFromQuaternion(rotation)), IColliderShape
{
    public Collider Owner { get; } = owner;
}

// Colliders centred on their host's origin skip the transformed wrapper: Jitter casts rays at these analytically.
internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedBox(Collider owner, Vector3 size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

