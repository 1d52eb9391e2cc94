/*
 * Grows a bent arc of light from an emitter to a receiver's target. LoadBeamType puts in the beam
 * object for a device kind, AimBeam builds a chain of nested joints from the beam to the target,
 * and OnUpdate moves a head along that chain and redraws the line behind it. The joint list, the
 * particle list and segLength are shared: AimBeam fills them and OnUpdate reads them, so nothing
 * grows until an aim has been made. Swapping the beam clears both lists and makes the next update
 * with a target aim again.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>The point a beam emitter aims its arc at. It has no behaviour of its own.</summary>
public class BeamReceiver : Component
{
    public Transform? MyTarget;
}

/// <summary>
/// A purely visual arc of light from this object to a receiver, made of up to nine bent segments:
/// the arc starts level and bends a little at every joint so that it lands on the target, and its
/// head grows along it frame by frame while <see cref="Powered"/>. Its look follows a device kind.
/// </summary>
public class BeamEmitter : Component
{
    public const int MaxSegments = 9;
    /// <summary>Fraction of the arc grown per frame (not per second).</summary>
    public const float GrowthPerFrame = 0.03f;

    public Template? SolarBeamPrefab;
    public Template? WindBeamPrefab;
    public Template? WasteBeamPrefab;
    public Template? CarbonBeamPrefab;
    public Template? BatteryBeamPrefab;
    public BeamReceiver? TargetReceiver;
    public Transform? MyBeam;
    public LineRenderer? MyBeamLineR;
    public ParticleEmitter? MyParticles;
    public Transform? segmentHelper;
    /// <summary>
    /// Holds one joint more than there are segments: index 0 sits at the beam's origin and the last
    /// is the arc's end. A joint is the child of the one before it, so their bends add up.
    /// </summary>
    [NonSerialized] public List<Transform> segmentHelpers = new();
    [NonSerialized] public List<ParticleEmitter> segmentParticles = new();
    /// <summary>
    /// Overwritten by AimBeam from ArcFactors, as is arcDistMod, so a value set by hand does not
    /// last.
    /// </summary>
    public float arcAngleMod = 1f;
    public float arcDistMod = 1f;
    public int segments = 1;
    /// <summary>
    /// The count OnUpdate last saw. Values outside 1..9, such as the initial 0 or the -1 from
    /// LoadBeamType, can't match a clamped count and so force an aim.
    /// </summary>
    public int lastSegments;
    public bool Powered;
    /// <summary>Grown fraction of the arc, 0..1.</summary>
    public float beamLength;
    /// <summary>The beam's moving head.</summary>
    public SceneObject? testSphere;
    /// <summary>
    /// May be set from outside: OnUpdate loads the new look once it differs from lastBeamType.
    /// </summary>
    public ItemType currentBeamType = ItemType.MAX;
    public ItemType lastBeamType = ItemType.MAX;
    public float segLength;

    /// <summary>Bend and length factors by segment count (index 0 unused): they make up for the arc's curvature.</summary>
    private static readonly (float Angle, float Distance)[] ArcFactors =
    [
        (1f, 1f), (1f, 1f), (1.35f, 1.02f), (1.52f, 1.03f), (1.61f, 1.04f), (1.66f, 1.04f),
        (1.71f, 1.04f), (1.76f, 1.04f), (1.79f, 1.05f), (1.82f, 1.05f),
    ];

    /// <summary>
    /// Reused between frames; its full size of 11 covers the origin, up to nine joints and the
    /// head.
    /// </summary>
    private Vector3[] _points = [];

    protected override void OnStart()
    {
        if (MyBeam != null) FindBeamParts(MyBeam);
        SetPowered(false);
    }

    public void SetPowered(bool on)
    {
        // Growth restarts from zero on any call, even one that repeats the present state.
        Powered = on;
        MyBeam?.Object.SetActive(on);
        beamLength = 0f;
    }

    /// <summary>Swaps the beam for the look of a device kind; kinds without a look keep the present beam.</summary>
    public void LoadBeamType(ItemType type)
    {
        var template = type switch
        {
            ItemType.Battery => BatteryBeamPrefab,
            ItemType.SolarPanel => SolarBeamPrefab,
            ItemType.WindTurbine => WindBeamPrefab,
            ItemType.Waste => WasteBeamPrefab,
            ItemType.EnergyCube => CarbonBeamPrefab,
            _ => null,
        };
        if (template != null)
        {
            // The head may hang from a joint of the old beam and would be destroyed with it, so it
            // moves to the emitter first.
            testSphere?.Transform.SetParent(Transform, keepWorldPose: true);
            var old = MyBeam;
            var beam = Runtime.Instantiate(template);
            if (beam != null)
            {
                if (old != null)
                {
                    beam.Transform.SetParent(old.Parent, keepWorldPose: false);
                    beam.Transform.LocalPosition = old.LocalPosition;
                    beam.Transform.LocalRotation = old.LocalRotation;
                    Runtime.Destroy(old.Object);
                }
                else
                {
                    beam.Transform.SetParent(Transform, keepWorldPose: false);
                }
                MyBeam = beam.Transform;
                FindBeamParts(MyBeam);
                segmentHelper = FindChild(MyBeam, "segmentHelper");
                // The old joints and particle copies went with the old beam.
                segmentHelpers.Clear();
                segmentParticles.Clear();
                // The new beam starts dark and Powered is cleared, so it must be powered again
                // after a swap.
                SetPowered(false);
                lastSegments = -1;
            }
        }
        // Recorded even when the kind has no look; otherwise OnUpdate would call this again every
        // frame.
        currentBeamType = type;
        lastBeamType = type;
    }

    protected override void OnUpdate()
    {
        if (currentBeamType != lastBeamType) LoadBeamType(currentBeamType);
        // Lets a caller simply write Powered: a mismatch with the beam's active state goes through
        // SetPowered, which also restarts the growth.
        if (MyBeam != null && Powered != MyBeam.Object.ActiveSelf) SetPowered(Powered);
        if (TargetReceiver == null) return;
        segments = Math.Clamp(segments, 1, MaxSegments);
        // Only a changed count rebuilds the arc; a target that moves does not by itself.
        if (segments != lastSegments && TargetReceiver.MyTarget != null) AimBeam(TargetReceiver.MyTarget, segments);
        lastSegments = segments;
        if (!Powered || MyBeam == null || segmentHelpers.Count == 0) return;

        // At 0.03 a frame the arc is full on the 34th frame, whatever the frame rate.
        beamLength = Math.Clamp(beamLength + GrowthPerFrame, 0f, 1f);
        // Number of finished segments. With 4 segments and beamLength 0.6, k is 2 and the head
        // stands (0.6 - 0.5) * 4 = 0.4 of a segment past joint 2. At full length k is 4, and the
        // head rests on the last joint with no offset.
        var k = Math.Clamp((int)MathF.Floor(beamLength / (1f / segments)), 0, segments);
        var joint = segmentHelpers[Math.Min(k, segmentHelpers.Count - 1)];
        if (testSphere != null)
        {
            testSphere.Transform.SetParent(joint, keepWorldPose: false);
            testSphere.Transform.LocalPosition = new Vector3(0f, 0f, (beamLength - k / (float)segments) * segments * segLength);
        }
        for (var i = 0; i < segmentParticles.Count; i++) segmentParticles[i].Object.SetActive(i < k);
        if (MyBeamLineR == null) return;
        // The beam's origin, the first k joints and the head.
        var count = k + 2;
        if (_points.Length < count) _points = new Vector3[MaxSegments + 2];
        var beam = MyBeam;
        _points[0] = Vector3.Zero;
        for (var i = 1; i <= k; i++) _points[i] = beam.InverseTransformPoint(segmentHelpers[i - 1].Position);
        var head = testSphere != null ? testSphere.Transform.Position : joint.Position;
        _points[k + 1] = beam.InverseTransformPoint(head);
        MyBeamLineR.UseWorldSpace = false;
        MyBeamLineR.SetPositions(_points.AsSpan(0, count));
    }

    /// <summary>Builds the arc's joints and particle copies towards <paramref name="target"/>.</summary>
    public void AimBeam(Transform target, int sections)
    {
        if (MyBeam == null) return;
        var beam = MyBeam;
        // The head may hang from a joint that goes: it waits on the emitter.
        testSphere?.Transform.SetParent(Transform, keepWorldPose: true);
        foreach (var joint in segmentHelpers)
        {
            // Joints are nested, so destroying an earlier one may already have taken this one.
            if (joint != null && !joint.Object.IsDestroyed) Runtime.Destroy(joint.Object);
        }
        foreach (var copy in segmentParticles)
        {
            // The beam's own emitter is spared because it is the pattern for the next set of
            // copies.
            if (copy != null && copy != MyParticles && !copy.Object.IsDestroyed) Runtime.Destroy(copy.Object);
        }
        segmentHelpers.Clear();
        segmentParticles.Clear();

        sections = Math.Clamp(sections, 1, MaxSegments);
        (arcAngleMod, arcDistMod) = ArcFactors[sections];
        // The last aim left the pattern switched off; it is on while being copied and goes off
        // again at the end.
        MyParticles?.Object.SetActive(true);
        var first = new SceneObject("segmentHelper");
        first.Transform.SetParent(beam, keepWorldPose: false);
        first.Transform.LocalPosition = Vector3.Zero;
        first.Transform.LocalRotation = Quaternion.Identity;
        first.Transform.LocalScale = Vector3.One;
        segmentHelper = first.Transform;

        // Only the length of this vector is used.
        var d = beam.InverseTransformDirection(beam.Position - target.Position);
        var distance = d.Length();
        if (MyBeamLineR != null)
        {
            MyBeamLineR.UseWorldSpace = false;
            if (MyBeamLineR.PositionCount < 2) MyBeamLineR.PositionCount = 2;
            MyBeamLineR.SetPosition(1, new Vector3(0f, 0f, distance));
        }
        var up = beam.Parent?.Up ?? Vector3.UnitY;
        beam.LookAt(target.Position, up);
        var euler = beam.LocalEulerAngles;
        // Makes the angle signed, so 330 becomes -30 and the arc bends the short way.
        var pitch = euler.X > 180f ? euler.X - 360f : euler.X;
        // The beam keeps its heading but loses its pitch, which the joints now share out among
        // themselves.
        beam.LocalEulerAngles = new Vector3(0f, euler.Y, euler.Z);

        segLength = distance / sections * arcDistMod;
        if (MyParticles != null) MyParticles.StartLifetime = segLength * 3f;
        // Segment directions are step, 2 * step and so on, and their average must come close to
        // the pitch. For a pitch of 30 over 3 sections, step is 1.52 * 10 = 15.2, giving 15.2,
        // 30.4 and 45.6, which average 30.4.
        var step = arcAngleMod * (pitch / sections);
        first.Transform.LocalEulerAngles = new Vector3(step, 0f, 0f);
        if (MyBeamLineR != null)
        {
            MyBeamLineR.PositionCount = sections + 1;
            MyBeamLineR.SetPosition(1, first.Transform.LocalPosition);
        }
        segmentHelpers.Add(first.Transform);

        var current = first.Transform;
        for (var i = 0; i < sections; i++)
        {
            if (MyParticles != null)
            {
                var copy = Runtime.Instantiate(MyParticles.Object, current);
                copy.Transform.LocalPosition = Vector3.Zero;
                copy.Transform.LocalRotation = Quaternion.Identity;
                copy.Transform.LocalScale = Vector3.One;
                var emitter = copy.GetComponent<ParticleEmitter>()!;
                emitter.StartLifetime = segLength * 3f;
                // Copy i hangs from the joint where segment i starts, so OnUpdate can light it by
                // index once that segment is finished.
                segmentParticles.Add(emitter);
            }
            var next = new SceneObject("segmentHelper" + (i + 1));
            next.Transform.SetParent(current, keepWorldPose: false);
            next.Transform.LocalPosition = new Vector3(0f, 0f, segLength);
            next.Transform.LocalEulerAngles = new Vector3(step, 0f, 0f);
            next.Transform.LocalScale = Vector3.One;
            // The line has sections + 1 points, so the last joint gets none here: with 3 sections,
            // i = 2 would write index 4, past the end at 3.
            if (MyBeamLineR != null && i + 2 <= sections) MyBeamLineR.SetPosition(i + 2, beam.InverseTransformPoint(next.Transform.Position));
            segmentHelpers.Add(next.Transform);
            current = next.Transform;
        }
        MyParticles?.Object.SetActive(false);
    }

    private void FindBeamParts(Transform beam)
    {
        // Inactive children count, since an unpowered beam is switched off and AimBeam leaves the
        // emitter off.
        MyBeamLineR = beam.Object.GetComponentInChildren<LineRenderer>(includeInactive: true);
        MyParticles = beam.Object.GetComponentInChildren<ParticleEmitter>(includeInactive: true);
    }

    private static Transform? FindChild(Transform root, string name)
    {
        // Searches depth first: a child's whole subtree is tried before its next sibling, and null
        // means no match.
        foreach (var child in root.Children)
        {
            if (child.Object.Name == name) return child;
            var deeper = FindChild(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
