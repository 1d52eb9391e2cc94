using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tests.Power;
namespace LittlePlanets.Game.Tests.Devices;

/// <summary>
/// A shaft of sunlight standing up +Y from the origin (its volume a capsule of radius 1 from y = 0 to
/// 4, its sun far up), a "planet" object to turn sockets through it, and the hero to carry devices.
/// Beams look for layer 10; carried or idle devices sit on layer 8.
/// </summary>
internal sealed class SunFixture
{
    public const int BeamLayer = 10;
    public const int IdleLayer = 8;
    public const int BeamMask = 1 << BeamLayer;

    private readonly PowerWorld _w;

    public SunFixture(PowerWorld world)
    {
        _w = world;
        Hero = new HeroFixture(world);
        // He waits well outside the light unless a test walks him in.
        Hero.Player.Transform.Position = new Vector3(20f, 0f, 0f);
        Rays = world.Add("SunRays");
        Rays.Tag = SunRayStates.RaysTag;
        Sun = world.Add("Sun", Rays);
        Sun.Transform.LocalPosition = new Vector3(0f, 20f, 0f);
        var volume = world.Add("Volume", Rays);
        Volume = (CapsuleCollider)volume.AddComponent(new CapsuleCollider { IsTrigger = true, Center = new Vector3(0f, 2f, 0f), Radius = 1f, Height = 4f });
        Edge = volume.AddComponent<SunEdge>();
        RayMaterial = new Material("Rays", "UnlitTransparent");
        var shaft = world.Add("Shaft", Rays);
        ShaftRenderer = (MeshRenderer)shaft.AddComponent(new MeshRenderer { Material = RayMaterial });
        States = (SunRayStates)Rays.AddComponent(new SunRayStates
        {
            sunRayMaterial = RayMaterial,
            defaultColor = new Color(1f, 0.9f, 0.6f, 0.5f),
            invitingColor = new Color(1f, 1f, 0.9f, 0.9f),
            successColor = new Color(1f, 0.95f, 0.8f, 0.7f),
        });
        Planet = world.Add("Planet");
    }

    public HeroFixture Hero { get; }
    public SceneObject Rays { get; }
    public SceneObject Sun { get; }
    public CapsuleCollider Volume { get; }
    public SunEdge Edge { get; }
    public SunRayStates States { get; }
    public Material RayMaterial { get; }
    public MeshRenderer ShaftRenderer { get; }
    public SceneObject Planet { get; }

    public bool EdgeShown => Edge.SunEdgeMaterialFloatProperties[SunEdge.BoundsProperty] > 0f;

    /// <summary>A socket on the planet at a point, turned so a device set in it faces <paramref name="facing"/> (its forward).</summary>
    public ItemHolder Socket(string name, ItemType kind, Vector3 at, bool powered = true, Vector3? facing = null)
    {
        var holder = Hero.Socket(name, kind, powered);
        holder.Transform.SetParent(Planet.Transform, keepWorldPose: false);
        holder.Transform.LocalPosition = at;
        if (facing is { } f) holder.Transform.LocalRotation = MathX.LookRotation(f, Vector3.UnitY);
        return holder;
    }

    /// <summary>A solar spear with its source and a small collider, lying in the holder (or loose).</summary>
    public (SolarSpear Spear, SolarSpearPowerSource Source) Spear(string name, ItemHolder? holder)
    {
        var spear = Hero.Device<SolarSpear>(name, holder);
        var source = (SolarSpearPowerSource)spear.Object.AddComponent(new SolarSpearPowerSource { powerOnDelay = 0.1f });
        spear.Object.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.1f });
        spear.ItemPoweredEffects.EventSound.Name = "Play_First_Light";
        spear.powerUpRegular.EventSound.Name = "Play_Light_Again";
        return (spear, source);
    }

    /// <summary>A reflector as its template builds it: beam lines, a tall collider on the beam layer, idle on layer 8.</summary>
    public (LightReflector Reflector, LightReflectorPowerSource Source) Reflector(string name, ItemHolder? holder)
    {
        var reflector = Hero.Device<LightReflector>(name, holder, AttachmentBones.RightHand, HoldingType.TwoHanded);
        reflector.Object.Layer = BeamLayer;
        reflector.RayLayerMask = BeamMask;
        var line = (LineRenderer)_w.Add(name + "Beam", reflector.Object).AddComponent(new LineRenderer { UseWorldSpace = false });
        reflector.LineRays = [line];
        var source = (LightReflectorPowerSource)reflector.Object.AddComponent(new LightReflectorPowerSource { powerOnDelay = 0.1f, CarriedLayer = IdleLayer });
        reflector.Object.AddComponent(TallCollider());
        return (reflector, source);
    }

    /// <summary>A super spear counting beams, lying in the holder.</summary>
    public (SuperSolarSpear Spear, SuperSolarSpearPowerSource Source) SuperSpear(string name, ItemHolder? holder, int inputs)
    {
        var spear = Hero.Device<SuperSolarSpear>(name, holder);
        spear.Object.Layer = BeamLayer;
        var pips = _w.Add("Pips", spear.Object);
        spear.PipContainer = pips;
        spear.Pips = Enumerable.Range(0, 4).Select(k => _w.Add("Pip" + k, pips)).ToArray<SceneObject?>();
        var source = (SuperSolarSpearPowerSource)spear.Object.AddComponent(new SuperSolarSpearPowerSource { NumInputsRequired = inputs, powerOnDelay = 0.1f, CarriedLayer = IdleLayer });
        spear.Object.AddComponent(TallCollider());
        return (spear, source);
    }

    public static CapsuleCollider TallCollider() => new() { IsTrigger = true, Center = new Vector3(0f, 0.45f, 0f), Radius = 0.16f, Height = 1.2f };

    /// <summary>Turns the planet about Z, carrying its sockets round the origin.</summary>
    public void TurnPlanet(float degrees) => Planet.Transform.LocalRotation = MathX.AngleAxis(degrees, Vector3.UnitZ);
}
