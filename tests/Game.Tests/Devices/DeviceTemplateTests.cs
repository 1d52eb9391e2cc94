/*
 * Loads the real device, socket, water and carbon templates and runs them in scenes written as
 * YAML. Each scene test registers its text, loads it, checks for load errors and then runs enough
 * time for delays to pass before looking at power, glow and materials. Paths in the data join the
 * parts: a plain path such as Slot/Battery is looked up below its own object, and one starting
 * with a slash from the scene's top. A renamed child in a template or scene therefore breaks these
 * tests as well as the level data.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Tests.Devices;

/// <summary>The device and socket templates load from the content folder and work together in scene data.</summary>
public sealed class DeviceTemplateTests : IDisposable
{
    private readonly HeadlessHost _host;

    public DeviceTemplateTests()
    {
        // The art is registered before the host exists, so templates can already find their parts
        // when they are loaded or instantiated.
        ArtKit.RegisterAll();
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A template's name and its kind need not match: WaterPump is of the kind WaterTreatment, so
    /// each row states both.
    /// </summary>
    [Theory]
    [InlineData("Battery", ItemType.Battery, typeof(BatteryPowerSource))]
    [InlineData("WindTurbine", ItemType.WindTurbine, typeof(WindTurbinePowerSource))]
    [InlineData("EnergyCube", ItemType.EnergyCube, typeof(EnergyCubePowerSource))]
    [InlineData("WaterPump", ItemType.WaterTreatment, typeof(WaterTreatmentPowerSource))]
    [InlineData("SolarSpear", ItemType.SolarPanel, typeof(SolarSpearPowerSource))]
    [InlineData("SuperSolarSpear", ItemType.SuperSolarSpear, typeof(SuperSolarSpearPowerSource))]
    [InlineData("LightReflector", ItemType.LightReflector, typeof(LightReflectorPowerSource))]
    [InlineData("WasteToEnergy", ItemType.WasteToEnergy, typeof(WasteToEnergyPower))]
    [InlineData("CarbonCapture", ItemType.CarbonCapture, typeof(CarbonCapturePowerSource))]
    public void Device_templates_are_devices_with_their_own_source_and_a_glow(string name, ItemType kind, Type sourceType)
    {
        var template = Assets.Get<Template>(name)!;
        // A template can load and still report errors, so a non-null result is not enough.
        Assert.Empty(template.Errors);
        var device = _host.Runtime.Instantiate(template)!;
        _host.RunFrame();
        var item = device.GetComponent<ItemToCarry>()!;
        Assert.Equal(kind, item.GetItemType());
        // The type must match exactly; a plain PowerSource or a subclass of the expected type
        // would fail.
        Assert.IsType(sourceType, device.GetComponent<PowerSource>());
        var source = device.GetComponent<PowerSource>()!;
        Assert.Single(source.GlowingObjects);
        Assert.Equal(Vector3.One, item.DefaultHeldLocalScale);
        // Unpowered, the glow is hidden.
        Assert.False(ArtKit.FindPart(device, "Glow")!.Object.GetComponent<MeshRenderer>()!.Enabled);
    }

    /// <summary>
    /// The house battery holds one charge and should power its socket, while the one on the charger
    /// is given none and must gain it there. The turbine socket is left empty and serves only to
    /// compare ring colours.
    /// </summary>
    private const string Scene = """
        objects:
          - name: HouseSocket
            template: Socket
            components:
              - NavNode
              - ItemHolder: { PickupItemType: Battery, Item: Slot/Battery }
              - PowerSource: { powerOnDelay: 0.5 }
            children:
              - name: Slot
                children:
                  - name: Battery
                    template: Battery
                    components:
                      - BatteryPowerSource: { numCharges: 1 }
          - name: ChargerNode
            template: Charger
            components:
              - NavNode
              - BatteryCharger: { startPowered: true }
              - ItemHolder: { Item: Slot/Battery }
            children:
              - name: Slot
                children:
                  - name: Battery
                    template: Battery
          - name: TurbineSocket
            template: Socket
            components:
              - NavNode
              - ItemHolder: { PickupItemType: WindTurbine }
        """;

    [Fact]
    public void Devices_set_in_sockets_by_the_scene_data_work_from_the_start_and_rings_take_their_kind_colour()
    {
        _host.Runtime.Scenes.RegisterYaml("DeviceTemplates", Scene);
        var op = _host.LoadScene("DeviceTemplates");
        Assert.True(op.Succeeded, string.Join("\n", op.Errors));
        // Twice the house's delay of 0.5 seconds, so its battery has had time to bring it on.
        _host.RunSeconds(1.0);

        var house = _host.Runtime.Find("HouseSocket")!;
        var charger = _host.Runtime.Find("ChargerNode")!;
        Assert.True(house.GetComponent<PowerSource>()!.IsPowered);
        Assert.True(house.Transform.Find("Slot/Battery")!.Object.GetComponent<BatteryPowerSource>()!.IsPowered);
        var charged = charger.Transform.Find("Slot/Battery")!.Object;
        // The scene data sets no charge here, so the count of 1 comes from the charger, which
        // starts powered.
        Assert.Equal(1, charged.GetComponent<BatteryPowerSource>()!.numCharges);
        Assert.True(charged.Transform.Find("ChargeBar")!.Object.ActiveSelf);

        // The ring takes its colour from the kind its holder accepts, compared at full opacity.
        // The turbine socket shows that this needs no item in place.
        Assert.Equal(ArtKit.GlowColor(ItemType.Battery).WithAlpha(1f), Ring(house).Color);
        Assert.Equal(ArtKit.GlowColor(ItemType.WindTurbine).WithAlpha(1f), Ring(_host.Runtime.Find("TurbineSocket")!).Color);
        // The charger's ring shows it has power.
        Assert.True(charger.Transform.Find("GlowRing")!.Object.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData(ItemType.Battery, "Battery")]
    [InlineData(ItemType.WindTurbine, "WindTurbine")]
    [InlineData(ItemType.SolarPanel, null)]
    [InlineData(ItemType.MAX, null)]
    public void The_item_manager_finds_the_first_template_of_a_kind(ItemType kind, string? expected)
    {
        var manager = new SceneObject("LevelManager").AddComponent<PickupItemManager>();
        // The list opens with an empty slot, which the search must step over. Battery stands at 2
        // and again at 4, and the lookup has to return the one at 2; kinds that are not listed
        // give null.
        manager.ItemPrefabs = [null, Assets.Get<Template>("EnergyCube"), Assets.Get<Template>("Battery"), Assets.Get<Template>("WindTurbine"), Assets.Get<Template>("Battery")];
        Assert.Equal(expected, manager.GetItemPrefab(kind)?.Name);
        if (expected != null) Assert.Same(manager.ItemPrefabs[kind == ItemType.Battery ? 2 : 3], manager.GetItemPrefab(kind));
    }

    /// <summary>
    /// Power runs from Feed to Drain to the plant's Basin. The pump is already in its slot, so the
    /// test has only to switch on the feed.
    /// </summary>
    private const string WaterScene = """
        objects:
          - name: Feed
            components:
              - PowerSource: { powerOutputs: [/Drain] }
          - name: Drain
            template: WaterDrain
            components:
              - WaterDrain: { powerOutputs: [/Plant/Basin] }
          - name: Plant
            template: WaterPlantDry
            components:
              - NavNode
              - ItemHolder: { Item: Slot/Pump }
            children:
              - name: Slot
                children:
                  - { name: Pump, template: WaterPump }
        """;

    [Fact]
    public void A_dry_plant_fed_through_a_drain_fills_and_its_pump_cleans_the_water_and_powers_it()
    {
        _host.Runtime.Scenes.RegisterYaml("WaterTemplates", WaterScene);
        var op = _host.LoadScene("WaterTemplates");
        Assert.True(op.Succeeded, string.Join("\n", op.Errors));
        _host.RunSeconds(0.5);
        var plant = _host.Runtime.Find("Plant")!.GetComponent<WaterTreatmentPlantPowerSource>()!;
        var pump = _host.Runtime.Find("Plant")!.Transform.Find("Slot/Pump")!.Object;
        var water = plant.Transform.Find("Basin/Water")!.Object;
        // While the plant is dry its pump's collider is off, so the pump cannot be picked by touch
        // until water arrives.
        Assert.False(plant.IsInWater());
        Assert.False(water.ActiveInHierarchy);
        Assert.False(pump.GetComponent<SphereCollider>()!.Enabled);

        // The feed is passed as its own input, which starts it without any other source.
        _host.Runtime.Find("Feed")!.GetComponent<PowerSource>()!.TurnOnPower(_host.Runtime.Find("Feed")!.GetComponent<PowerSource>()!);
        // Time for power to pass the drain and for the basin to fill.
        _host.RunSeconds(2.5);
        Assert.True(_host.Runtime.Find("Drain")!.GetComponent<WaterDrain>()!.IsOpen);
        Assert.True(plant.IsInWater());
        Assert.True(water.ActiveInHierarchy);
        Assert.True(pump.GetComponent<SphereCollider>()!.Enabled);
        var material = water.GetComponent<MeshRenderer>()!.Material!;
        // The basin must have a material of its own: recolouring the shared dirty-water one would
        // change every basin that uses it.
        Assert.NotSame(ArtMaterials.BasinWaterDirty, material);

        var source = pump.GetComponent<WaterTreatmentPowerSource>()!;
        for (var k = 0; k < 3; k++)
        {
            // Taps go straight to the pump's source, half a second apart, and after three the
            // plant must be powered.
            source.OnTap(new LittlePlanets.Game.Input.TapInfo());
            _host.RunSeconds(0.5);
        }
        Assert.True(plant.IsPowered);
        // The material was fetched before the taps, so this shows that the water is recoloured in
        // place rather than given another material.
        Assert.Equal(ArtMaterials.BasinWaterClean.Color, material.Color);
    }

    /// <summary>
    /// The lever socket feeds the vent, while the fissure gets no unit, so its cube must stay at
    /// zero size. The cube is named by its template and the smoke by a child object.
    /// </summary>
    private const string CarbonScene = """
        objects:
          - name: Lever
            template: Socket
            components:
              - NavNode
              - ItemHolder: { PickupItemType: CarbonCapture, Item: Slot/Unit }
              - PowerSource: { powerOutputs: [/Vent] }
            children:
              - name: Slot
                children:
                  - { name: Unit, template: CarbonCapture }
          - name: Vent
            template: SmokeVent
          - name: Fissure
            template: CarbonSource
            components:
              - CarbonSourceNode: { EnergyCubePrefab: EnergyCube, SmokeParticles: Fumes }
        """;

    [Fact]
    public void A_unit_set_on_a_lever_socket_by_the_scene_data_shuts_a_vent_when_its_lever_is_pulled()
    {
        _host.Runtime.Scenes.RegisterYaml("CarbonTemplates", CarbonScene);
        var op = _host.LoadScene("CarbonTemplates");
        Assert.True(op.Succeeded, string.Join("\n", op.Errors));
        _host.RunSeconds(0.5);
        var unit = _host.Runtime.Find("Lever")!.Transform.Find("Slot/Unit")!.Object;
        var vent = _host.Runtime.Find("Vent")!.GetComponent<CarbonGrate>()!;
        var smoke = vent.Transform.Find("Smoke")!.Object.GetComponent<ParticleEmitter>()!;
        Assert.True(unit.GetComponent<SphereCollider>()!.Enabled);
        Assert.Equal("PickUpWithWait", unit.GetComponent<CarbonCapture>()!.pickupAnimTriggerName);
        Assert.True(smoke.EmissionEnabled);
        // The grate stands on its hinge: its bars' up points sideways.
        Assert.True(GrateUp(vent) < 0.2f);

        var source = unit.GetComponent<CarbonCapturePowerSource>()!;
        // The touch moves 400 pixels, from x 100 to 500, far enough to pull the lever.
        LittlePlanets.Game.Input.TouchManager.touchCache[0] = new(new Vector2(100, 500), Vector2.Zero, LittlePlanets.Game.Input.TouchPhaseEnum.BEGAN);
        source.OnDragStart(new LittlePlanets.Game.Input.DragStartInfo());
        LittlePlanets.Game.Input.TouchManager.touchCache[0] = new(new Vector2(500, 500), Vector2.Zero, LittlePlanets.Game.Input.TouchPhaseEnum.ENDED);
        source.OnDragEnd(new LittlePlanets.Game.Input.DragEndInfo());
        // Covers the lever's delay, the passing of power and the grate's swing until it lies flat.
        _host.RunSeconds(2.0);
        Assert.True(vent.IsClosed);
        Assert.False(smoke.EmissionEnabled);
        Assert.True(GrateUp(vent) > 0.99f);
        var fissure = _host.Runtime.Find("Fissure")!.GetComponent<CarbonSourceNode>()!;
        Assert.NotNull(fissure.MyCube);
        // The fissure has made its cube, but with no unit set in it the cube has not begun to
        // grow.
        Assert.Equal(Vector3.Zero, fissure.MyCube.Transform.LocalScale);
    }

    /// <summary>
    /// Gives the cosine of the grate's tilt: 1 when it lies flat, 0 when it stands on edge. Below
    /// 0.2 means tilted by more than about 78 degrees, above 0.99 within about 8 degrees of flat.
    /// </summary>
    private static float GrateUp(CarbonGrate vent) => Vector3.Transform(Vector3.UnitY, ArtKit.FindPart(vent.Object, "Grate")!.LocalRotation).Y;

    /// <summary>
    /// Depends on the socket template having a direct child called GlowRing; without it the lookup
    /// throws instead of failing an assertion.
    /// </summary>
    private static Material Ring(SceneObject socket) => socket.Transform.Find("GlowRing")!.Object.GetComponent<MeshRenderer>()!.Material!;
}
