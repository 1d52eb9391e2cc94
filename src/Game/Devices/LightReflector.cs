using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// A carried mirror that works like a solar spear and, while its source is on, casts a beam of light
/// straight ahead: any power source whose collider the beam meets is switched on with the
/// reflector as its input, so reflectors pass sunlight along to other reflectors and super spears.
/// </summary>
public class LightReflector : ItemToCarry
{
    public const string OnPowerSourceBool = "isOnPowerSource";
    public const float MaxBeamDistance = 500f;

    /// <summary>The beam's lines; each has two points, and the second follows the beam's end.</summary>
    public LineRenderer?[] LineRays = [];
    /// <summary>Beam length, in world units, when it meets nothing.</summary>
    public float DefaultLineLength = 5f;
    /// <summary>Layers the beam can meet.</summary>
    public int RayLayerMask;
    public SceneObject? EndBeamParticles;
    public SceneObject? StartBeamParticles;
    public bool isBeamOn;
    /// <summary>Where the beam ends, in world space.</summary>
    public Vector3 LineRayEndPosition;
    /// <summary>Sources this beam has switched on.</summary>
    [NonSerialized] public List<PowerSource> ConnectedPowerList = new();
    public LightReflectorPowerSource? PowerLightReflector;
    /// <summary>The sun edge to ask for while it stands on a socket with a source; the scene's first when unset.</summary>
    public SunEdge? sunEdge;

    public override ItemType GetItemType() => ItemType.LightReflector;

    public override void ItemName() => Object.Name = "LightReflector";

    protected override void OnStart()
    {
        base.OnStart();
        PowerLightReflector = GetComponent<LightReflectorPowerSource>();
        ConnectedPowerList = new List<PowerSource>();
        foreach (var line in LineRays)
        {
            if (line != null && line.PositionCount < 2) line.PositionCount = 2;
        }
        SetBeam(false);
        sunEdge ??= Runtime.FindObjectOfType<SunEdge>();
        if (!SolarSpear.StandsOnPowerSource(this)) return;
        Play(ItemPlacedEffects);
        itemAnimator?.SetBool(OnPowerSourceBool, true);
        WaitForTheSun(true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        sunEdge?.RemoveSunEdgeRequest(Object);
    }

    /// <summary>Shows or hides the beam; hidden, it collapses onto the reflector.</summary>
    public void SetBeam(bool on)
    {
        isBeamOn = on;
        StartBeamParticles?.SetActive(on);
        EndBeamParticles?.SetActive(on);
        foreach (var line in LineRays) line?.Object.SetActive(on);
        if (on) return;
        LineRayEndPosition = Transform.Position;
        UpdateLines();
    }

    protected override void OnUpdate()
    {
        if (isBeamOn) CastBeam();
    }

    /// <summary>
    /// One cast along the reflector's forward. A hit ends the beam on the object met (its connector's
    /// target when it has one) and switches on its source; sources met before stay on until a miss
    /// releases them all.
    /// </summary>
    public void CastBeam()
    {
        var origin = Transform.Position;
        var forward = Transform.Forward;
        if (Runtime.Physics.Raycast(new Ray(origin, forward), out var hit, MaxBeamDistance, RayLayerMask))
        {
            var met = hit.Collider.Object;
            var connector = met.GetComponent<LightRayConnector>();
            LineRayEndPosition = connector != null ? connector.GetTargetPosition() : met.Transform.Position;
            var source = met.GetComponent<PowerSource>();
            if (source != null) AddPower(source);
        }
        else
        {
            LineRayEndPosition = origin + forward * DefaultLineLength;
            RemovePower();
        }
        UpdateLines();
    }

    public void AddPower(PowerSource source)
    {
        if (ConnectedPowerList.Contains(source) || PowerLightReflector == null) return;
        ConnectedPowerList.Add(source);
        source.TurnOnPower(PowerLightReflector);
    }

    /// <summary>Releases every source the beam switched on; each may switch off.</summary>
    public void RemovePower()
    {
        while (ConnectedPowerList.Count > 0)
        {
            var source = ConnectedPowerList[0];
            ConnectedPowerList.RemoveAt(0);
            if (PowerLightReflector != null && !source.IsDestroyed) source.RemoveInput(PowerLightReflector);
        }
    }

    public override void PlayItemPlacedEffects()
    {
        base.PlayItemPlacedEffects();
        var working = SolarSpear.StandsOnPowerSource(this);
        itemAnimator?.SetBool(OnPowerSourceBool, working);
        if (working) WaitForTheSun(true);
    }

    public override void PlayItemPickupTriggeredEffects()
    {
        base.PlayItemPickupTriggeredEffects();
        itemAnimator?.SetBool(OnPowerSourceBool, false);
        WaitForTheSun(false);
    }

    /// <summary>
    /// Like a waiting spear, a reflector set to work shows where the sunlight falls: the rays invite
    /// and their edge is drawn on the ground, so the player can see which mirrors the light will reach.
    /// </summary>
    private void WaitForTheSun(bool waiting)
    {
        if (waiting) sunEdge?.RequestSunEdge(Object);
        else sunEdge?.RemoveSunEdgeRequest(Object);
        if (Object.Scene != null) SunRayStates.Find(Runtime)?.SetSunState(waiting ? SunStates.Inviting : SunStates.Default);
    }

    private Vector3 _drawnEnd = new(float.NaN);
    private Vector3 _drawnFrom = new(float.NaN);

    private void UpdateLines()
    {
        var end = LineRayEndPosition;
        // A beam that stays put (the planet at rest) is left as drawn.
        var from = Transform.Position;
        if (end == _drawnEnd && from == _drawnFrom) return;
        _drawnEnd = end;
        _drawnFrom = from;
        foreach (var line in LineRays)
        {
            if (line == null || line.PositionCount < 2) continue;
            line.SetPosition(1, line.UseWorldSpace ? end : line.Transform.InverseTransformPoint(end));
        }
        var along = end - from;
        if (along.LengthSquared() < 1e-10f) return;
        var facing = MathX.LookRotation(along, Transform.Up);
        if (StartBeamParticles != null) StartBeamParticles.Transform.Rotation = facing;
        if (EndBeamParticles != null)
        {
            EndBeamParticles.Transform.Rotation = facing;
            EndBeamParticles.Transform.Position = end;
        }
    }
}

/// <summary>Where beams that meet this object end: its target, or the object itself.</summary>
public class LightRayConnector : Component
{
    public Transform? Target;

    public Vector3 GetTargetPosition() => Target != null ? Target.Position : Transform.Position;
}
