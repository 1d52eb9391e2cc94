using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace LittlePlanets.Engine;

public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next fixed step.</summary>
    Force,
    /// <summary>An acceleration, spread over the next fixed step whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse: the velocity changes at once by impulse / mass.</summary>
    Impulse,
    /// <summary>The velocity changes at once by the given amount whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Motions a body is not allowed, in world axes.</summary>
[Flags]
public enum BodyFreeze
{
    None = 0,
    PositionX = 1 << 0,
    PositionY = 1 << 1,
    PositionZ = 1 << 2,
    RotationX = 1 << 3,
    RotationY = 1 << 4,
    RotationZ = 1 << 5,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>
/// Puts its object under the simulation. The colliders on the object and on its children (down to
/// any child with a body of its own) form the body's shape; <see cref="Mass"/> is the whole mass.
/// A dynamic body writes its pose back to the transform after each fixed step; moving the
/// transform from code teleports it. A kinematic body follows its transform, pushing what it meets
/// and dragging what hangs from it by joints.
/// </summary>
public sealed class RigidBody : Component
{
    public float Mass = 1f;
    /// <summary>Linear drag per second: velocity shrinks by 1 / (1 + dt × drag) each step.</summary>
    public float LinearDamping;
    /// <summary>Angular drag per second, applied like <see cref="LinearDamping"/>.</summary>
    public float AngularDamping = 0.05f;
    public bool UseGravity = true;
    /// <summary>Moved by its transform instead of by the simulation.</summary>
    public bool IsKinematic;
    public BodyFreeze Freeze;

    internal PhysicsWorld? World;
    internal int Index = -1;
    internal JBody? JBody;
    internal readonly List<Collider> Colliders = new();
    internal int SeenVersion = int.MinValue;
    internal int Depth;
    internal bool MassDirty = true;

    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngular;
    private Vector3 _acceleration;
    private bool _settingsApplied;
    private float _appliedMass;
    private bool _appliedKinematic;
    private BodyFreeze _appliedFreeze;
    // Where a kinematic body stood when the last step ended; the next step moves it from there.
    private Vector3 _kinematicFrom;
    private Quaternion _kinematicFromRot = Quaternion.Identity;
    // That pose in the frame's space, and whether the next step jumps instead of sweeping.
    private Transform? _kinematicFrame;
    private Vector3 _frameFrom;
    private Quaternion _frameFromRot = Quaternion.Identity;
    private bool _kinematicJump = true;

    /// <summary>
    /// Kinematic only: the transform whose moves carry this body along at once, as they carry the
    /// dynamic bodies under it (a moving parent teleports those); the body sweeps by velocity only
    /// its motion relative to the frame. An anchor with a chain hanging from it under the same
    /// frame then moves with its chain when the frame moves, and drags it when it moves itself.
    /// A new frame takes over the sweep from where the old one has carried it by now.
    /// </summary>
    public Transform? KinematicFrame
    {
        get => _kinematicFrame;
        set
        {
            if (value == _kinematicFrame) return;
            if (!_kinematicJump)
            {
                var old = _kinematicFrame is { Object.IsDestroyed: false } o ? o : null;
                if (old != null)
                {
                    _kinematicFrom = old.TransformPoint(_frameFrom);
                    _kinematicFromRot = Quaternion.Normalize(old.Rotation * _frameFromRot);
                }
                if (value != null)
                {
                    _frameFrom = value.InverseTransformPoint(_kinematicFrom);
                    _frameFromRot = Quaternion.Normalize(Quaternion.Inverse(value.Rotation) * _kinematicFromRot);
                }
            }
            _kinematicFrame = value;
        }
    }

    /// <summary>Kinematic only: the next step puts the body where its transform is without sweeping there.</summary>
    public void Teleport() => _kinematicJump = true;

    public bool FreezeRotation
    {
        get => (Freeze & BodyFreeze.Rotation) == BodyFreeze.Rotation;
        set => Freeze = value ? Freeze | BodyFreeze.Rotation : Freeze & ~BodyFreeze.Rotation;
    }

    public Vector3 Velocity
    {
        get => JBody != null ? JBody.Velocity : _pendingVelocity;
        set
        {
            if (JBody != null) JBody.Velocity = value;
            else _pendingVelocity = value;
        }
    }

    public Vector3 AngularVelocity
    {
        get => JBody != null ? JBody.AngularVelocity : _pendingAngular;
        set
        {
            if (JBody != null) JBody.AngularVelocity = value;
            else _pendingAngular = value;
        }
    }

    /// <summary>The simulated position (the transform's while the body is not simulated).</summary>
    public Vector3 Position => JBody != null ? JBody.Position : Transform.Position;
    public Quaternion Rotation => JBody != null ? JBody.Orientation : Transform.Rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        var mass = Math.Max(Mass, 1e-6f);
        switch (mode)
        {
            case ForceMode.Force: _acceleration += force / mass; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    protected internal override void OnEnable() => Runtime.Physics.Add(this);

    protected internal override void OnDisable() => World?.Remove(this);

    // ---------------------------------------------------------------- driven by the world

    internal void CreateBody(Jitter2.World world)
    {
        var body = world.CreateRigidBody();
        body.Tag = this;
        body.Damping = (0f, 0f);
        body.Position = Transform.Position;
        body.Orientation = Transform.Rotation;
        body.Velocity = _pendingVelocity;
        body.AngularVelocity = _pendingAngular;
        _pendingVelocity = _pendingAngular = Vector3.Zero;
        JBody = body;
        _settingsApplied = false;
        _appliedFreeze = BodyFreeze.None;
        _kinematicFrom = Transform.Position;
        _kinematicFromRot = Transform.Rotation;
        _kinematicJump = true;
        SeenVersion = Transform.Version;
        MassDirty = true;
        ApplySettings();
    }

    internal void DropBody()
    {
        if (JBody == null) return;
        _pendingVelocity = JBody.Velocity;
        _pendingAngular = JBody.AngularVelocity;
        JBody = null;
        _acceleration = Vector3.Zero;
    }

    /// <summary>Follows changes to the public settings and to the transform; <paramref name="forStep"/> is false for a sync before a ray cast.</summary>
    internal void SyncPose(bool forStep)
    {
        if (Transform.Version == SeenVersion) return;
        SeenVersion = Transform.Version;
        if (IsKinematic)
        {
            // The step moves it there by velocity; a ray cast before that sees it where it is now.
            if (!forStep) ShowKinematicAt();
            return;
        }
        // Code moved the transform (or a parent): the body jumps there and keeps its velocity.
        // The position goes in bare so the body's shapes are re-filed in the tree once, by the orientation.
        JBody!.Data.Position = Transform.Position;
        JBody.Orientation = Transform.Rotation;
    }

    internal void ApplySettings()
    {
        var body = JBody!;
        if (!_settingsApplied || _appliedKinematic != IsKinematic)
        {
            _settingsApplied = true;
            _appliedKinematic = IsKinematic;
            body.MotionType = IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (IsKinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                _kinematicFrom = Transform.Position;
                _kinematicFromRot = Transform.Rotation;
                _kinematicJump = true;
            }
        }
        if (_appliedMass != Mass || MassDirty) UpdateMass();
        if (_appliedFreeze != Freeze)
        {
            _appliedFreeze = Freeze;
            body.AllowedMotion = ToAxes(Freeze);
        }
        body.AffectedByGravity = UseGravity;
    }

    private void UpdateMass()
    {
        var body = JBody!;
        MassDirty = false;
        var mass = Math.Max(Mass, 1e-6f);
        _appliedMass = Mass;
        // Inertia from the solid convex shapes at unit density, scaled to the body's mass. A body
        // of trigger volumes alone (a scarf link that touches nothing) turns as its volumes would.
        var (inertia, shapeMass) = ShapeInertia(triggers: false);
        if (shapeMass <= 1e-9f) (inertia, shapeMass) = ShapeInertia(triggers: true);
        if (shapeMass > 1e-9f) inertia *= mass / shapeMass;
        else inertia = JSymmetricMatrix.Identity * (0.1f * mass); // a ball of radius 0.5
        body.SetMassInertia(inertia, mass, false);
    }

    private (JSymmetricMatrix Inertia, float Mass) ShapeInertia(bool triggers)
    {
        var inertia = JSymmetricMatrix.Zero;
        var shapeMass = 0f;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger != triggers) continue;
            foreach (var s in c.Shapes)
            {
                if (s is MeshShape) continue;
                s.CalculateMassInertia(out var i, out _, out var m);
                inertia += i;
                shapeMass += m;
            }
        }
        return (inertia, shapeMass);
    }

    internal void PreStep(float dt)
    {
        var body = JBody!;
        if (IsKinematic)
        {
            // Move from where the last step left off (carried by the frame) to where the transform
            // is now, by velocity, so joints and contacts feel the motion.
            var to = Transform.Position;
            var toRot = Transform.Rotation;
            var frame = _kinematicFrame is { Object.IsDestroyed: false } f ? f : null;
            var from = _kinematicFrom;
            var fromRot = _kinematicFromRot;
            if (_kinematicJump)
            {
                from = to;
                fromRot = toRot;
                _kinematicJump = false;
            }
            else if (frame != null)
            {
                from = frame.TransformPoint(_frameFrom);
                fromRot = Quaternion.Normalize(frame.Rotation * _frameFromRot);
            }
            body.Position = from;
            body.Orientation = fromRot;
            body.Velocity = (to - from) / dt;
            body.AngularVelocity = AngularStep(fromRot, toRot) / dt;
            _kinematicFrom = to;
            _kinematicFromRot = toRot;
            if (frame != null)
            {
                _frameFrom = frame.InverseTransformPoint(to);
                _frameFromRot = Quaternion.Normalize(Quaternion.Inverse(frame.Rotation) * toRot);
            }
            return;
        }
        var v = (Vector3)body.Velocity + _acceleration * dt;
        _acceleration = Vector3.Zero;
        v /= 1f + dt * Math.Max(LinearDamping, 0f);
        body.Velocity = v;
        var w = (Vector3)body.AngularVelocity / (1f + dt * Math.Max(AngularDamping, 0f));
        body.AngularVelocity = w;
    }

    /// <summary>After the step: a dynamic body writes its pose to the transform, a kinematic one lands exactly on its target.</summary>
    internal void PostStep()
    {
        var body = JBody!;
        if (IsKinematic)
        {
            body.Position = _kinematicFrom;
            body.Orientation = _kinematicFromRot;
            return;
        }
        Transform.SetPositionAndRotation(body.Position, body.Orientation);
    }

    /// <summary>A kinematic body that moved is shown where its transform is; the next step still starts from the last step's pose.</summary>
    private void ShowKinematicAt()
    {
        var body = JBody!;
        body.Position = Transform.Position;
        body.Orientation = Transform.Rotation;
    }

    /// <summary>The rotation vector (axis × angle) that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    internal static Vector3 AngularStep(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0f) d = -d;
        var sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sinHalf * angle;
    }

    private static MotionAxes ToAxes(BodyFreeze f)
    {
        var axes = MotionAxes.All;
        if ((f & BodyFreeze.PositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((f & BodyFreeze.PositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((f & BodyFreeze.PositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((f & BodyFreeze.RotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((f & BodyFreeze.RotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((f & BodyFreeze.RotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
