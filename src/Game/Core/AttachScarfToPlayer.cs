using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Core;

/// <summary>
/// Teo's scarf: a chain of light bodies on joints hanging from his head, pulled towards the
/// planet's centre, waving and trailing behind him. The scarf lives under the node he stands on
/// (not under him), so a turning planet carries it while his own steps swing it.
/// </summary>
public class AttachScarfToPlayer : Component
{
    /// <summary>The head point the scarf hangs from, when no body is named.</summary>
    public const string AnchorName = "ScarfAnchor";
    /// <summary>Speed cap of a scarf body, units per second.</summary>
    public const float MaxSpeed = 2f;

    public Template? scarfPrefab;
    public SceneObject? scarf;
    /// <summary>Pull towards <see cref="GravitationalObject"/>, force units.</summary>
    public float gravityMultiplier = 1.5f;
    /// <summary>Velocity factor applied every physics step.</summary>
    public float damping = 0.95f;
    /// <summary>Strength of the waving force.</summary>
    public float amplitude = 100f;
    /// <summary>Frequency factor of the waving.</summary>
    public float phase = 1f;
    /// <summary>Push backwards, against his facing.</summary>
    public float awayForce = 5f;
    /// <summary>The body the scarf's first joint hangs from.</summary>
    public RigidBody? attachmentBone;
    /// <summary>Centre of the pull; the planet he stands on unless scene data names one.</summary>
    public SceneObject? GravitationalObject;
    public bool ApplyWindForce;
    public Vector3 WindDirection;
    public float WindIntensity;

    private readonly List<RigidBody> _allRidgidBodies = new();
    // Each body's pose in the scarf's own frame as it was made: the shape it takes back after a teleport.
    private readonly List<(Vector3 Position, Quaternion Rotation)> _rest = new();
    private Transform? _scarfParent;
    private bool _ownsScarf;
    private bool _followsHerosWorld;
    private bool _started;
    private Player? _player;

    /// <summary>The scarf's bodies in hierarchy order; the first hangs from the head.</summary>
    public IReadOnlyList<RigidBody> ScarfBodies => _allRidgidBodies;

    protected override void OnStart()
    {
        _player = GetComponent<Player>();
        attachmentBone ??= DefaultAttachmentBone();
        if (GravitationalObject == null)
        {
            _followsHerosWorld = true;
            GravitationalObject = HerosWorld();
        }
        _started = true;
        attach();
        if (scarf == null) return;

        _allRidgidBodies.Clear();
        scarf.GetComponentsInChildren(includeInactive: true, _allRidgidBodies);
        _rest.Clear();
        var root = scarf.Transform;
        var inverse = Quaternion.Inverse(root.Rotation);
        foreach (var body in _allRidgidBodies)
        {
            var t = body.Transform;
            _rest.Add((root.InverseTransformPoint(t.Position), Quaternion.Normalize(inverse * t.Rotation)));
        }
        // The scarf touches nothing. Its trigger volumes stay on: wind cones find the segments by them.
        foreach (var c in scarf.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!c.IsTrigger) c.Enabled = false;
        }
        foreach (var segment in scarf.GetComponentsInChildren<ScarfSegment>(includeInactive: true))
        {
            segment.GravitationalObject = GravitationalObject;
        }
    }

    /// <summary>Creates the scarf if there is none and hangs it from <see cref="attachmentBone"/>.</summary>
    public void attach()
    {
        if (attachmentBone == null)
        {
            Log.Warning($"{Object.Name} has no body at its head to hang the scarf from", this);
            return;
        }
        if (scarf == null)
        {
            if (scarfPrefab == null)
            {
                Log.Warning($"{Object.Name} has no scarf template", this);
                return;
            }
            scarf = Runtime.Instantiate(scarfPrefab, Transform.Parent);
            if (scarf == null) return;
            _ownsScarf = true;
        }
        var bone = attachmentBone.Transform;
        scarf.Transform.SetParent(Transform.Parent);
        scarf.Transform.SetPositionAndRotation(bone.Position, bone.Rotation);
        _scarfParent = Transform.Parent;
        // What carries the links carries the head body too; only his own moves swing the scarf.
        attachmentBone.KinematicFrame = _scarfParent;

        var joint = scarf.GetComponentInChildren<Joint>(includeInactive: true) ?? scarf.GetComponentInParent<Joint>(includeInactive: true);
        if (joint == null)
        {
            Log.Warning($"scarf '{scarf.Name}' has no joint to hang from {Object.Name}'s head", this);
            return;
        }
        joint.ConnectedBody = attachmentBone;
        // It hangs from the head point itself, wherever the link happens to be when the joint is made.
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = Vector3.Zero;
    }

    /// <summary>Snaps the scarf back to his head after he was moved, hanging as it was made.</summary>
    public void updateScarfPosition()
    {
        if (scarf == null || attachmentBone == null) return;
        FollowHerosParent();
        var bone = attachmentBone.Transform;
        attachmentBone.Teleport();
        var root = scarf.Transform;
        root.SetPositionAndRotation(bone.Position, bone.Rotation);
        for (var i = 0; i < _allRidgidBodies.Count && i < _rest.Count; i++)
        {
            var body = _allRidgidBodies[i];
            var (position, rotation) = _rest[i];
            body.Transform.SetPositionAndRotation(root.TransformPoint(position), root.Rotation * rotation);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    protected override void OnFixedUpdate()
    {
        if (scarf == null || _allRidgidBodies.Count == 0) return;
        FollowHerosParent();
        if (_followsHerosWorld) FollowHerosWorld();

        var hero = Transform;
        var up = hero.Up;
        var back = -hero.Forward * awayForce;
        var centre = GravitationalObject != null ? GravitationalObject.Transform.Position : (Vector3?)null;
        var wind = ApplyWindForce ? MathX.NormalizeSafe(WindDirection) * WindIntensity : Vector3.Zero;
        var t = Time.GameSeconds;
        // The first body hangs from the head: the joint alone moves it.
        for (var i = 1; i < _allRidgidBodies.Count; i++)
        {
            var body = _allRidgidBodies[i];
            if (!body.IsActiveAndEnabled) continue;
            var force = wind + back + up * (MathF.Sin(i * t * phase) * amplitude);
            if (centre is { } c) force += MathX.NormalizeSafe(c - body.Position) * gravityMultiplier;
            body.AddForce(force);

            var v = body.Velocity * damping;
            if (v.LengthSquared() >= MaxSpeed * MaxSpeed) v = Vector3.Normalize(v) * MaxSpeed;
            body.Velocity = v;
        }
    }

    // Hidden with him, back at his head when he shows again.
    protected override void OnEnable()
    {
        if (!_started || scarf == null || scarf.IsDestroyed) return;
        scarf.SetActive(true);
        updateScarfPosition();
    }

    protected override void OnDisable()
    {
        if (_started && scarf != null && !scarf.IsDestroyed && !Object.IsDestroyed) scarf.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // The scarf hangs under a node, not under him: it would outlive him.
        if (_ownsScarf && scarf != null && !scarf.IsDestroyed) Runtime.Destroy(scarf);
    }

    private void FollowHerosParent()
    {
        if (scarf == null || Transform.Parent == _scarfParent) return;
        _scarfParent = Transform.Parent;
        scarf.Transform.SetParent(_scarfParent);
        if (attachmentBone != null) attachmentBone.KinematicFrame = _scarfParent;
    }

    private void FollowHerosWorld()
    {
        var world = HerosWorld();
        if (world == null || world == GravitationalObject) return;
        GravitationalObject = world;
        foreach (var segment in scarf!.GetComponentsInChildren<ScarfSegment>(includeInactive: true)) segment.GravitationalObject = world;
    }

    private SceneObject? HerosWorld() => _player?.World ?? LevelManager.Inst?.world ?? Runtime.FindWithTag(LevelManager.WorldTag);

    private RigidBody? DefaultAttachmentBone()
    {
        var anchor = FindDescendant(Transform, AnchorName);
        var body = anchor?.Object.GetComponent<RigidBody>();
        return body ?? _player?.head?.Object.GetComponent<RigidBody>();
    }

    private static Transform? FindDescendant(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.Object.Name == name) return child;
            var found = FindDescendant(child, name);
            if (found != null) return found;
        }
        return null;
    }
}
