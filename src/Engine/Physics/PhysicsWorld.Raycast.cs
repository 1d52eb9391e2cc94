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
        return proxy is IColliderShape s && Accepts(s.Owner);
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
        // Each collider is one shape, so this is one hit per collider (a mesh reports its nearest triangle).
        _raySink.Add(new RaycastHit(c, _rayOrigin + _rayDir * distance, normal, distance));
    }
}
