using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace LittlePlanets.Engine;

/// <summary>
/// Trigger contacts. Any two colliders overlap as a contact when at least one is a trigger, whether
/// they are static, kinematic or moving; colliders of one body, or of one object, never touch each
/// other. Each fixed step, after the simulation, the world sends by name, to the components of each
/// collider's object and of its body's object (when that is another object), with the other collider
/// as argument: "OnTriggerExit" for contacts that ended (including a collider switched off,
/// deactivated or destroyed while inside), then "OnTriggerEnter" for new contacts and
/// "OnTriggerStay" for contacts that go on, in the order found. Stay starts the step after enter.
/// Inactive or destroyed objects are not told.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const string EnterMessage = "OnTriggerEnter";
    private const string StayMessage = "OnTriggerStay";
    private const string ExitMessage = "OnTriggerExit";

    private readonly record struct Contact(ulong Key, Collider A, Collider B, SceneObject? BodyA, SceneObject? BodyB);

    private HashSet<ulong> _contactKeys = new();
    private HashSet<ulong> _previousKeys = new();
    private List<Contact> _contacts = new();
    private List<Contact> _previous = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<int> _triangleScratch = new();

    /// <summary>Trigger contacts found in the last fixed step.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>True when the two colliders were in contact in the last fixed step.</summary>
    public bool InContact(Collider a, Collider b) => _contactKeys.Contains(KeyOf(a, b));

    private void FindContacts()
    {
        // Last step's contacts become the previous ones; the lists swap so nothing is allocated.
        (_contactKeys, _previousKeys) = (_previousKeys, _contactKeys);
        (_contacts, _previous) = (_previous, _contacts);
        _contactKeys.Clear();
        _contacts.Clear();

        var tree = _world.DynamicTree;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var trigger = _colliders[i];
            if (!trigger.IsTrigger) continue;
            var hostA = trigger.HostBody;
            if (hostA == null) continue;
            foreach (var shape in trigger.Shapes)
            {
                _candidates.Clear();
                tree.Query(_candidates, shape.WorldBoundingBox);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not IColliderShape { Owner: var other } || other == trigger) continue;
                    if (other.Object == trigger.Object || (other.Attached != null && other.Attached == trigger.Attached)) continue;
                    var key = KeyOf(trigger, other);
                    if (_contactKeys.Contains(key)) continue;
                    var hostB = other.HostBody;
                    if (hostB == null || !Overlap(shape, hostA, (RigidBodyShape)proxy, hostB)) continue;
                    _contactKeys.Add(key);
                    _contacts.Add(new Contact(key, trigger, other, trigger.Attached?.Object, other.Attached?.Object));
                }
            }
        }
        _candidates.Clear();

        foreach (var c in _previous)
        {
            if (!_contactKeys.Contains(c.Key)) Deliver(c, ExitMessage);
        }
        foreach (var c in _contacts)
        {
            Deliver(c, _previousKeys.Contains(c.Key) ? StayMessage : EnterMessage);
        }
    }

    private bool Overlap(RigidBodyShape a, JBody hostA, RigidBodyShape b, JBody hostB)
    {
        if (a is MeshShape ma) return b is not MeshShape && OverlapMesh(b, hostB, ma, hostA);
        if (b is MeshShape mb) return OverlapMesh(a, hostA, mb, hostB);
        if (a is OwnedSphere sa && b is OwnedSphere sb)
        {
            // Node volumes are mostly balls: no need for the general test.
            var reach = sa.Radius + sb.Radius;
            return Vector3.DistanceSquared(hostA.Position, hostB.Position) <= reach * reach;
        }
        var oa = hostA.Orientation;
        var ob = hostB.Orientation;
        var pa = hostA.Position;
        var pb = hostB.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>A convex shape against the triangles of a mesh near it.</summary>
    private bool OverlapMesh(RigidBodyShape convex, JBody convexHost, MeshShape mesh, JBody meshHost)
    {
        // The convex shape's world box, seen from the mesh's frame.
        var box = convex.WorldBoundingBox;
        var inv = Quaternion.Inverse(meshHost.Orientation);
        Vector3 meshPos = meshHost.Position;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var local = Vector3.Transform(corner - meshPos, inv);
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
        }
        mesh.Tree.Query(min, max, _triangleScratch);
        var oa = convexHost.Orientation;
        var ob = meshHost.Orientation;
        var pa = convexHost.Position;
        var pb = meshHost.Position;
        foreach (var t in _triangleScratch)
        {
            mesh.Tree.GetTriangle(t, out var a, out var b, out var c);
            var triangle = new TriangleSupport(a, b, c);
            if (NarrowPhase.Overlap(convex, triangle, oa, ob, pa, pb)) return true;
        }
        return false;
    }

    private static ulong KeyOf(Collider a, Collider b)
    {
        var (lo, hi) = a.Serial < b.Serial ? (a.Serial, b.Serial) : (b.Serial, a.Serial);
        return ((ulong)(uint)lo << 32) | (uint)hi;
    }

    private static void Deliver(in Contact c, string message)
    {
        Tell(c.A.Object, c.BodyA, message, c.B);
        Tell(c.B.Object, c.BodyB, message, c.A);
    }

    private static void Tell(SceneObject own, SceneObject? body, string message, Collider other)
    {
        if (CanHear(own)) own.SendMessage(message, other);
        if (body != null && body != own && CanHear(body)) body.SendMessage(message, other);
    }

    private static bool CanHear(SceneObject o) => !o.IsDestroyed && o.Scene != null && o.ActiveInHierarchy;
}
