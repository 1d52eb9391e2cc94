using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content;

/// <summary>Helpers that assemble model trees: drawn parts, empty attachment points, pivots.</summary>
internal static class Rig
{
    public static SceneObject Root(string name, Mesh? mesh = null, Material? material = null)
    {
        var o = new SceneObject(name);
        if (mesh != null) Draw(o, mesh, material ?? ArtMaterials.Lit);
        return o;
    }

    /// <summary>An empty child: an attachment point or a pivot.</summary>
    public static SceneObject Empty(SceneObject parent, string name, Vector3 localPosition, Quaternion? localRotation = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = localPosition;
        if (localRotation is { } r) o.Transform.LocalRotation = r;
        return o;
    }

    /// <summary>A drawn child; its mesh is built around the child's own origin (its pivot).</summary>
    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material? material, Vector3 localPosition, Quaternion? localRotation = null)
    {
        var o = Empty(parent, name, localPosition, localRotation);
        Draw(o, mesh, material ?? ArtMaterials.Lit);
        return o;
    }

    public static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>Builds geometry given in model space around <paramref name="pivot"/>, so a part can turn about that point.</summary>
    public static Mesh Mesh(string key, Vector3 pivot, Action<MeshBuilder> draw, bool twoTone = false) =>
        ArtKit.CachedMesh(key, b =>
        {
            using (b.Translate(-pivot)) draw(b);
        }, twoTone);

    public static Mesh Mesh(string key, Action<MeshBuilder> draw, bool twoTone = false) => ArtKit.CachedMesh(key, draw, twoTone);

    /// <summary>Turns flat shapes built facing +Y (discs, rings) to face +Z.</summary>
    public static readonly Quaternion FaceForward = MathX.FromToRotation(Vector3.UnitY, Vector3.UnitZ);

    /// <summary>Turns shapes built facing +Z to face −Z.</summary>
    public static readonly Quaternion FaceBack = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public static Quaternion Euler(float x, float y, float z) => MathX.FromEuler(x, y, z);
    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
