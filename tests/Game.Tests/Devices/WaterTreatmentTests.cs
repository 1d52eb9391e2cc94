/*
 * Exercises the water devices: a hand pump that cleans a basin and powers a plant, basins that
 * fill through power, and a drain whose grate follows its power. The constructor links a feeder to
 * the basin and the plant to a house, and stands the pump in a socket on the plant's own object.
 * Fill then puts water in the basin and Stroke taps the pump; strokes raise the plant's
 * cleanliness, blend the water's colour and, at the third, power pump, plant and house. The stroke
 * count belongs to the pump and the cleanliness to the plant, so picking the pump up affects them
 * differently.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tests.Power;
using LittlePlanets.Game.Tutorial;
namespace LittlePlanets.Game.Tests.Devices;

/// <summary>A pump on a treatment plant in a basin; the plant feeds a house, and a feeder can fill the basin.</summary>
public sealed class WaterTreatmentTests : IDisposable
{
    /// <summary>
    /// The two colours differ in red and blue, so each step can be told apart: blue rises from 0.1
    /// to 1 while red falls from 0.4 to 0.1.
    /// </summary>
    private static readonly Color Dirty = new(0.4f, 0.3f, 0.1f, 1f);
    private static readonly Color Clean = new(0.1f, 0.4f, 1f, 1f);

    private readonly PowerWorld _w = new();
    private readonly HeroFixture _hero;
    private readonly WaterPowerSource _basin;
    private readonly ItemHolder _socket;
    private readonly NavNode _node;
    private readonly WaterTreatmentPlantPowerSource _plant;
    private readonly WaterTreatment _pump;
    private readonly WaterTreatmentPowerSource _source;
    private readonly PowerSource _house;
    private readonly MeshRenderer _water;
    private readonly PowerSource _feeder;

    public WaterTreatmentTests()
    {
        _hero = new HeroFixture(_w);
        _basin = _w.Source<WaterPowerSource>("Basin");
        _basin.isWaterEmptyOnStart = true;
        // One input is enough, so the feeder alone fills this basin once it is powered.
        _basin.minPowerInputs = 1;
        _feeder = _w.Source("Feeder");
        _feeder.AddOutput(_basin);

        var plantObject = _w.Add("Plant");
        plantObject.AddComponent<NodeProbe>();
        _node = plantObject.AddComponent<NavNode>();
        _plant = plantObject.AddComponent<WaterTreatmentPlantPowerSource>();
        _plant.waterSource = _basin;
        var dirty = new Material("Dirty") { Color = Dirty };
        // The specular colour is set as well as the main one because the blend is checked on both
        // properties.
        dirty.SetColor("_SpecColor", Dirty);
        var clean = new Material("Clean") { Color = Clean };
        clean.SetColor("_SpecColor", Clean);
        _plant.transitionMaterials.Add(new MaterialTransition { startMaterial = dirty, endMaterial = clean });
        var waterObject = _w.Add("Water", _basin.Object);
        // The renderer starts with the very material object named as the transition's start, so a
        // test can tell whether the plant blends that shared object or one of the renderer's own.
        _water = (MeshRenderer)waterObject.AddComponent(new MeshRenderer { Material = dirty });
        _plant.waterObjects.Add(waterObject);
        _socket = plantObject.AddComponent<ItemHolder>();
        _socket.PickupItemType = ItemType.WaterTreatment;
        _house = _w.Source("House");
        _plant.AddOutput(_house);

        _pump = _hero.Device<WaterTreatment>("Pump", _socket, AttachmentBones.RightHand, HoldingType.TwoHanded);
        // The tests read PumpCollider as on or off, so the pump needs a collider on its object.
        _pump.Object.AddComponent(new SphereCollider { Radius = 0.2f });
        _source = _pump.Object.AddComponent<WaterTreatmentPowerSource>();
        _w.Frame();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Powers the feeder, which fills the basin. The frames that follow let the pump notice the
    /// water, open its collider and close the node.
    /// </summary>
    private void Fill()
    {
        _feeder.TurnOnPower(_feeder);
        _w.Frames(2);
    }

    /// <summary>
    /// One tap on the pump. The cleanliness is compared at exact steps afterwards, so the 0.4
    /// seconds have to outlast the colour tween.
    /// </summary>
    private void Stroke()
    {
        _source.OnTap(new LittlePlanets.Game.Input.TapInfo());
        _w.Run(0.4f);
    }

    private Color WaterColor(string property = "_Color") => _water.Material!.GetColor(property);

    [Fact]
    public void Strokes_before_the_basin_holds_water_are_not_possible_and_the_plant_is_held_off()
    {
        Assert.True(_basin.IsWaterEmpty);
        Assert.False(_pump.IsInWater);
        Assert.False(_pump.PumpCollider!.Enabled);
        Assert.True(_node.canNavigate);

        // Whatever else powers the plant, without water it goes off on the pump's next frame.
        _plant.TurnOnPower(_feeder);
        _w.Frames(2);
        Assert.False(_plant.IsPowered);

        Fill();
        Assert.True(_pump.IsInWater);
        // Water swaps the two ways of reaching the pump: its collider goes on for taps while the
        // plant's node closes to navigation. An empty basin has them the other way round.
        Assert.True(_pump.PumpCollider.Enabled);
        Assert.False(_node.canNavigate);
    }

    [Fact]
    public void Each_stroke_cleans_the_water_a_step_and_the_plant_powers_on_the_stroke_that_reaches_the_count()
    {
        Fill();
        Assert.NotSame(_plant.transitionMaterials[0].startMaterial, _water.Material);
        // Goes one stroke past the three that are needed: the count runs on to 4, while the
        // cleanliness stops at 1 and the power stays on.
        for (var k = 1; k <= 4; k++)
        {
            Stroke();
            var t = Math.Min(k, 3) / 3f;
            Assert.Equal(k, _pump.numPumps);
            Assert.Equal(t, _plant.Cleanliness, 3);
            foreach (var property in (string[])["_Color", "_SpecColor"])
            {
                // After stroke 1 this gives blue 0.4 and red 0.3, after stroke 2 blue 0.7 and red
                // 0.2, and from stroke 3 on the clean colour itself.
                var expected = Color.Lerp(Dirty, Clean, t);
                Assert.Equal(expected.B, WaterColor(property).B, 3);
                Assert.Equal(expected.R, WaterColor(property).R, 3);
            }
            // Pump, plant and house are read after the same stroke, so the power must have run
            // down the whole chain within that stroke's time.
            Assert.Equal(k >= 3, _source.IsPowered);
            Assert.Equal(k >= 3, _plant.IsPowered);
            Assert.Equal(k >= 3, _house.IsPowered);
        }
        // The authored material stays dirty for other basins.
        Assert.Equal(Dirty, _plant.transitionMaterials[0].startMaterial!.Color);
    }

    [Fact]
    public void Picking_the_pump_up_switches_it_off_and_forgets_its_strokes_but_the_water_keeps_its_colour()
    {
        Fill();
        Stroke();
        Stroke();
        _hero.Visit(_socket);
        _w.Frames(2);
        Assert.True(_hero.Carries(_pump));
        // The count and the link to the plant end with the placement. The cleanliness is the
        // plant's own and stays at two thirds.
        Assert.Equal(0, _pump.numPumps);
        Assert.Null(_pump.TreatmentPlant);
        Assert.True(_node.canNavigate);
        Assert.Equal(2 / 3f, _plant.Cleanliness, 3);

        _hero.Visit(_socket);
        _w.Frames(2);
        Assert.Same(_plant, _pump.TreatmentPlant);
        Stroke();
        Assert.Equal(1, _pump.numPumps);
        // Two strokes came before the pick-up, so a remembered count would now be 3 and the plant
        // would run.
        Assert.False(_plant.IsPowered);
        // The first stroke after a placement tweens from dirty again.
        Assert.Equal(1 / 3f, _plant.Cleanliness, 3);
    }

    [Fact]
    public void Losing_the_water_closes_the_pump_and_switches_the_plant_off_but_keeps_the_count()
    {
        Fill();
        for (var k = 0; k < 3; k++) Stroke();
        Assert.True(_plant.IsPowered);

        // Drains the basin directly while the feeder is still switched on, so the loss of water
        // alone must close the pump and stop the plant.
        _basin.DrainWater();
        _w.Frames(2);
        Assert.False(_plant.IsPowered);
        Assert.False(_pump.PumpCollider!.Enabled);
        Assert.True(_node.canNavigate);
        // Unlike a pick-up, losing the water leaves the strokes counted.
        Assert.Equal(3, _pump.numPumps);
        // A drained basin is not refilled by power.
        _basin.TurnOnPower(_feeder);
        Assert.True(_basin.IsWaterEmpty);
    }

    /// <summary>
    /// With two inputs needed, the first link leaves the basin empty and the second fills it;
    /// taking both away again leaves the water in. The arrays hold the expected state after each
    /// single step.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true }, new[] { false })]
    [InlineData(2, new[] { false, true }, new[] { false, false })]
    public void A_basin_fills_once_it_has_enough_inputs_and_never_empties_through_power(int needed, bool[] filledAfterEachInput, bool[] emptyAfterEachRemoval)
    {
        var basin = _w.Source<WaterPowerSource>("Tank");
        basin.isWaterEmptyOnStart = true;
        basin.minPowerInputs = needed;
        var feeders = new List<PowerSource>();
        // The feeders are powered from the start but not linked, so the basin must still be empty
        // after two frames. Each link made later then counts as an input at once, with no frame in
        // between.
        for (var i = 0; i < needed; i++) feeders.Add(_w.Source("Feed" + i, startPowered: true));
        _w.Frames(2);
        Assert.True(basin.IsWaterEmpty);
        for (var i = 0; i < needed; i++)
        {
            feeders[i].AddOutput(basin);
            Assert.Equal(filledAfterEachInput[i], !basin.IsWaterEmpty);
        }
        for (var i = 0; i < needed; i++)
        {
            feeders[i].RemoveOutput(basin);
            Assert.Equal(emptyAfterEachRemoval[i], basin.IsWaterEmpty);
        }
        // Power and water part here: the basin has lost its inputs and with them its power, but
        // not its water.
        Assert.False(basin.IsPowered);
    }

    [Fact]
    public void The_pump_prompt_counts_strokes_since_placement()
    {
        // The prompt asks for two strokes, one fewer than the plant needs, so it has to complete
        // on the count and not on the plant's power.
        var prompt = (PumpWaterTreatmentPrompt)_w.Add("Prompt").AddComponent(new PumpWaterTreatmentPrompt { WaterTreatmentMachine = _pump, PumpCount = 2 });
        Fill();
        Assert.False(prompt.IsCompleted());
        Stroke();
        Assert.False(prompt.IsCompleted());
        Stroke();
        Assert.True(prompt.IsCompleted());
        // A prompt with no pump assigned is not completed, and asking it does not throw.
        Assert.False(new PumpWaterTreatmentPrompt().IsCompleted());
    }
}

/// <summary>
/// Follows one drain through a power-on and a power-off, checking its open flag, the grate's
/// animation and the effects together at each stage.
/// </summary>
public sealed class WaterDrainTests : IDisposable
{
    /// <summary>
    /// A two-state animator that changes state only on the Open and Close triggers, so the state it
    /// is in tells which trigger the drain sent last. The clip is short enough for the runs in the
    /// test.
    /// </summary>
    private const string GrateYaml = """
        parameters:
          Open: trigger
          Close: trigger
        clips:
          - { name: Hold, length: 0.1 }
        states:
          - name: Shut
            clip: Hold
            transitions: [{ to: Opened, when: Open }]
          - name: Opened
            clip: Hold
            transitions: [{ to: Shut, when: Close }]
        default: Shut
        """;

    private readonly PowerWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_drains_grate_opens_while_powered_and_closes_with_its_effects_when_the_power_goes()
    {
        // With a delay of 0.2 seconds the drain is still shut after 0.1 and open after 0.3 in all.
        var drain = _w.Source<WaterDrain>("Drain", delay: 0.2f);
        var grate = _w.Add("Grate", drain.Object);
        var animator = grate.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromYaml(GrateYaml, "Grate.yaml");
        var splash = _w.Add("Splash", drain.Object);
        drain.grateOpenEffects.EventParticles.Add(splash);
        // Hidden beforehand, so that seeing it active later means the drain started it.
        splash.SetActive(false);
        var feed = _w.Source("Feed");
        _w.Frame();

        drain.TurnOnPower(feed);
        _w.Run(0.1f);
        Assert.False(drain.IsOpen);
        _w.Run(0.2f);
        Assert.True(drain.IsOpen);
        Assert.True(animator.IsName("Opened"));
        Assert.True(splash.ActiveSelf);

        // The feed is the drain's single input, so removing it takes the power away.
        drain.RemoveInput(feed);
        _w.Run(0.3f);
        Assert.False(drain.IsOpen);
        Assert.True(animator.IsName("Shut"));
        Assert.False(splash.ActiveSelf);
    }
}
