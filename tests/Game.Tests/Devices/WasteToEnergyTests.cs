/*
 * Exercises the waste furnace in two settings: a hero who carries pellets to a furnace standing in
 * its socket, and a ferry car driven by a furnace whose count is raised directly. In the first,
 * the constructor wires furnace, socket, house, pips and feeding effects, and the helpers then
 * hand over a pellet, send the hero to the socket and run simulated time before a test reads the
 * outcome. Power is followed from the furnace through the socket's source to the house. xUnit
 * builds a new instance for each test case, so the world, the hero and the pellet counter start
 * fresh, and Dispose takes the world down again.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tests.Core;
using LittlePlanets.Game.Tests.Power;
using LittlePlanets.Game.Tutorial;
using LittlePlanets.Game.Vehicles;
namespace LittlePlanets.Game.Tests.Devices;

/// <summary>A furnace standing in its socket, which feeds a house; Teo is handed pellets one at a time.</summary>
public sealed class WasteToEnergyTests : IDisposable
{
    private readonly PowerWorld _w = new();
    private readonly HeroFixture _hero;
    private readonly WasteToEnergyHolder _socket;
    private readonly WasteToEnergy _machine;
    private readonly WasteToEnergyPower _power;
    private readonly TogglePips _pips;
    private readonly PowerSource _house;
    private readonly SceneObject _feedFx;
    /// <summary>
    /// Numbers the pellets so that each scene object gets its own name: Pellet0, Pellet1 and so on.
    /// </summary>
    private int _pellets;

    public WasteToEnergyTests()
    {
        _hero = new HeroFixture(_w);
        var node = _w.Add("FurnaceSocket");
        node.AddComponent<NodeProbe>();
        node.AddComponent<NavNode>();
        var socketSource = node.AddComponent<PowerSource>();
        _socket = node.AddComponent<WasteToEnergyHolder>();
        _socket.PickupItemType = ItemType.WasteToEnergy;
        _house = _w.Source("House");
        // The house hangs on the socket's source and not on the furnace, so a powered house shows
        // that the furnace's power passed through the socket.
        socketSource.AddOutput(_house);

        _machine = _hero.Device<WasteToEnergy>("Furnace", _socket, AttachmentBones.RightHand, HoldingType.TwoHanded, HeroFixture.PickUp);
        _power = _machine.Object.AddComponent<WasteToEnergyPower>();
        var board = _w.Add("Billboard", _machine.Object);
        _pips = board.AddComponent<TogglePips>();
        // Slot 0 stands for an empty furnace and slot k for k pellets, so a count of three needs
        // four pips.
        _pips.allPips = Enumerable.Range(0, 4).Select(i => (SceneObject?)_w.Add("Pip" + i, board)).ToArray();
        // They start hidden, so a pip that shows later was switched on by the furnace and not left
        // on by this setup.
        foreach (var pip in _pips.allPips) pip!.SetActive(false);
        _machine.billboardPips = _pips;
        _feedFx = _w.Add("FeedFlames", _machine.Object);
        _feedFx.SetActive(false);
        _machine.wasteAddStartEffects.EventParticles.Add(_feedFx);
        // One frame passes before a test body runs, which is why the first test can expect pip 0
        // to show already.
        _w.Frame();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The bone decides what a visit to the socket does: a pellet in the right hand is offered to
    /// the furnace, while one in the left hand leaves the furnace to be picked up.
    /// </summary>
    private WastePellet GivePellet(AttachmentBones bone = AttachmentBones.RightHand)
    {
        var pellet = _hero.Device<WastePellet>("Pellet" + _pellets++, null, bone);
        // The fixture's hero knows only the put-down move: the deposit reaches its place event halfway.
        pellet.wasteDepositAnimTrigger = HeroFixture.PutDown;
        _w.Frame();
        _hero.Player.GiveItem(pellet);
        return pellet;
    }

    /// <summary>
    /// Runs one whole deposit. The 0.6 seconds outlast it, so the count has gone up when this
    /// returns, and three calls in a row give a running furnace.
    /// </summary>
    private void Feed()
    {
        GivePellet();
        _hero.Visit(_socket);
        // The socket keeps naming the furnace while the deposit plays.
        Assert.Same(_machine, _socket.Item);
        _w.Run(0.6f);
    }

    private bool PipShown(int k) => _pips.allPips[k]!.ActiveSelf;

    [Fact]
    public void Each_pellet_fed_is_burnt_and_counted_and_the_third_switches_the_furnace_on()
    {
        Assert.True(PipShown(0));
        Assert.True(_pips.Object.ActiveSelf);
        // Traced: after pellet 1, pip 1 has replaced pip 0 and the power is off; after pellet 3,
        // pip 3 has replaced pip 2 and the power is on.
        for (var k = 1; k <= 3; k++)
        {
            var pellet = GivePellet();
            _hero.Visit(_socket);
            // Read before time runs on, because the effects belong to the start of the deposit and
            // not to its end.
            Assert.True(_feedFx.ActiveSelf);
            _w.Run(0.6f);
            Assert.True(pellet.IsDestroyed);
            Assert.False(_hero.Player.ItemInventory.ContainsKey(AttachmentBones.RightHand));
            Assert.Equal(k, _power.GetWasteCount());
            Assert.Same(_machine, _socket.Item);
            Assert.Equal(ItemType.WasteToEnergy, _socket.PickupItemType);
            Assert.True(PipShown(k));
            Assert.False(PipShown(k - 1));
            Assert.Equal(k == 3, _power.IsPowered);
        }
        // The loop looks at the furnace's own source; the house is further down the chain and gets
        // one more frame.
        _w.Frame();
        Assert.True(_house.IsPowered);
        // The feeding effects stop once the deposit's time is up.
        _w.Run(4f);
        Assert.False(_feedFx.ActiveSelf);
    }

    [Fact]
    public void A_running_furnace_refuses_a_pellet_and_after_a_reset_takes_pellets_again()
    {
        for (var k = 0; k < 3; k++) Feed();
        var fourth = GivePellet();
        _hero.Visit(_socket);
        _w.Run(0.6f);
        // A refusal leaves everything as it was: the pellet exists, stays in the hand and is not
        // counted. The same pellet is offered again after the reset.
        Assert.False(fourth.IsDestroyed);
        Assert.True(_hero.Carries(fourth));
        Assert.Equal(3, _power.GetWasteCount());

        _power.ResetWasteCount();
        // The reset has to switch off the furnace first and then the house behind the socket, so a
        // few frames pass before both are read.
        _w.Frames(3);
        Assert.False(_power.IsPowered);
        Assert.False(_house.IsPowered);
        Assert.Equal(0, _power.GetWasteCount());
        // Pip 0 is skipped because it is the one that stands for a count of zero.
        Assert.All(_pips.allPips.Skip(1), p => Assert.False(p!.ActiveSelf));

        _hero.Visit(_socket);
        _w.Run(0.6f);
        Assert.True(fourth.IsDestroyed);
        Assert.Equal(1, _power.GetWasteCount());
        Assert.True(PipShown(1));
    }

    [Fact]
    public void Without_a_right_hand_pellet_the_furnace_is_taken_as_from_any_socket_even_while_it_runs()
    {
        for (var k = 0; k < 3; k++) Feed();
        var leftHanded = GivePellet(AttachmentBones.LeftHand);
        _hero.Visit(_socket);
        _w.Run(0.6f);
        Assert.False(leftHanded.IsDestroyed);
        Assert.True(_hero.Carries(_machine));
        Assert.Null(_socket.Item);
        Assert.False(_power.IsPowered);
        // The whole board is hidden while the furnace is carried, so the board object is checked
        // here and not a single pip.
        Assert.False(_pips.Object.ActiveSelf);

        // Put back, it still holds its three pellets and runs again.
        _hero.Visit(_socket);
        _w.Run(0.6f);
        Assert.Same(_machine, _socket.Item);
        Assert.True(_power.IsPowered);
        Assert.True(_pips.Object.ActiveSelf);
    }

    [Fact]
    public void A_socket_without_its_furnace_takes_no_pellet()
    {
        var empty = _w.Add("EmptySocket");
        empty.AddComponent<NavNode>();
        var holder = empty.AddComponent<WasteToEnergyHolder>();
        holder.PickupItemType = ItemType.WasteToEnergy;
        var pellet = GivePellet();
        _hero.Visit(holder);
        _w.Run(0.6f);
        // The hero does carry something, but a pellet is not the item type this socket asks for,
        // so it must not be placed there as if it were the device.
        Assert.Null(holder.Item);
        Assert.Equal(ItemType.WasteToEnergy, holder.PickupItemType);
        Assert.True(_hero.Carries(pellet));
    }

    [Fact]
    public void The_add_waste_prompt_completes_at_its_count()
    {
        var prompt = (AddWastePrompt)_w.Add("Prompt").AddComponent(new AddWastePrompt { WasteMachineItemHolder = _socket, WasteCount = 2 });
        Feed();
        Assert.False(prompt.IsCompleted());
        Feed();
        Assert.True(prompt.IsCompleted());
        // Without a holder assigned the prompt reports not completed and does not throw.
        Assert.False(new AddWastePrompt().IsCompleted());
    }
}

/// <summary>A waste ferry on a ten-unit road, driven by a furnace that is fed directly.</summary>
public sealed class WasteFerryTests : IDisposable
{
    private readonly TestLevel _level = new();

    public void Dispose() => _level.Dispose();

    [Fact]
    public void Each_end_of_the_ferrys_path_empties_the_furnace_so_the_next_trip_needs_three_more_pellets()
    {
        var road = new SceneObject("Road");
        road.Transform.SetParent(_level.Root.Transform);
        var spline = road.AddComponent<SplineComponent>();
        // The ferry's body is put on the first point, which is spline position 0, so the first
        // trip ends at 1 and the second back at 0.
        spline.Points = [new Vector3(-5, 0, -6), new Vector3(5, 0, -6)];
        spline.ApplyPoints();
        var path = road.AddComponent<CarPath>();
        path.SplinePath = spline;
        var body = new SceneObject("Ferry");
        body.Transform.SetParent(_level.Root.Transform);
        body.Transform.Position = new Vector3(-5, 0, -6);
        var car = body.AddComponent<Car>();
        car.carPath = path;
        var ferry = body.AddComponent<WasteEnteryPoweredFerryCarController>();
        ferry.car = car;
        // At this speed a trip is over within the 1.5 seconds that are run after the third pellet.
        ferry.AdvanceSpeed = 1f;

        var furnace = new SceneObject("Furnace");
        furnace.Transform.SetParent(_level.Root.Transform);
        furnace.AddComponent<WasteToEnergy>();
        var power = furnace.AddComponent<WasteToEnergyPower>();
        power.AddOutput(car);
        // The furnace is tied to the ferry twice: as a power source of the car, and through this
        // reference for the controller that has to empty it.
        ferry.WasteMachine = power;
        _level.Start(_level.AddOnSurface("Home", 0, 0));

        // The second round proves the emptying: had the count stayed at 3, the two pellets that
        // open the round would already find the furnace running, and the car would not stand
        // still.
        foreach (var end in new[] { 1f, 0f })
        {
            power.AddWaste();
            power.AddWaste();
            // Gives the car half a second in which it would set off if two pellets were enough.
            _level.Seconds(0.5);
            Assert.False(car.IsMoving());
            power.AddWaste();
            _level.Seconds(1.5);
            Assert.Equal(end, car.GetSplinePosition());
            Assert.Equal(0, power.GetWasteCount());
            Assert.False(power.IsPowered);
            Assert.False(car.IsPowered);
        }
    }
}
