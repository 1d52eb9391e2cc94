using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace LittlePlanets.Engine;

/// <summary>
/// Ties the <see cref="RigidBody"/> on this object to <see cref="ConnectedBody"/>, or to a fixed
/// point in the world when none is set. The joint is (re)built in the next sync after it is
/// enabled, after either body comes back, or after <see cref="ConnectedBody"/> is changed.
/// Bodies joined together do not collide with each other unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    public RigidBody? ConnectedBody;
    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor;
    /// <summary>The joint point in the connected body's local space, or in world space without one.</summary>
    public Vector3 ConnectedAnchor;
    /// <summary>Takes <see cref="ConnectedAnchor"/> from where <see cref="Anchor"/> is when the joint is built, so it starts without a gap.</summary>
    public bool AutoConfigureConnectedAnchor = true;
    public bool EnableCollision;

    internal PhysicsWorld? World;
    internal int Index = -1;
    internal JBody? BoundBody;
    internal JBody? BoundConnected;
    internal RigidBody? BoundConnectedComponent;
    private readonly List<Constraint> _constraints = new();

    /// <summary>The body this joint belongs to: the one on its own object.</summary>
    public RigidBody? Body => Object.GetComponent<RigidBody>();

    /// <summary>True while the joint holds its bodies together in the simulation.</summary>
    public bool IsBound => _constraints.Count > 0;

    /// <summary>World-space distance between the two joint points: how far the joint is pulled apart.</summary>
    public float Gap
    {
        get
        {
            if (_constraints.Count == 0 || _constraints[0] is not BallSocket ball) return 0f;
            return Vector3.Distance(ball.Anchor1, ball.Anchor2);
        }
    }

    protected internal override void OnEnable() => Runtime.Physics.Add(this);

    protected internal override void OnDisable() => World?.Remove(this);

    /// <summary>True when the joint should be rebuilt against the current bodies.</summary>
    internal bool IsStale(JBody? own, JBody? connected) =>
        own != BoundBody || connected != BoundConnected || ConnectedBody != BoundConnectedComponent;

    internal void Bind(Jitter2.World world, JBody own, JBody? connected)
    {
        Unbind(world);
        BoundConnectedComponent = ConnectedBody;
        var anchorWorld = Transform.TransformPoint(Anchor);
        if (AutoConfigureConnectedAnchor)
        {
            ConnectedAnchor = ConnectedBody != null ? ConnectedBody.Transform.InverseTransformPoint(anchorWorld) : anchorWorld;
        }
        if (connected == null && ConnectedBody != null) return; // the other body is not simulated now
        var other = connected ?? world.NullBody;
        var connectedWorld = ConnectedBody != null ? ConnectedBody.Transform.TransformPoint(ConnectedAnchor) : ConnectedAnchor;
        // The connected body is the first in Jitter's terms: it is the one an anchor often hangs from.
        Build(world, other, own, anchorWorld, _constraints);
        foreach (var c in _constraints)
        {
            if (c is BallSocket ball)
            {
                ball.Anchor1 = connectedWorld;
                ball.Anchor2 = anchorWorld;
            }
        }
        BoundBody = own;
        BoundConnected = connected;
    }

    internal void Unbind(Jitter2.World world)
    {
        foreach (var c in _constraints)
        {
            if (c.IsValid) world.Remove(c);
        }
        _constraints.Clear();
        BoundBody = null;
        BoundConnected = null;
        BoundConnectedComponent = null;
    }

    /// <summary>Creates the constraints between <paramref name="first"/> (connected) and <paramref name="second"/> (own) at the world point <paramref name="anchorWorld"/>.</summary>
    internal abstract void Build(Jitter2.World world, JBody first, JBody second, Vector3 anchorWorld, List<Constraint> into);
}

/// <summary>A point joint: the bodies share a point and turn freely about it. The link of choice for chains.</summary>
public sealed class BallSocketJoint : Joint
{
    internal override void Build(Jitter2.World world, JBody first, JBody second, Vector3 anchorWorld, List<Constraint> into)
    {
        var ball = world.CreateConstraint<BallSocket>(first, second);
        ball.Initialize(anchorWorld);
        into.Add(ball);
    }
}

/// <summary>
/// A hinge: the bodies share a point and turn only about <see cref="Axis"/> (local to this object),
/// optionally within limits in degrees. For doors, lids and single swinging parts: a long chain of
/// light hinged links dragged around by a turning body twists and opens its joints, so chains
/// (scarves, ropes) hang on <see cref="BallSocketJoint"/>s.
/// </summary>
public sealed class HingeJoint : Joint
{
    public Vector3 Axis = Vector3.UnitX;
    public bool UseLimits;
    public float MinAngle = -90f;
    public float MaxAngle = 90f;

    internal override void Build(Jitter2.World world, JBody first, JBody second, Vector3 anchorWorld, List<Constraint> into)
    {
        var axis = MathX.NormalizeSafe(Transform.TransformDirection(Axis));
        if (axis == Vector3.Zero) axis = Vector3.UnitX;
        var limit = UseLimits ? AngularLimit.FromDegree(MathF.Min(MinAngle, MaxAngle), MathF.Max(MinAngle, MaxAngle)) : AngularLimit.Full;
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, first, second, anchorWorld, axis, limit, JointDrive.None);
        into.Add(hinge.BallSocket);
        into.Add(hinge.HingeAngle);
    }
}
