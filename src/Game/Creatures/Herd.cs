using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Visual;
namespace LittlePlanets.Game.Creatures;

/// <summary>
/// The lead animal of a herd, on the same object as its <see cref="WanderingAnimal"/>: sets its
/// followers up and keeps them from crowding each other or itself. A tap on any of them sends
/// the whole herd running.
/// </summary>
[ExecutionOrder(20)]
public sealed class HerdLeader : Component
{
    public SceneObject? World;
    /// <summary>Distance of each follower's place from the leader.</summary>
    public float HerdRadius = 0.25f;
    /// <summary>Base top speed of the followers, world units a second.</summary>
    public float HerdMaxSpeed = 10f;
    /// <summary>Members closer than this are crowding.</summary>
    public float MinDistBetweenHerdMembers = 0.1f;
    public List<HerdFollower> HerdMembers = new();
    public WanderingAnimal? AnimalScript;
    public float DistFromWorldCenter;

    protected override void OnStart()
    {
        World = LevelManager.Inst?.world ?? World;
        foreach (var member in HerdMembers)
        {
            if (member == null || member.IsDestroyed) continue;
            member.HerdRadius = HerdRadius;
            member.Leader = this;
            member.World = World;
            member.MaxSpeed = HerdMaxSpeed;
            member.Init();
        }
        AnimalScript ??= GetComponent<WanderingAnimal>();
        DistFromWorldCenter = Vector3.Distance(Transform.Position, Centre);
    }

    private Vector3 Centre => World?.Transform.Position ?? Vector3.Zero;

    public float GetDistFromWorldCenter() => DistFromWorldCenter;

    protected override void OnUpdate()
    {
        DistFromWorldCenter = Vector3.Distance(Transform.Position, Centre);
        var min2 = MinDistBetweenHerdMembers * MinDistBetweenHerdMembers;
        var members = HerdMembers;
        for (var i = 0; i < members.Count; i++)
        {
            var a = members[i];
            if (a == null || a.IsDestroyed) continue;
            var crowded = false;
            for (var j = 0; j < members.Count; j++)
            {
                var b = members[j];
                if (j == i || b == null || b.IsDestroyed) continue;
                if (Vector3.DistanceSquared(b.Transform.Position, a.Transform.Position) >= min2) continue;
                a.PickOffsetFromLeader();
                b.StopSlowDown();
                crowded = true;
            }
            if (Vector3.DistanceSquared(Transform.Position, a.Transform.Position) < min2)
            {
                a.PickOffsetFromLeader();
                a.SlowDown();
            }
            else if (crowded) a.SlowDown();
        }
    }

    /// <summary>The herd bolts: the leader runs and every follower swaps sides.</summary>
    public void ReceiveTap()
    {
        AnimalScript?.HasBeenStartled();
        foreach (var member in HerdMembers)
        {
            if (member is { IsDestroyed: false }) member.FlipOffsets();
        }
    }
}

/// <summary>
/// A herd member that keeps a place loosely behind or beside its leader: it hurries when it lags,
/// walks when close, stands when there, and halts a moment when it crowds another.
/// </summary>
public sealed class HerdFollower : Component
{
    /// <summary>Height above a point at which the ground ray starts.</summary>
    public const float CastingOffset = 3f;
    private const float GroundRayLength = 99f;
    private const float StandStillSpeed = 0.2f;

    public HerdLeader? Leader;
    public float HerdRadius;
    public SceneObject? World;
    public float MaxSpeed;
    /// <summary>Keep to the ground (a ray on the "Ground" layer, else the planet's own surface); else at the leader's height.</summary>
    public bool SnapToGround = true;
    public bool Inited;
    /// <summary>Fewest seconds between two changes of place.</summary>
    public float ChangeOffsetTime = 4f;
    public float LastTimeChangedOffset;
    public bool SlowedDown;
    public float SlowTime = 0.5f;
    /// <summary>Place relative to the leader: x sideways, y backwards.</summary>
    public Vector2 OffsetFromLeader;
    public Quaternion DesiredRotation = Quaternion.Identity;
    /// <summary>Degrees a second.</summary>
    public float RotationSpeed = 360f;
    public Animator? Anim;

    private double _slowUntil;
    private string _lastTrigger = "";
    private bool _picked;

    protected override void OnStart() => Anim ??= GetComponentInChildren<Animator>();

    public void OnTap() => Leader?.ReceiveTap();

    public void Init()
    {
        // The first place is always taken: waiting out the change time here would stack the herd on its leader.
        _picked = false;
        PickOffsetFromLeader();
        Transform.Position = GetOffsetWorldPos();
        if (Leader != null) Transform.Rotation = DesiredRotation = Leader.Transform.Rotation;
        Inited = true;
        MaxSpeed *= 1f + (CreatureParts.Random.NextSingle() * 0.5f - 0.25f);
    }

    public void PickOffsetFromLeader()
    {
        var now = Time.GameSeconds;
        if (_picked && now - LastTimeChangedOffset <= ChangeOffsetTime) return;
        Vector2 v;
        do v = new Vector2(CreatureParts.Random.NextSingle() * 2f - 1f, CreatureParts.Random.NextSingle() * 2f - 1f);
        while (v.LengthSquared() > 1f || v.LengthSquared() < 1e-6f);
        OffsetFromLeader = Vector2.Normalize(v) * HerdRadius;
        LastTimeChangedOffset = now;
        _picked = true;
    }

    public void FlipOffsets() => OffsetFromLeader.X = -OffsetFromLeader.X;

    private Vector3 Centre => World?.Transform.Position ?? Vector3.Zero;

    /// <summary>Its place in the world; places ahead of the leader are pulled level with it.</summary>
    public Vector3 GetOffsetWorldPos()
    {
        if (Leader == null) return Transform.Position;
        var lt = Leader.Transform;
        var p = lt.Position + lt.Right * OffsetFromLeader.X - lt.Forward * Math.Clamp(OffsetFromLeader.Y, 0f, 1f);
        if (SnapToGround && PlaceOnGround(p) is var ground && ground != Transform.Position) return ground;
        return Centre + MathX.NormalizeSafe(p - Centre) * Leader.GetDistFromWorldCenter();
    }

    private static int GroundLayer() => Layers.NameToLayer("Ground");

    /// <summary>How far a follower on the planet's own surface sinks into it, so feet never float on a slope.</summary>
    public const float SurfaceSink = 0.01f;

    /// <summary>The ground point below <paramref name="CastPos"/>, or where the follower stands when the ray misses.</summary>
    public Vector3 PlaceOnGround(Vector3 CastPos)
    {
        var ground = GroundLayer();
        var d = MathX.NormalizeSafe(CastPos - Centre);
        // Planets keep no ground layer: their own lumpy mesh is the ground.
        if (ground < 0)
            return World != null && PlanetGround.SurfacePoint(World, d) is { } surface ? surface - d * SurfaceSink : Transform.Position;
        // The ground layer and every layer numbered above it.
        var mask = -(1 << ground);
        return Runtime.Physics.Raycast(new Ray(CastPos + d * CastingOffset, -d), out var hit, GroundRayLength, mask) ? hit.Point : Transform.Position;
    }

    // A halt is a deadline rather than a routine: herds crowd often, and a routine allocates each time.
    public void SlowDown()
    {
        if (SlowedDown) return;
        SlowedDown = true;
        _slowUntil = Time.GameSecondsPrecise + SlowTime;
    }

    public void StopSlowDown() => SlowedDown = false;

    // After every other step of the frame, so the leader has already moved.
    protected override void OnLateUpdate()
    {
        if (Inited) UpdateMovement();
    }

    public void UpdateMovement()
    {
        var dt = Time.DeltaTime;
        if (SlowedDown && Time.GameSecondsPrecise >= _slowUntil) SlowedDown = false;
        var target = GetOffsetWorldPos();
        var d2 = Vector3.DistanceSquared(Transform.Position, target);
        var dir = target - Transform.Position;
        var speed = SlowedDown || HerdRadius <= 0f ? 0f : Math.Clamp(MaxSpeed * d2 / HerdRadius, 0f, MaxSpeed);
        if (speed <= StandStillSpeed)
        {
            speed = 0f;
            Fire("Pause");
        }
        else Fire(speed < MaxSpeed / 3f ? "Walk" : "Run");
        if (dir == Vector3.Zero) return;

        var step = Vector3.Normalize(dir) * speed * dt;
        Transform.Position += step;
        var centre = Centre;
        var up = MathX.NormalizeSafe(Transform.Position - centre);
        if (d2 < 0.01f || step.LengthSquared() > d2) Transform.Position = target;

        dir = target - Transform.Position;
        if (SnapToGround && PlaceOnGround(Transform.Position) is var ground && ground != Transform.Position)
        {
            dir = Vector3.Cross(Vector3.Cross(up, dir), up);
            Transform.Position = ground;
        }
        else if (Leader != null) Transform.Position = centre + up * Leader.GetDistFromWorldCenter();

        if (dir.LengthSquared() > 1e-12f && up != Vector3.Zero) DesiredRotation = MathX.LookRotation(Vector3.Normalize(dir), up);
        Transform.Rotation = MathX.RotateTowards(Transform.Rotation, DesiredRotation, RotationSpeed * dt);
    }

    // The animator hears a trigger only when the gait changes: a trigger left set would replay a clip.
    private void Fire(string trigger)
    {
        if (trigger == _lastTrigger) return;
        _lastTrigger = trigger;
        Anim?.SetTrigger(trigger);
    }
}
