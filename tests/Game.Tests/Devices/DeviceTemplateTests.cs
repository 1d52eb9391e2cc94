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
        ArtKit.RegisterAll();
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Battery", ItemType.Battery, typeof(BatteryPowerSource))]
    [InlineData("WindTurbine", ItemType.WindTurbine, typeof(WindTurbinePowerSource))]
    [InlineData("EnergyCube", ItemType.EnergyCube, typeof(EnergyCubePowerSource))]
    public void Device_templates_are_devices_with_their_own_source_and_a_glow(string name, ItemType kind, Type sourceType)
    {
        var template = Assets.Get<Template>(name)!;
        Assert.Empty(template.Errors);
        var device = _host.Runtime.Instantiate(template)!;
        _host.RunFrame();
        var item = device.GetComponent<ItemToCarry>()!;
        Assert.Equal(kind, item.GetItemType());
        Assert.IsType(sourceType, device.GetComponent<PowerSource>());
        var source = device.GetComponent<PowerSource>()!;
        Assert.Single(source.GlowingObjects);
        Assert.Equal(Vector3.One, item.DefaultHeldLocalScale);
        // Unpowered, the glow is hidden.
        Assert.False(ArtKit.FindPart(device, "Glow")!.Object.GetComponent<MeshRenderer>()!.Enabled);
    }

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
        _host.RunSeconds(1.0);

        var house = _host.Runtime.Find("HouseSocket")!;
        var charger = _host.Runtime.Find("ChargerNode")!;
        Assert.True(house.GetComponent<PowerSource>()!.IsPowered);
        Assert.True(house.Transform.Find("Slot/Battery")!.Object.GetComponent<BatteryPowerSource>()!.IsPowered);
        var charged = charger.Transform.Find("Slot/Battery")!.Object;
        Assert.Equal(1, charged.GetComponent<BatteryPowerSource>()!.numCharges);
        Assert.True(charged.Transform.Find("ChargeBar")!.Object.ActiveSelf);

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
        manager.ItemPrefabs = [null, Assets.Get<Template>("EnergyCube"), Assets.Get<Template>("Battery"), Assets.Get<Template>("WindTurbine"), Assets.Get<Template>("Battery")];
        Assert.Equal(expected, manager.GetItemPrefab(kind)?.Name);
        if (expected != null) Assert.Same(manager.ItemPrefabs[kind == ItemType.Battery ? 2 : 3], manager.GetItemPrefab(kind));
    }

    private static Material Ring(SceneObject socket) => socket.Transform.Find("GlowRing")!.Object.GetComponent<MeshRenderer>()!.Material!;
}
