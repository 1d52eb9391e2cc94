using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace LittlePlanets.Engine;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private static readonly Comparison<RaycastHit> _byDistance = static (a, b) =>
        a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Serial.CompareTo(b.Collider.Serial);

    // State of the cast in progress; casts are not re-entrant.
    private bool _casting;
    private int _rayMask;
    private bool _rayTriggers;
    private float _rayMax;
    private Vector3 _rayOrigin;
    private Vector3 _rayDir;
    private List<RaycastHit>? _raySink;
    private int _raySinkStart;
    private Collider? _rayBest;
    private float _rayBestDistance;
    private Vector3 _rayBestNormal;

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>, among the layers in
    /// <paramref name="layerMask"/>. Triggers are hit unless <paramref name="hitTriggers"/> is false:
    /// taps look for trigger volumes too. A ray that starts inside a convex collider does not hit it.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = true)
    {
        hit = default;
        if (!BeginCast(ray, maxDistance, layerMask, hitTriggers, null)) return false;
        try
        {
            var found = _world.DynamicTree.RayCast(_rayOrigin, _rayDir, MaxLambda(), _rayPre, _rayPost, out var proxy, out var normal, out var lambda);
            if (found && proxy is IColliderShape s && lambda <= _rayMax) Offer(s.Owner, lambda, normal);
            if (_rayBest == null) return false;
            hit = new RaycastHit(_rayBest, _rayOrigin + _rayDir * _rayBestDistance, _rayBestNormal, _rayBestDistance);
            return true;
        }
        finally
        {
            EndCast();
        }
    }

    /// <summary>
    /// Every collider along the ray within <paramref name="maxDistance"/> and the mask, one hit per
    /// collider (its nearest), nearest first. <paramref name="results"/> is cleared first; the count is
    /// returned. Allocates nothing once the list has grown to size.
    /// </summary>
    public int RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> results, bool hitTriggers = true)
    {
        results.Clear();
        if (!BeginCast(ray, maxDistance, layerMask, hitTriggers, results)) return 0;
        try
        {
            _world.DynamicTree.RayCast(_rayOrigin, _rayDir, MaxLambda(), _rayPre, _rayPost, out _, out _, out _);
        }
        finally
        {
            EndCast();
        }
        CollectionsMarshal.AsSpan(results).Sort(_byDistance);
        return results.Count;
    }

    /// <summary>Every hit along a ray of unlimited length on every layer.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results) => RaycastAll(ray, float.PositiveInfinity, -1, results);

    private bool BeginCast(Ray ray, float maxDistance, int layerMask, bool hitTriggers, List<RaycastHit>? sink)
    {
        if (_casting) throw new InvalidOperationException("A ray cast is already running.");
        var len = ray.Direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || layerMask == 0) return false;
        Sync(forStep: false);
        _casting = true;
        _rayOrigin = ray.Origin;
        _rayDir = ray.Direction / len;
        _rayMax = maxDistance;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        _raySink = sink;
        _raySinkStart = sink?.Count ?? 0;
        _rayBest = null;
        _rayBestDistance = float.PositiveInfinity;
        return true;
    }

    private void EndCast()
    {
        _casting = false;
        _raySink = null;
        _rayBest = null;
    }

    private float MaxLambda() => float.IsFinite(_rayMax) ? _rayMax : float.MaxValue;

    private bool Accepts(Collider c) =>
        (_rayMask & (1 << c.Object.Layer)) != 0 && (_rayTriggers || !c.IsTrigger);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s || !Accepts(s.Owner)) return false;
        if (proxy is MeshPart tri)
        {
            // Triangles are tested here, edges included and from both sides when asked; Jitter skips them.
            tri.GetWorldVertices(out var a, out var b, out var c);
            var twoSided = s.Owner is MeshCollider { TwoSided: true };
            if (RayTriangle(_rayOrigin, _rayDir, a, b, c, twoSided, out var t, out var n) && t <= _rayMax) Offer(s.Owner, t, n);
            return false;
        }
        return true;
    }

    private bool RayPost(DynamicTree.RayCastResult result)
    {
        // A zero normal means the ray started inside the shape.
        if (result.Normal == JVector.Zero || result.Entity is not IColliderShape s || result.Lambda > _rayMax) return false;
        if (_raySink == null) return true; // nearest only: Jitter keeps the best and prunes by it
        Offer(s.Owner, result.Lambda, result.Normal);
        return false;
    }

    private void Offer(Collider c, float distance, Vector3 normal)
    {
        if (_raySink == null)
        {
            if (distance < _rayBestDistance || (distance == _rayBestDistance && _rayBest != null && c.Serial < _rayBest.Serial))
            {
                _rayBest = c;
                _rayBestDistance = distance;
                _rayBestNormal = normal;
            }
            return;
        }
        // One hit per collider: a mesh meets the ray at several triangles.
        for (var i = _raySinkStart; i < _raySink.Count; i++)
        {
            if (_raySink[i].Collider != c) continue;
            if (distance < _raySink[i].Distance) _raySink[i] = new RaycastHit(c, _rayOrigin + _rayDir * distance, normal, distance);
            return;
        }
        _raySink.Add(new RaycastHit(c, _rayOrigin + _rayDir * distance, normal, distance));
    }

    /// <summary>Ray / triangle test; the front is where (b - a) × (c - a) points. The normal faces the ray.</summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, bool twoSided, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        if (Vector3.Dot(normal, d) > 0f)
        {
            if (!twoSided) return false;
            normal = -normal;
        }
        return true;
    }
}
