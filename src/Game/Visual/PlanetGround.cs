using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Visual;

/// <summary>
/// Where the ground of a planet lies: the surface of the planet's own mesh along a line from its
/// centre. Planets are lumpy (land stands a few percent above the sea), so props placed at the bare
/// radius would float or sink.
/// </summary>
public static class PlanetGround
{
    /// <summary>The planet an object stands on: its nearest ancestor tagged "World", else its nearest ancestor with a mesh.</summary>
    public static SceneObject? PlanetOf(SceneObject obj)
    {
        SceneObject? meshed = null;
        for (var a = obj.Transform.Parent; a != null; a = a.Parent)
        {
            if (a.Object.CompareTag(LevelManager.WorldTag)) return a.Object;
            if (meshed == null && a.Object.GetComponent<MeshRenderer>()?.Mesh != null) meshed = a.Object;
        }
        return meshed;
    }

    /// <summary>
    /// The point of the planet's surface in the world direction <paramref name="worldDirection"/>
    /// from its centre, or null when the planet has no mesh or the line misses it.
    /// </summary>
    public static Vector3? SurfacePoint(SceneObject planet, Vector3 worldDirection)
    {
        var mesh = planet.GetComponent<MeshRenderer>()?.Mesh;
        if (mesh == null || mesh.Triangles.Length == 0) return null;
        var t = planet.Transform;
        var local = t.InverseTransformPoint(t.Position + worldDirection);
        if (local.LengthSquared() < 1e-12f) return null;
        var distance = Distance(mesh, Vector3.Normalize(local));
        return distance is { } d ? t.TransformPoint(Vector3.Normalize(local) * d) : null;
    }

    /// <summary>Distance from the mesh's origin to its far-most surface along a unit direction, in mesh units.</summary>
    public static float? Distance(Mesh mesh, Vector3 direction)
    {
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        float? best = null;
        for (var i = 0; i < tris.Length; i += 3)
        {
            var a = v[tris[i]];
            var e1 = v[tris[i + 1]] - a;
            var e2 = v[tris[i + 2]] - a;
            var p = Vector3.Cross(direction, e2);
            var det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            var inv = 1f / det;
            var s = -a;
            var u = Vector3.Dot(s, p) * inv;
            if (u < -1e-5f || u > 1f + 1e-5f) continue;
            var q = Vector3.Cross(s, e1);
            var w = Vector3.Dot(direction, q) * inv;
            if (w < -1e-5f || u + w > 1f + 1e-5f) continue;
            var hit = Vector3.Dot(e2, q) * inv;
            if (hit > 0f && (best == null || hit > best)) best = hit;
        }
        return best;
    }
}
