using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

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
        into.Add(new ConvexPart(this, new SphereShape(r), Shape.Place(relPos, relRot, Center * scale), relRot));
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
        var size = Vector3.Abs(Size * scale);
        var inner = new BoxShape(Shape.Positive(size.X), Shape.Positive(size.Y), Shape.Positive(size.Z));
        into.Add(new ConvexPart(this, inner, Shape.Place(relPos, relRot, Center * scale), relRot));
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
        into.Add(new ConvexPart(this, new CapsuleShape(r, length), Shape.Place(relPos, relRot, Center * scale), relRot * axisTurn));
    }
}

/// <summary>
/// A triangle mesh. It collides one-sided (the front faces, as drawn), while ray casts hit it from
/// either side unless <see cref="TwoSided"/> is cleared: taps may reach it from inside a hollow
/// model. A mesh collider on a moving body adds no mass; give such a body convex colliders too.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;
    /// <summary>Ray casts hit back faces too (their normal then faces the ray).</summary>
    public bool TwoSided = true;

    private JVector[] _vertices = [];

    internal override ShapeKey Parameters() => new(default, default, Mesh, Mesh?.Version ?? 0);

    internal override void Build(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        if (Mesh == null || Mesh.Triangles.Length < 3 || Mesh.Vertices.Length < 3) return;
        var src = Mesh.Vertices;
        if (_vertices.Length != src.Length) _vertices = new JVector[src.Length];
        for (var i = 0; i < src.Length; i++) _vertices[i] = Shape.Place(relPos, relRot, src[i] * scale);

        var triangles = Mesh.Triangles.AsSpan(0, Mesh.Triangles.Length - Mesh.Triangles.Length % 3);
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(_vertices, triangles, true);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Mesh collider '{Name}' cannot use mesh '{Mesh.Name}': {e.Message}", Object);
            return;
        }
        for (var i = 0; i < mesh.Indices.Length; i++) into.Add(new MeshPart(this, mesh, i));
    }
}

internal static class Shape
{
    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Jitter refuses empty shapes; a collider scaled to nothing keeps a speck.</summary>
    public static float Positive(float v) => MathF.Max(v, 1e-4f);

    /// <summary>A point of the collider (already scaled) in the host body's frame.</summary>
    public static Vector3 Place(Vector3 relPos, Quaternion relRot, Vector3 scaledLocal) => relPos + Vector3.Transform(scaledLocal, relRot);
}
