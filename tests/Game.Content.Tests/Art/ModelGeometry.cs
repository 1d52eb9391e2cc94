/*
 * Walks the renderers below a root, inactive ones included, and moves each triangle's corners by
 * its object's LocalToWorld. WorldBounds folds that stream into one box, and Part finds a child or
 * fails the calling test.
 */
using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content.Tests.Art;

/// <summary>Reads a built model tree as world-space triangles, for checks that need no renderer.</summary>
internal static class ModelGeometry
{
    public static IEnumerable<MeshRenderer> Renderers(SceneObject root) => root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);

    public static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> WorldTriangles(SceneObject root, bool activeOnly = false)
    {
        foreach (var r in Renderers(root))
        {
            // Tests the whole chain of parents, so a part under a hidden parent is skipped too.
            if (activeOnly && !r.Object.ActiveInHierarchy) continue;
            var m = r.Object.Transform.LocalToWorld;
            var v = r.Mesh!.Vertices;
            var t = r.Mesh.Triangles;
            for (var i = 0; i < t.Length; i += 3)
            {
                yield return (Vector3.Transform(v[t[i]], m), Vector3.Transform(v[t[i + 1]], m), Vector3.Transform(v[t[i + 2]], m));
            }
        }
    }

    public static (Vector3 Min, Vector3 Max) WorldBounds(SceneObject root)
    {
        // The limits start reversed so the first triangle replaces both. A model without triangles
        // returns them unchanged, with min above max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (a, b, c) in WorldTriangles(root))
        {
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }
        return (min, max);
    }

    public static Transform Part(SceneObject root, string path)
    {
        var t = path.Contains('/') ? root.Transform.Find(path) : ArtKit.FindPart(root, path);
        Assert.True(t != null, $"'{root.Name}' has no part '{path}'.");
        return t!;
    }
}
