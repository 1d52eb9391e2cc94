using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace LittlePlanets.Engine;

/// <summary>
/// The physics of one runtime, on Jitter2. Each fixed step (of <see cref="GameTime.FixedDeltaTime"/>)
/// it brings colliders and bodies up to date with their transforms, steps the simulation, writes
/// dynamic bodies back to their transforms and then reports trigger contacts.
/// Ray casts see transforms as they are at the moment of the cast.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, IDisposable
{
    private readonly Jitter2.World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Joint> _joints = new();
    // Pairs of bodies joined with collision off (Jitter body ids, smaller first).
    private readonly HashSet<(ulong, ulong)> _noContact = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    /// <summary>Parts that broke this sync or step; switched off once the loop that found them is done.</summary>
    private readonly List<(Component Part, string Why)> _broken = new();
    private bool _structureDirty;
    private bool _disposed;

    public PhysicsWorld()
    {
        _world = new Jitter2.World
        {
            AllowDeactivation = false,
            // Four sub-steps of the 50 Hz step keep an 8-link chain on a walking body within about 1 % of its link length.
            SubstepCount = 4,
            SolverIterations = (6, 4),
        };
        _world.BroadPhaseFilter = new ContactFilter(this);
        ShrinkPairTable(_world.DynamicTree);
        Gravity = new Vector3(0f, -9.81f, 0f);
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>
    /// Jitter's table of overlapping pairs starts at 16384 slots and it walks every slot each step:
    /// for a planet's few dozen pairs that walk was the larger part of a step. A smaller empty table
    /// holds the same pairs (it grows back to full size once half full, and the order of its pairs
    /// follows a per-process hash either way). Left as it is when the library is laid out otherwise.
    /// </summary>
    private static void ShrinkPairTable(DynamicTree tree)
    {
        const int slots = 1024;
        if (tree.HashSetInfo is not { Count: 0, TotalSize: > slots }) return;
        var pairs = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(tree);
        var table = pairs?.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
        if (table?.FieldType.GetElementType() is not { } slot) return;
        table.SetValue(pairs, Array.CreateInstance(slot, slots));
    }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Sub-steps per fixed step; more keeps long joint chains tighter.</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Solver passes per sub-step.</summary>
    public int SolverIterations
    {
        get => _world.SolverIterations.solver;
        set => _world.SolverIterations = (Math.Max(1, value), _world.SolverIterations.relaxation);
    }

    internal Jitter2.World Jitter => _world;

    // ---------------------------------------------------------------- registration

    internal void Add(Collider c)
    {
        if (c.Index >= 0) return;
        c.World = this;
        c.Tf = c.Transform;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        c.NeedsBuild = true;
        c.SeenVersion = int.MinValue;
        _structureDirty = true;
    }

    /// <summary>Takes a collider out at once, so a ray cast straight after no longer hits it.</summary>
    internal void Remove(Collider c)
    {
        if (c.Index < 0) return;
        if (!_disposed) Detach(c);
        var last = _colliders[^1];
        _colliders[c.Index] = last;
        last.Index = c.Index;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.Index = -1;
        c.World = null;
    }

    internal void Add(RigidBody b)
    {
        if (b.Index >= 0) return;
        b.World = this;
        b.Index = _bodies.Count;
        _bodies.Add(b);
        _structureDirty = true;
    }

    internal void Remove(RigidBody b)
    {
        if (b.Index < 0) return;
        if (b.JBody != null && !_disposed)
        {
            foreach (var j in _joints)
            {
                if (j.BoundBody == b.JBody || j.BoundConnected == b.JBody) Unbind(j);
            }
            // Its colliders fall back to the next body up, or become static, at the next sync.
            foreach (var c in b.Colliders.ToArray()) Detach(c);
            var gone = b.JBody;
            b.DropBody();
            _world.Remove(gone);
        }
        b.Colliders.Clear();
        _bodies.Remove(b);
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].Index = i;
        b.Index = -1;
        b.World = null;
        _structureDirty = true;
    }

    internal void Add(Joint j)
    {
        if (j.Index >= 0) return;
        j.World = this;
        j.Index = _joints.Count;
        _joints.Add(j);
    }

    internal void Remove(Joint j)
    {
        if (j.Index < 0) return;
        if (!_disposed) Unbind(j);
        _joints.Remove(j);
        for (var i = 0; i < _joints.Count; i++) _joints[i].Index = i;
        j.Index = -1;
        j.World = null;
    }

    // ---------------------------------------------------------------- synchronisation

    /// <summary>Brings every collider and body up to date with its transform now. Ray casts do this themselves.</summary>
    public void SyncTransforms() => Sync(forStep: false);

    /// <summary>
    /// Guarded like component callbacks: a body, collider or joint whose pose is not finite (or
    /// that the simulation refuses) is logged and switched off, and the rest goes on.
    /// </summary>
    private void Sync(bool forStep)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(PhysicsWorld));
        if (_structureDirty) SyncStructure();
        foreach (var b in _bodies)
        {
            if (b.JBody == null) continue;
            if (!IsFinite(b.Transform.Position, b.Transform.Rotation)) { Broke(b, "its pose is not finite"); continue; }
            try
            {
                b.SyncPose(forStep);
            }
            catch (Exception e) when (IsRefusal(e))
            {
                Broke(b, e.Message);
            }
        }
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            try
            {
                SyncCollider(c, forStep);
            }
            catch (Exception e) when (IsRefusal(e))
            {
                Broke(c, e.Message);
            }
        }
        foreach (var b in _bodies)
        {
            if (b.JBody == null) continue;
            try
            {
                b.ApplySettings();
            }
            catch (Exception e) when (IsRefusal(e))
            {
                Broke(b, e.Message);
            }
        }
        if (forStep) SyncJoints();
        SwitchOffBroken();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Vector3 position, Quaternion rotation) =>
        IsFinite(position) && float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W);

    /// <summary>What the simulation throws at values it cannot use (non-finite, too large).</summary>
    private static bool IsRefusal(Exception e) => e is ArgumentException or InvalidOperationException or ArithmeticException or IndexOutOfRangeException;

    private void Broke(Component part, string why)
    {
        foreach (var (p, _) in _broken) if (p == part) return;
        _broken.Add((part, why));
    }

    /// <summary>Takes the broken parts out of the simulation for good: logged once each, disabled, and the game goes on.</summary>
    private void SwitchOffBroken()
    {
        if (_broken.Count == 0) return;
        var broken = _broken.ToArray();
        _broken.Clear();
        foreach (var (part, why) in broken)
        {
            Log.Error($"physics: {part.GetType().Name} on '{part.Object?.Name}' switched off: {why}", part.Object);
            part.Enabled = false;
            // Disabling deregisters it; make sure even when its own disable step failed.
            try
            {
                switch (part)
                {
                    case Collider c: Remove(c); break;
                    case RigidBody b: Remove(b); break;
                    case Joint j: Remove(j); break;
                }
            }
            catch (Exception e) when (IsRefusal(e))
            {
                Log.Error($"physics: could not take {part.GetType().Name} on '{part.Object?.Name}' out: {e.Message}", part.Object);
            }
        }
    }

    private void SyncStructure()
    {
        _structureDirty = false;
        foreach (var b in _bodies)
        {
            b.Depth = DepthOf(b.Transform);
            if (b.JBody != null) continue;
            if (!IsFinite(b.Transform.Position, b.Transform.Rotation)) { Broke(b, "its pose is not finite"); continue; }
            try
            {
                b.CreateBody(_world);
            }
            catch (Exception e) when (IsRefusal(e))
            {
                Broke(b, e.Message);
            }
        }
        // Parents write back before their children, so a child's world pose ends up its own.
        _bodies.Sort(static (x, y) => x.Depth != y.Depth ? x.Depth.CompareTo(y.Depth) : x.Index.CompareTo(y.Index));
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].Index = i;
        foreach (var c in _colliders) c.SeenVersion = int.MinValue; // re-resolve owners
    }

    private void SyncCollider(Collider c, bool forStep)
    {
        var t = c.Tf;
        var moved = t.Version != c.SeenVersion;
        if (!moved && !forStep && !c.NeedsBuild) return;
        c.SeenVersion = t.Version;
        if (moved && (!IsFinite(t.Position, t.Rotation) || !IsFinite(t.LossyScale))) throw new ArgumentException("its pose or scale is not finite");

        if (moved)
        {
            // A change of parent may hand the collider to another body.
            var owner = FindBody(t);
            if (owner != c.Attached || (owner == null && c.OwnBody == null)) Reattach(c, owner);
        }

        Vector3 relPos;
        Quaternion relRot;
        if (c.Attached == null)
        {
            var body = c.OwnBody!;
            if (moved)
            {
                body.Data.Position = t.Position;
                body.Orientation = t.Rotation; // updates the shapes' bounds in the tree
            }
            relPos = Vector3.Zero;
            relRot = Quaternion.Identity;
        }
        else if (c.Attached.Object == c.Object)
        {
            relPos = Vector3.Zero;
            relRot = Quaternion.Identity;
        }
        else
        {
            var bt = c.Attached.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            relPos = Vector3.Transform(t.Position - bt.Position, inv);
            relRot = Quaternion.Normalize(inv * t.Rotation);
        }

        if (!c.TakeKey(relPos, relRot, t.LossyScale)) return;
        RebuildShapes(c, relPos, relRot, t.LossyScale);
    }

    private void Reattach(Collider c, RigidBody? owner)
    {
        Detach(c);
        if (owner != null)
        {
            c.Attached = owner;
            owner.Colliders.Add(c);
        }
        else
        {
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            body.Data.Position = c.Transform.Position;
            body.Orientation = c.Transform.Rotation;
            c.OwnBody = body;
        }
        c.ForgetKey();
    }

    /// <summary>Takes a collider's shapes out of the simulation and forgets its host.</summary>
    private void Detach(Collider c)
    {
        var host = c.HostBody;
        if (host != null)
        {
            foreach (var s in c.Shapes) host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        if (c.OwnBody != null)
        {
            _world.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        if (c.Attached != null)
        {
            c.Attached.Colliders.Remove(c);
            c.Attached.MassDirty = true;
            c.Attached = null;
        }
        c.SeenVersion = int.MinValue;
        c.ForgetKey();
    }

    private void RebuildShapes(Collider c, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        var host = c.HostBody!;
        foreach (var s in c.Shapes) host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
        _shapeScratch.Clear();
        c.Build(relPos, relRot, scale, _shapeScratch);
        foreach (var s in _shapeScratch)
        {
            host.AddShape(s, MassInertiaUpdateMode.Preserve);
            // Static shapes wait in the tree to be found; only moving shapes need Jitter's pair search.
            if (c.Attached == null) _world.DynamicTree.DeactivateProxy(s);
        }
        c.Shapes.AddRange(_shapeScratch);
        _shapeScratch.Clear();
        if (c.Attached != null) c.Attached.MassDirty = true;
    }

    private static RigidBody? FindBody(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var comps = p.Object.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody { Index: >= 0, JBody: not null } rb) return rb;
            }
        }
        return null;
    }

    private static int DepthOf(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private void SyncJoints()
    {
        foreach (var j in _joints)
        {
            var own = j.Body;
            var ownBody = own is { Index: >= 0 } ? own.JBody : null;
            var connected = j.ConnectedBody is { Index: >= 0 } cb ? cb.JBody : null;
            var ready = ownBody != null && (j.ConnectedBody == null || connected != null);
            if (!ready)
            {
                if (j.IsBound) Unbind(j);
                continue;
            }
            if (j.IsBound && !j.IsStale(ownBody, connected)) continue;
            Unbind(j);
            try
            {
                j.Bind(_world, ownBody!, connected);
            }
            catch (Exception e) when (IsRefusal(e))
            {
                Broke(j, e.Message);
                continue;
            }
            if (!j.EnableCollision && connected != null) _noContact.Add(PairOf(ownBody!, connected));
        }
    }

    private void Unbind(Joint j)
    {
        if (j.BoundBody != null && j.BoundConnected != null) _noContact.Remove(PairOf(j.BoundBody, j.BoundConnected));
        j.Unbind(_world);
    }

    private static (ulong, ulong) PairOf(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    // ---------------------------------------------------------------- the fixed step

    protected internal override void OnFixedStep() => Step(Runtime.Time.FixedDeltaTime);

    /// <summary>One simulation step of <paramref name="dt"/> seconds, then the trigger contacts.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        Sync(forStep: true);
        foreach (var b in _bodies)
        {
            if (b.JBody == null) continue;
            try
            {
                b.PreStep(dt);
            }
            catch (Exception e) when (IsRefusal(e))
            {
                Broke(b, e.Message);
            }
        }
        SwitchOffBroken();
        try
        {
            _world.Step(dt, false);
        }
        catch (Exception e) when (IsRefusal(e))
        {
            // Whatever went wrong shows as a body gone non-finite below; without one, only this step is lost.
            Log.Error($"physics: the step failed: {e.Message}");
        }
        foreach (var b in _bodies)
        {
            if (b.JBody is not { } body) continue;
            if (!IsFinite(body.Position, body.Orientation) || !IsFinite(body.Velocity) || !IsFinite(body.AngularVelocity))
            {
                Broke(b, "the simulation made its pose or velocity non-finite");
                continue;
            }
            b.PostStep();
        }
        SwitchOffBroken();
        // Write-backs moved the bodies' transforms and everything below them: that is not news.
        foreach (var b in _bodies)
        {
            b.SeenVersion = b.Transform.Version;
            foreach (var c in b.Colliders) c.SeenVersion = c.Transform.Version;
        }
        FindContacts();
    }

    protected internal override void OnShutdown() => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    /// <summary>Keeps triggers out of the contact solver, and bodies joined with collision off apart from each other.</summary>
    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            if (a.Owner.IsTrigger || b.Owner.IsTrigger) return false;
            if (owner._noContact.Count == 0) return true;
            var ba = ((RigidBodyShape)proxyA).RigidBody;
            var bb = ((RigidBodyShape)proxyB).RigidBody;
            return ba == null || bb == null || !owner._noContact.Contains(PairOf(ba, bb));
        }
    }
}
