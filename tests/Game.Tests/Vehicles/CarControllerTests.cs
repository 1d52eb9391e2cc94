using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Input;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Rotation;
using LittlePlanets.Game.Tests.Core;
using LittlePlanets.Game.Vehicles;
namespace LittlePlanets.Game.Tests.Vehicles;

/// <summary>
/// A ten-unit straight road in front of the planet, (-5, 0, -6) to (5, 0, -6), seen by the test
/// level's camera; a car on it with the controller under test.
/// </summary>
public sealed class CarControllerTests : IDisposable
{
    /// <summary>A door whose openness the test sets.</summary>
    private sealed class TestDoor : DoorNode
    {
        public bool IsOpen;
        public override bool CanNavigate() => IsOpen;
    }

    /// <summary>Records what the car tells its controller; moves only when the test says.</summary>
    private sealed class Recorder : CarController
    {
        public readonly List<string> Calls = new();
        public override void OnReachedEndOfSpline() => Calls.Add("end");
        public override void OnReachedBeginningOfSpline() => Calls.Add("beginning");
        public override void OnBlockedByGate(CarPathGateNode gate) => Calls.Add("gate " + gate.Name);
    }

    private readonly TestLevel _level = new();
    private CarPath _path = null!;
    private Car _car = null!;

    public void Dispose() => _level.Dispose();

    private static Vector3 Road(float t) => new(-5f + 10f * t, 0f, -6f);

    private TestDoor Gate(string name, float at, float clearance = 0.2f)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(_level.Root.Transform);
        o.Transform.Position = Road(at);
        var door = o.AddComponent<TestDoor>();
        o.AddComponent(new CarPathGateNode { Clearance = clearance });
        return door;
    }

    /// <summary>The road, its gates and a car standing at a parameter with a controller of type T; nothing runs yet.</summary>
    private T Build<T>(float standsAt, params TestDoor[] gates) where T : CarController, new()
    {
        var road = new SceneObject("Road");
        road.Transform.SetParent(_level.Root.Transform);
        var spline = road.AddComponent<SplineComponent>();
        spline.Points = [Road(0), Road(1)];
        spline.ApplyPoints();
        _path = road.AddComponent<CarPath>();
        _path.SplinePath = spline;
        foreach (var g in gates) _path.Gates.Add(g.GetComponent<CarPathGateNode>());
        var body = new SceneObject("Car");
        body.Transform.SetParent(_level.Root.Transform);
        body.Transform.Position = Road(standsAt);
        _car = body.AddComponent<Car>();
        _car.carPath = _path;
        var controller = body.AddComponent<T>();
        controller.car = _car;
        return controller;
    }

    private void Start() => _level.Start(_level.AddOnSurface("Home", 0, 0));

    // ---------------------------------------------------------------- gates

    [Theory]
    // from, to, gate open, car ends at, what the controller hears
    [InlineData(0.2f, 0.6f, false, 0.48f, "gate G")]
    [InlineData(0.8f, 0.4f, false, 0.52f, "gate G")]
    [InlineData(0.2f, 0.6f, true, 0.6f, "")]
    [InlineData(0.49f, 0.6f, false, 0.6f, "")]
    [InlineData(0.98f, 1.03f, false, 1f, "end")]
    public void A_step_stops_at_the_near_edge_of_a_closed_gate_it_is_not_already_inside(float from, float to, bool open, float endsAt, string heard)
    {
        var gate = Gate("G", 0.5f);
        gate.IsOpen = open;
        var recorder = Build<Recorder>(from, gate);
        Start();
        _car.StartMovement();

        _car.SetSplinePosition(to);
        Assert.Equal(endsAt, _car.GetSplinePosition(), 3);
        Assert.Equal(Road(endsAt).X, _car.Transform.Position.X, 2);
        // Asked again, a held car is held again and an end already reached is not reported twice.
        _car.SetSplinePosition(to);
        Assert.Equal(endsAt, _car.GetSplinePosition(), 3);
        var expected = heard == "" ? [] : heard == "end" ? new[] { "end" } : new[] { heard, heard };
        Assert.Equal(expected, recorder.Calls);
    }

    [Fact]
    public void One_step_past_two_closed_gates_stops_at_the_first_and_a_still_car_refuses_to_move()
    {
        var recorder = Build<Recorder>(0.1f, Gate("A", 0.4f), Gate("B", 0.7f));
        Start();
        using var log = new LogLines();
        _car.SetSplinePosition(0.9f);
        Assert.Equal(0.1f, _car.GetSplinePosition(), 3);
        Assert.Contains(log.Lines, l => l.Message == "Attempting to set spline position of car when not in the movement state");

        _car.StartMovement();
        _car.SetSplinePosition(0.9f);
        // The nearest closed gate holds it: a long step never jumps a closed gate.
        Assert.Equal(0.38f, _car.GetSplinePosition(), 3);
        Assert.Equal(["gate A"], recorder.Calls);
    }

    [Fact]
    public void A_ferry_waits_at_a_closed_gate_and_goes_on_when_it_opens()
    {
        var gate = Gate("G", 0.5f);
        var ferry = Build<FerryCarController>(0f, gate);
        ferry.AdvanceSpeed = 1f;
        Start();
        _car.TurnOnPower(_car);
        _level.Seconds(1);
        Assert.False(_car.IsMoving());
        Assert.Equal(0.48f, _car.GetSplinePosition(), 3);

        gate.IsOpen = true;
        _level.Seconds(1);
        Assert.Equal(1f, _car.GetSplinePosition());
        Assert.True(ferry.EndReached);
        Assert.Null(gate.GetComponent<CarPathGateNode>()!.OpenGateListener);
    }

    // ---------------------------------------------------------------- riding

    [Fact]
    public void Teo_on_a_ferry_rides_with_it_and_cannot_walk_off_until_it_stops()
    {
        var ferry = Build<FerryCarController>(0f);
        ferry.AdvanceSpeed = 0.5f;
        var deck = new SceneObject("Deck");
        deck.Transform.SetParent(_car.Transform, keepWorldPose: false);
        var deckNode = deck.AddComponent<NavNode>();
        var shore = _level.AddOnSurface("Shore", 0, 0);
        TestLevel.Chain(deckNode, shore);
        _level.Start(deckNode);
        var hero = _level.Hero;

        _car.TurnOnPower(_car);
        _level.Seconds(1);
        Assert.True(_car.IsMoving());
        Assert.Equal(_car.Transform.Position.X, hero.Transform.Position.X, 2);
        hero.AttemptToNavigateTo(shore.Transform.Position, shore);
        _level.Frames(5);
        Assert.Equal(ePlayerState.IDLE, hero.PlayerState);

        Assert.True(_level.Host.RunUntil(() => ferry.EndReached, 300));
        Assert.Equal(Road(1).X, hero.Transform.Position.X, 2);
        Assert.True(hero.CanMove());
    }

    // ---------------------------------------------------------------- controller runs

    [Fact]
    public void A_ping_pong_car_shuttles_between_the_ends_while_powered_and_stops_when_power_goes()
    {
        var car = Build<PingPongCarController>(0f);
        car.AdvanceSpeed = 1f;
        Start();
        _car.TurnOnPower(_car);
        var ends = new List<float>();
        var last = 0f;
        for (var i = 0; i < 200; i++)
        {
            _level.Frames(1);
            var at = _car.GetSplinePosition();
            if (at is 0f or 1f && at != last) ends.Add(at);
            last = at;
        }
        Assert.True(ends.Count >= 3, string.Join(",", ends));
        Assert.Equal([1f, 0f, 1f], ends.Take(3));

        _car.TurnOffPower();
        _level.Frames(2);
        var stopped = _car.GetSplinePosition();
        _level.Frames(30);
        Assert.Equal(stopped, _car.GetSplinePosition());
    }

    [Fact]
    public void A_ping_pong_car_with_a_pause_waits_at_each_end_then_turns_back()
    {
        var car = Build<PingPongCarController>(0f);
        car.AdvanceSpeed = 1f;
        car.PauseAtEnds = 0.5f;
        Start();
        _car.TurnOnPower(_car);
        Assert.True(_level.Host.RunUntil(() => _car.GetSplinePosition() >= 1f, 300));

        _level.Frames(24);
        Assert.Equal(1f, _car.GetSplinePosition());
        _level.Frames(12);
        Assert.True(_car.GetSplinePosition() < 1f);
    }

    [Fact]
    public void A_gate_car_whose_gate_opens_while_unpowered_goes_on_anyway()
    {
        var gate = Gate("G", 0.5f);
        Build<GateCarController>(0f, gate).AdvanceSpeed = 1f;
        Start();
        _car.TurnOnPower(_car);
        _level.Seconds(1);
        _car.TurnOffPower();
        _level.Frames(2);
        gate.IsOpen = true;
        _level.Seconds(1);
        Assert.Equal(1f, _car.GetSplinePosition());
    }

    [Fact]
    public void A_battery_ferry_locks_its_battery_in_for_the_ride_and_spends_a_charge_each_stop_until_it_is_flat()
    {
        var ferry = Build<BatteryPoweredFerryCarController>(0f);
        ferry.AdvanceSpeed = 1f;
        var socket = new SceneObject("Socket");
        socket.Transform.SetParent(_car.Transform, keepWorldPose: false);
        ferry.BatteryItemHolder = socket.AddComponent<ItemHolder>();
        var batteryObject = new SceneObject("Battery");
        batteryObject.Transform.SetParent(_level.Root.Transform);
        var battery = batteryObject.AddComponent<Battery>();
        var charge = (BatteryPowerSource)batteryObject.AddComponent(new BatteryPowerSource { numCharges = 2, numMaxCharges = 2 });
        Start();

        void PlaceBattery()
        {
            charge.OnItemPickedUp();
            ferry.BatteryItemHolder.PlaceItem(battery);
            _level.Frames(2);
        }

        foreach (var (end, chargesLeft) in new[] { (1f, 1), (0f, 0) })
        {
            PlaceBattery();
            Assert.True(_car.IsMoving());
            Assert.False(ferry.BatteryItemHolder.allowItemPickup);
            _level.Seconds(1.5);
            Assert.Equal(end, _car.GetSplinePosition());
            Assert.Equal(chargesLeft, charge.numCharges);
            Assert.True(ferry.BatteryItemHolder.allowItemPickup);
            Assert.False(_car.IsPowered);
        }

        // Flat: placing it again powers nothing and the ferry stays.
        PlaceBattery();
        _level.Seconds(1.5);
        Assert.False(_car.IsPowered);
        Assert.Equal(0f, _car.GetSplinePosition());
    }

    private Vector2 ScreenAt(float t) => _level.ScreenPoint(Road(t));

    /// <summary>A powered drag car standing at <paramref name="standsAt"/>, the level started.</summary>
    private DragCarController PoweredDragCar(float standsAt)
    {
        var drag = Build<DragCarController>(standsAt);
        Start();
        _car.TurnOnPower(_car);
        _level.Frames(2);
        return drag;
    }

    private void Press(DragCarController drag, int finger, float at) =>
        drag.OnDragStart(new DragStartInfo { FingerId = finger, ScreenPosition = ScreenAt(at) });

    private void Slide(DragCarController drag, int finger, float to) =>
        drag.OnDrag(new DragInfo { FingerId = finger, ScreenPosition = ScreenAt(to) });

    [Fact]
    public void A_drag_car_follows_the_first_finger_along_its_road_and_stops_at_the_ends()
    {
        var drag = PoweredDragCar(0.5f);

        // A second finger and a tutorial hold never move it.
        Press(drag, 1, 0.5f);
        Slide(drag, 1, 0.8f);
        drag.OnTutorialLock();
        Press(drag, 0, 0.5f);
        Slide(drag, 0, 0.8f);
        Assert.Equal(0.5f, _car.GetSplinePosition(), 3);
        Assert.False(_car.IsMoving());

        drag.OnTutorialUnlock();
        Press(drag, 0, 0.5f);
        foreach (var (finger, expected) in new[] { (0.8f, 0.8f), (0.3f, 0.3f), (1.4f, 1f), (-0.5f, 0f) })
        {
            Slide(drag, 0, finger);
            _level.Seconds(1.5);
            Assert.Equal(expected, _car.GetSplinePosition(), 2);
            Assert.True(_car.IsMoving());
        }
        drag.OnDragEnd(new DragEndInfo { FingerId = 0 });
        Assert.False(_car.IsMoving());
        Slide(drag, 0, 0.6f);
        _level.Frames(30);
        Assert.Equal(0f, _car.GetSplinePosition(), 2);
    }

    [Fact]
    public void A_drag_car_drives_after_a_leaping_finger_and_on_to_its_last_point_once_let_go()
    {
        var drag = PoweredDragCar(0.25f);
        Press(drag, 0, 0.25f);

        // The finger's nearest point leaps along the road in one frame; the car does not.
        Slide(drag, 0, 0.71f);
        var last = _car.GetSplinePosition();
        for (var frame = 0; frame < 10; frame++)
        {
            _level.Frames(1);
            var at = _car.GetSplinePosition();
            Assert.InRange(at - last, 0.001f, drag.MaxSpeed / 60f + 1e-3f);
            last = at;
        }
        Assert.True(last < 0.71f - 0.05f);

        // Let go halfway: it drives on to the point, then stops.
        drag.OnDragEnd(new DragEndInfo { FingerId = 0 });
        Assert.True(_car.IsMoving());
        _level.Seconds(1);
        Assert.Equal(0.71f, _car.GetSplinePosition(), 2);
        Assert.False(_car.IsMoving());
        Assert.False(drag.IsDriving);

        // Power lost on the way stops it where it is.
        Press(drag, 0, 0.71f);
        Slide(drag, 0, 0.2f);
        _level.Frames(5);
        _car.TurnOffPower();
        _level.Frames(10);
        var held = _car.GetSplinePosition();
        Assert.InRange(held, 0.5f, 0.71f);
        Assert.False(_car.IsMoving());
    }

    // The key as held each frame; the car moves one frame's worth per hold, as the key focus calls it.
    private void Hold(DragCarController drag, float lean, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            drag.KeyHold(lean);
            _level.Frames(1);
        }
    }

    [Theory]
    // lean (Right +, Left -, a stick part way), then the share of the top speed the car drives at
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.4f, 0.4f)]
    public void A_held_key_drives_a_drag_car_the_way_its_road_runs_on_screen_and_letting_go_stops_it(float lean, float share)
    {
        var drag = Build<DragCarController>(0.5f);
        Start();
        _car.TurnOnPower(_car);
        _level.Frames(2);
        Assert.True(drag.TakesSteps);
        // Which way the road's parameter runs across the screen: Right must drive the car rightward.
        var rightward = MathF.Sign(ScreenAt(0.6f).X - ScreenAt(0.4f).X);

        var startX = ScreenAt(_car.GetSplinePosition()).X;
        var last = _car.GetSplinePosition();
        for (var frame = 0; frame < 12; frame++)
        {
            Hold(drag, lean, 1);
            var at = _car.GetSplinePosition();
            if (frame > 0) Assert.Equal(share * drag.MaxSpeed / 60f, MathF.Abs(at - last), 3);
            last = at;
        }
        Assert.True(_car.IsMoving());
        Assert.Equal(MathF.Sign(lean), MathF.Sign(_level.ScreenPoint(_car.Transform.Position).X - startX));
        Assert.Equal(rightward * MathF.Sign(lean), MathF.Sign(last - 0.5f));

        // Let go: it stops where it stands, with no drive left over.
        drag.KeyHold(0f);
        Assert.False(_car.IsMoving());
        Assert.False(drag.IsDriving);
        _level.Frames(20);
        Assert.Equal(last, _car.GetSplinePosition(), 4);
    }

    [Fact]
    public void A_held_drag_car_stops_at_a_closed_gate_and_the_end_turns_round_with_the_key_and_yields_to_a_finger()
    {
        var gate = Gate("G", 0.7f);
        var drag = Build<DragCarController>(0.5f, gate);
        Start();
        var upward = MathF.Sign(ScreenAt(0.6f).X - ScreenAt(0.4f).X);

        // Without power, and under a tutorial's hold, the keys leave it alone.
        Assert.False(drag.TakesSteps);
        Hold(drag, upward, 10);
        Assert.Equal(0.5f, _car.GetSplinePosition(), 3);
        Assert.False(_car.IsMoving());
        _car.TurnOnPower(_car);
        _level.Frames(2);
        drag.OnTutorialLock();
        Assert.False(drag.TakesSteps);
        Hold(drag, upward, 10);
        Assert.Equal(0.5f, _car.GetSplinePosition(), 3);
        drag.OnTutorialUnlock();

        // Held up the road for two seconds: the closed gate holds it at its near edge.
        Hold(drag, upward, 120);
        Assert.Equal(0.68f, _car.GetSplinePosition(), 3);
        Assert.True(_car.IsMoving());
        gate.IsOpen = true;
        Hold(drag, upward, 60);
        Assert.Equal(1f, _car.GetSplinePosition(), 3);

        // The other key pressed as the first is let go, with no frame between: it drives back.
        Hold(drag, -upward, 20);
        Assert.True(_car.GetSplinePosition() < 0.8f, $"the car did not turn round ({_car.GetSplinePosition():0.00})");

        // A finger that grabs it while the key is down keeps it when the key is let go.
        drag.OnDragStart(new DragStartInfo { FingerId = 0, ScreenPosition = ScreenAt(_car.GetSplinePosition()) });
        drag.KeyHold(0f);
        drag.OnDrag(new DragInfo { FingerId = 0, ScreenPosition = ScreenAt(0.2f) });
        _level.Seconds(1.5);
        Assert.Equal(0.2f, _car.GetSplinePosition(), 2);
        Assert.True(_car.IsMoving());
    }

    [Fact]
    public void A_gizmo_car_steps_with_the_gizmo_and_not_toward_the_end_it_rests_at()
    {
        var controller = Build<GizmoCarController>(0f);
        controller.AdvanceSpeed = 0.01f;
        var receiver = _car.Object.AddComponent<GizmoCarReceiver>();
        var handle = new SceneObject("Handle");
        handle.Transform.SetParent(_level.Root.Transform);
        var gizmo = handle.AddComponent<JOVGizmo>();
        Start();
        _car.TurnOnPower(_car);
        _level.Frames(2);

        receiver.GizmoTouched(gizmo);
        // Toward the beginning it rests at: nothing; the other way the first step sets it going.
        foreach (var delta in new[] { -10f, -10f, 10f, 10f, 10f }) receiver.SendRotationInput(gizmo, delta);
        Assert.Equal(0.2f, _car.GetSplinePosition(), 3);
        receiver.SendRotationInput(gizmo, -5f);
        Assert.Equal(0.15f, _car.GetSplinePosition(), 3);
        receiver.GizmoStopped(gizmo);
        _level.Frames(1);
        Assert.False(_car.IsMoving());
        receiver.SendRotationInput(gizmo, 10f);
        Assert.Equal(0.15f, _car.GetSplinePosition(), 3);

        // Unpowered, the gizmo turns nothing.
        _car.TurnOffPower();
        _level.Frames(2);
        receiver.GizmoTouched(gizmo);
        foreach (var delta in new[] { 10f, 10f }) receiver.SendRotationInput(gizmo, delta);
        Assert.Equal(0.15f, _car.GetSplinePosition(), 3);
    }

    // Let go off a step, the knob settles on the nearest one and the car goes with it, back or on.
    // The first 10 degrees only set the car going, so it runs 0.1 behind the knob's turn.
    [Theory]
    [InlineData(60f, 0.8f)]
    [InlineData(30f, 0f)]
    [InlineData(100f, 0.8f)]
    public void A_gizmo_car_follows_the_gizmo_as_it_settles_on_its_step(float turn, float endsAt)
    {
        var controller = Build<GizmoCarController>(0f);
        controller.AdvanceSpeed = 0.01f;
        var receiver = _car.Object.AddComponent<GizmoCarReceiver>();
        var handle = new SceneObject("Handle");
        handle.Transform.SetParent(_level.Root.Transform);
        var gizmo = handle.AddComponent<JOVGizmo>();
        gizmo.PositiveRotationDirection = JOVGizmo.GizmoDirection.COUNTER_CLOCKWISE;
        gizmo.AllReceivers.Add(receiver);
        Start();
        _car.TurnOnPower(_car);
        gizmo.ActivateGizmo();
        _level.Frames(2);

        gizmo.bSelected = true;
        receiver.GizmoTouched(gizmo);
        gizmo.MouseStartAngle = 0f;
        gizmo.RotateGizmo(10f); // sets the car going
        gizmo.MouseStartAngle = 0f;
        gizmo.RotateGizmo(turn - 10f);
        Assert.Equal(turn * 0.01f - 0.1f, _car.GetSplinePosition(), 3);
        gizmo.OnDragEnd(new DragEndInfo { FingerId = 0 });

        _level.Seconds(3);
        Assert.False(gizmo.IsSettling);
        Assert.Equal(endsAt, _car.GetSplinePosition(), 2);
        Assert.False(_car.IsMoving());
    }
}
