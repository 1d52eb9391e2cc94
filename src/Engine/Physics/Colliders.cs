using System.Numerics;
using Jitter2.Collision.Shapes;

namespace LittlePlanets.Engine;

/// <summary>A ball. Its radius grows with the largest axis of the object's lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal override ShapeKey Parameters() => new(new Vector4(Center, Radius), default);

    internal override void Build(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        var r = Shape.Positive(Radius * Shape.MaxAbs(scale));
        var at = Shape.Place(relPos, relRot, Center * scale);
        into.Add(Shape.IsOrigin(at) ? new OwnedSphere(this, r) : new ConvexPart(this, new SphereShape(r), at, Quaternion.Identity));
    }
}

/// <summary>A box of full extents <see cref="Size"/>, scaled per axis by the object's lossy scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override ShapeKey Parameters() => new(new Vector4(Center, 0f), new Vector4(Size, 0f));

    internal override void Build(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(Size * scale);
        var size = new Vector3(Shape.Positive(a.X), Shape.Positive(a.Y), Shape.Positive(a.Z));
        var at = Shape.Place(relPos, relRot, Center * scale);
        into.Add(Shape.IsOrigin(at) && Shape.IsIdentity(relRot) ? new OwnedBox(this, size) : new ConvexPart(this, new BoxShape(size), at, relRot));
    }
}

public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule along a local axis. <see cref="Height"/> is the full length, caps included; a height
/// below twice the radius gives a ball. The radius follows the larger scale of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public CapsuleDirection Direction = CapsuleDirection.Y;

    internal override ShapeKey Parameters() => new(new Vector4(Center, Radius), new Vector4(Height, (float)Direction, 0f, 0f));

    internal override void Build(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(scale);
        var (along, across, axisTurn) = Direction switch
        {
            CapsuleDirection.X => (s.X, MathF.Max(s.Y, s.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)),
            CapsuleDirection.Z => (s.Z, MathF.Max(s.X, s.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (s.Y, MathF.Max(s.X, s.Z), Quaternion.Identity),
        };
        var r = Shape.Positive(Radius * across);
        var length = MathF.Max(0f, Height * along - 2f * r);
        var at = Shape.Place(relPos, relRot, Center * scale);
        var turn = relRot * axisTurn;
        into.Add(Shape.IsOrigin(at) && Shape.IsIdentity(turn) ? new OwnedCapsule(this, r, length) : new ConvexPart(this, new CapsuleShape(r, length), at, turn));
    }
}

/// <summary>
/// A triangle mesh, for ray casts and trigger contacts. Ray casts hit it from either side unless
/// <see cref="TwoSided"/> is cleared (then only front faces, as drawn, are hit): taps may reach it
/// from inside a hollow model. Bodies bounce off its convex hull, not its triangles, and it adds no
/// mass to a body it belongs to. Two mesh triggers never touch each other.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;
    /// <summary>Ray casts hit back faces too (their normal then faces the ray).</summary>
    public bool TwoSided = true;

    internal override ShapeKey Parameters() => new(default, default, Mesh, Mesh?.Version ?? 0);

    internal override void Build(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        if (Mesh == null || Mesh.Triangles.Length < 3 || Mesh.Vertices.Length < 3) return;
        var src = Mesh.Vertices;
        var vertices = new Vector3[src.Length];
        for (var i = 0; i < src.Length; i++) vertices[i] = Shape.Place(relPos, relRot, src[i] * scale);
        MeshShape shape;
        try
        {
            shape = new MeshShape(this, vertices, Mesh.Triangles);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Mesh collider '{Name}' cannot use mesh '{Mesh.Name}': {e.Message}", Object);
            return;
        }
        if (!shape.IsEmpty) into.Add(shape);
    }
}

internal static class Shape
{
    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Jitter refuses empty shapes; a collider scaled to nothing keeps a speck.</summary>
    public static float Positive(float v) => MathF.Max(v, 1e-4f);

    public static bool IsOrigin(Vector3 v) => v.LengthSquared() < 1e-12f;

    public static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 1f - 1e-7f;

    /// <summary>A point of the collider (already scaled) in the host body's frame.</summary>
    public static Vector3 Place(Vector3 relPos, Quaternion relRot, Vector3 scaledLocal) => relPos + Vector3.Transform(scaledLocal, relRot);
}
