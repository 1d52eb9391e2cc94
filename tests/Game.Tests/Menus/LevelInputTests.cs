using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Platform;
using LittlePlanets.Game.Tutorial;
using LittlePlanets.Game.Vehicles;
namespace LittlePlanets.Game.Tests.Menus;

/// <summary>A level played with keys alone: the focus that Q and E step through the nodes, and prompts worded for the device in hand.</summary>
public sealed class LevelInputTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "lp-keys-" + Guid.NewGuid().ToString("N"));

    public LevelInputTests() => ArtKit.RegisterAll();

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private HeadlessHost Boot(string level, float turnDegrees)
    {
        var host = new HeadlessHost(dataFolder: Path.Combine(_data, turnDegrees.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        host.Runtime.Screen.SetSize(540, 960);
        SceneManager.FirstSceneOverride = level;
        try
        {
            Assert.True(host.LoadScene(SceneManager.StartupSceneName).Succeeded);
            Assert.True(host.RunUntil(() => LevelManager.Inst is { IsDestroyed: false } lm && lm.Object.Scene?.Runtime == host.Runtime && lm.PlayerInst?.CanMove() == true, 1200), $"{level} never became playable");
        }
        finally
        {
            SceneManager.FirstSceneOverride = null;
        }
        LevelManager.Inst!.world!.Transform.RotateWorld(MathX.AngleAxis(turnDegrees, Vector3.UnitY));
        host.RunFrame();
        return host;
    }

    /// <summary>Plays <paramref name="walk"/> on the level through the real input path, then gives the keys back to the test with the mouse left where the walk left it.</summary>
    private HeadlessHost Walk(string level, params string[] walk)
    {
        var host = new HeadlessHost(dataFolder: _data);
        host.Runtime.Screen.SetSize(540, 960);
        var steps = string.Join("\n", walk.Select(s => "  - " + s));
        var solution = Solution.Parse($"level: {level}\ntimeout: 0\nsteps:\n{steps}\n", "walk.yaml", out var problem);
        Assert.True(solution != null, problem);
        var walked = SolutionPlayer.PlayHeadless(host, solution!, isWon: () => false);
        Assert.True(walked.FailedStep == solution!.Steps[^1], walked.Message);
        host.Script.MousePosition = host.Runtime.Input.MousePosition;
        host.Runtime.Input.Backend = host.Script;
        host.RunFrame();
        return host;
    }

    private static LevelInput Keys(HeadlessHost host) => host.Runtime.FindObjectOfType<LevelInput>()!;

    private static bool InFront(HeadlessHost host, NavNode node)
    {
        var world = LevelManager.Inst!.world!.Transform.Position;
        var camera = GameCamera.Main(host.Runtime)!.Transform.Position;
        return Vector3.Dot(node.Transform.Position - world, camera - node.Transform.Position) > 0f;
    }

    [Fact]
    public void Q_and_e_step_through_the_same_nodes_however_the_planet_is_turned_and_bring_each_into_view()
    {
        List<string>? first = null;
        foreach (var turn in new[] { 0f, 170f })
        {
            using var host = Boot("Level01", turn);
            var seen = new List<string>();
            for (var i = 0; i < 12; i++)
            {
                host.PressKey(Key.E);
                var focus = Keys(host).Focus;
                Assert.NotNull(focus);
                seen.Add(focus!.Object.Name);
                // A node round the back is turned to the front, the ring with it.
                host.RunUntil(() => InFront(host, focus), 240);
                Assert.True(InFront(host, focus), $"{focus.Object.Name} stayed round the back after a turn of {turn}");
                Assert.Same(focus, Keys(host).Focus);
                Assert.True(Keys(host).Ring is { ActiveInHierarchy: true }, "the ring shows on the focus");
            }
            // Q walks back the same way.
            host.PressKey(Key.Q);
            Assert.Equal(seen[^2], Keys(host).Focus!.Object.Name);
            // The first is one step from Teo along the links.
            Assert.Contains(LevelManager.Inst!.PlayerInst!.CurrentNodeStoppedAt()!.ConnectedNodes, n => n?.Object.Name == seen[0]);
            if (first == null) first = seen;
            else Assert.Equal(first, seen);
        }
    }

    public static TheoryData<string, Key?, GamepadButton, GamepadButton> ButtonWays => new()
    {
        { "keys", Key.Tab, default, default },
        { "controller", null, GamepadButton.RightBumper, GamepadButton.South },
    };

    [Theory]
    [MemberData(nameof(ButtonWays))]
    public void The_house_column_is_reached_from_the_keys_or_bumpers_and_its_button_turns_the_planet_to_the_house(string way, Key? next, GamepadButton bumper, GamepadButton press)
    {
        using var host = Boot("Level06", 0f);
        var grid = host.Runtime.FindObjectOfType<HouseGrid>()!;
        Assert.True(host.RunUntil(() => grid.HouseSprites.Count == grid.Houses.Count + 1 && grid.Houses.Count > 1, 600), "the house column never filled");
        var world = LevelManager.Inst!.world!;
        float Facing(HouseObjs h)
        {
            var camera = GameCamera.Main(host.Runtime)!.Transform.Position - world.Transform.Position;
            return Vector3.Dot(Vector3.Normalize(h.House!.Transform.Position - world.Transform.Position), Vector3.Normalize(camera));
        }
        // The house furthest round the back, so a turn is needed to see it.
        var index = Enumerable.Range(0, grid.Houses.Count).MinBy(i => Facing(grid.Houses[i]));
        var house = grid.Houses[index];
        var before = Facing(house);
        Assert.True(before < 0.8f, $"the chosen house already faces the camera ({before:0.00})");
        var teoAt = LevelManager.Inst.PlayerInst!.CurrentNodeStoppedAt();

        void Tap(GamepadButton button)
        {
            host.Script.SetGamepadButton(0, button, true);
            host.RunFrame();
            host.Script.SetGamepadButton(0, button, false);
            host.RunFrame();
        }
        var ui = host.Runtime.UI;
        for (var i = 0; i < 20 && ui.Focused?.Object.Name != "House" + index; i++)
        {
            if (next is { } key) host.PressKey(key);
            else Tap(bumper);
        }
        Assert.Equal("House" + index, ui.Focused?.Object.Name);
        Assert.True(ui.FocusVisible, $"{way}: the focused icon is not shown as focused");

        if (next != null) host.PressKey(Key.Enter);
        else Tap(press);
        // The turn brings the house to the camera's side of the planet (the camera looks down a little, so not dead centre).
        Assert.True(host.RunUntil(() => Facing(house) > 0.93f, 300), $"{way}: the planet did not turn to the house (facing {before:0.00}, then {Facing(house):0.00})");
        // The press was the button's: Teo stays where he stood.
        Assert.Same(teoAt, LevelManager.Inst.PlayerInst!.CurrentNodeStoppedAt());
    }

    [Fact]
    public void On_twin_planets_the_keys_turn_the_planet_teo_is_on()
    {
        // Across the pad to the south twin.
        using var host = Walk("Level12", "tap PadN", "wait 9", "wait 1");
        var player = LevelManager.Inst!.PlayerInst!;
        Assert.Equal("South", player.World?.Name);
        var north = host.Runtime.Find("/Level12/North")!.Transform;
        var south = host.Runtime.Find("/Level12/South")!.Transform;
        var (northAt, southAt) = (north.Rotation, south.Rotation);

        host.KeyDown(Key.Right);
        host.RunSeconds(0.5);
        host.KeyUp(Key.Right);
        host.RunFrame();
        Assert.Equal("South", Keys(host).Focus is { } f ? LevelManager.WorldOf(f.Transform)?.Name : null);
        Assert.True(MathX.Angle(southAt, south.Rotation) > 5f, $"the south planet turned {MathX.Angle(southAt, south.Rotation):0.0} degrees");
        Assert.True(MathX.Angle(northAt, north.Rotation) < 0.5f, $"the north planet turned {MathX.Angle(northAt, north.Rotation):0.0} degrees");

        // Q and E bring a node round the back of Teo's planet to the front; the other twin stays put.
        (northAt, southAt) = (north.Rotation, south.Rotation);
        for (var i = 0; i < 6; i++)
        {
            host.PressKey(Key.E);
            host.RunSeconds(1.5);
        }
        Assert.True(MathX.Angle(northAt, north.Rotation) < 0.5f, $"the north planet turned {MathX.Angle(northAt, north.Rotation):0.0} degrees");
    }

    /// <summary>How a device shows it was worked: a count that goes up by one per press that took.</summary>
    public static TheoryData<string, string, string, float> PressedDevices => new()
    {
        // The lever's unit stood on the stack, Teo beside it: a press pulls, the vent shuts half a second on.
        { "Level10", "tap UnitShelf,wait 4,tap Source,wait 6,tap CubeShelf,wait 5,tap Source,wait 5,tap Stack,wait 5", "Stack/Slot/CarbonCapture", 0.5f },
        // The pump set in the full basin: each press is a stroke.
        { "Level08", "tap PumpShelfA,wait 4,tap Plant1,wait 5", "Plant1/Slot/PumpA", 0f },
    };

    [Theory]
    [MemberData(nameof(PressedDevices))]
    public void Enter_where_teo_stands_works_the_device_beside_him_and_elsewhere_sends_him(string level, string walk, string device, float delay)
    {
        using var host = Walk(level, walk.Split(','));
        var player = LevelManager.Inst!.PlayerInst!;
        var teoAt = player.CurrentNodeStoppedAt();
        Assert.NotNull(teoAt);
        var holder = host.Runtime.Find(device.Split('/')[0])!;
        var item = holder.Transform.Find(string.Join('/', device.Split('/').Skip(1)))!.Object;
        var lever = item.GetComponent<CarbonCapturePowerSource>();
        var pump = item.GetComponent<WaterTreatmentPowerSource>();
        int Worked() => lever != null ? (lever.IsPowered ? 1 : 0) : pump!.Pump!.numPumps;
        var before = Worked();

        // The first key press after the mouse both wakes the ring on Teo and works the device.
        host.PressKey(Key.Enter);
        Assert.Equal(InputDevice.Keyboard, host.Runtime.Input.LastDevice);
        Assert.Same(teoAt, Keys(host).Focus);
        if (delay > 0f)
        {
            Assert.Equal(before, Worked());
            Assert.True(host.RunUntil(() => Worked() != before, TimeSpan.FromSeconds(5)), "the lever's source never toggled");
        }
        Assert.Equal(before + 1, Worked());
        Assert.Same(teoAt, player.CurrentNodeStoppedAt());

        // With the ring on another node, Enter sends Teo there and leaves the device alone.
        host.PressKey(Key.E);
        var there = Keys(host).Focus;
        Assert.NotSame(teoAt, there);
        host.PressKey(Key.Enter);
        Assert.True(host.RunUntil(() => player.CurrentNodeStoppedAt() == there, TimeSpan.FromSeconds(10)), $"Teo did not walk to {there?.Object.Name}");
        host.RunUntil(() => false, TimeSpan.FromSeconds(delay + 0.2f));
        Assert.Equal(before + 1, Worked());
    }

    /// <summary>The hand on the car, and how its prompt tells that hand to drive it.</summary>
    public static TheoryData<string, string> CarHands => new()
    {
        { "keys", "hold Left or Right" },
        { "right stick", "push the right stick" },
    };

    [Theory]
    [MemberData(nameof(CarHands))]
    public void A_drag_car_drives_while_right_is_held_beside_it_and_stops_when_let_go_or_the_focus_leaves(string hand, string told)
    {
        // Teo fetches the cube; then the keys or the pad send him to set it in the car's seat.
        using var host = Walk("Bonus01", "tap CubeShelf", "wait 4", "wait 1");
        var car = host.Runtime.FindObjectOfType<Car>()!;
        var drag = car.GetComponent<DragCarController>()!;
        var seat = host.Runtime.Find("Seat")!.GetComponent<NavNode>()!;
        void Lean(bool on)
        {
            if (hand == "keys")
            {
                if (on) host.KeyDown(Key.Right);
                else host.KeyUp(Key.Right);
            }
            else host.Script.SetGamepadAxis(0, GamepadAxis.RightX, on ? 1f : 0f);
        }
        void Press(Key key, GamepadButton button)
        {
            if (hand == "keys")
            {
                host.PressKey(key);
                return;
            }
            host.Script.SetGamepadButton(0, button, true);
            host.RunFrame();
            host.Script.SetGamepadButton(0, button, false);
            host.RunFrame();
        }
        void Cycle() => Press(Key.E, GamepadButton.North);
        for (var i = 0; i < 12 && Keys(host).Focus != seat; i++) Cycle();
        Assert.Same(seat, Keys(host).Focus);
        Press(Key.Enter, GamepadButton.South);
        Assert.True(host.RunUntil(() => car.IsPowered && LevelManager.Inst!.PlayerInst!.CurrentNodeStoppedAt() == seat, TimeSpan.FromSeconds(10)), "Teo never set the cube in the seat");
        Assert.Same(seat, Keys(host).Focus);
        // The car's prompt names what this hand does, not a drag.
        string Words() => host.Runtime.FindObjectOfType<TutorialDialog>()?.FullSizeTextLabel?.Text ?? "";
        Assert.True(host.RunUntil(() => Words().Contains("drag car", StringComparison.Ordinal), 300), $"no car prompt: '{Words()}'");
        Assert.Contains(told, Words());
        Assert.DoesNotContain("drag it", Words());
        var world = LevelManager.Inst!.world!.Transform;
        var turn = world.Rotation;
        var start = car.GetSplinePosition();

        // Held, it drives east along the road at no more than its top speed, and the planet stays put.
        Lean(true);
        host.RunFrame();
        var last = car.GetSplinePosition();
        for (var frame = 0; frame < 20; frame++)
        {
            host.RunFrame();
            var at = car.GetSplinePosition();
            Assert.InRange(at - last, 0.5f * drag.MaxSpeed * (float)host.FrameTime, drag.MaxSpeed * (float)host.FrameTime + 1e-4f);
            last = at;
        }
        Assert.True(car.IsMoving());
        Assert.Equal(turn, world.Rotation);
        // The road's east end lies to the right on screen, where the car went.
        var camera = GameCamera.Main(host.Runtime)!;
        var road = car.carPath!;
        Assert.True(camera.WorldToScreenPoint(road.GetPositionOnSpline(last)).X > camera.WorldToScreenPoint(road.GetPositionOnSpline(start)).X);

        // Let go: it stops at once.
        Lean(false);
        host.RunFrame();
        Assert.False(car.IsMoving());
        var stopped = car.GetSplinePosition();
        host.RunFrames(30);
        Assert.Equal(stopped, car.GetSplinePosition(), 4);

        // Held again, then the ring stepped off to a node out of the car's reach: the car is let go.
        Lean(true);
        host.RunFrames(5);
        Assert.True(car.IsMoving());
        // Mid-road the seat links to no stop, so the ring steps by the screen, down and across.
        bool OutOfReach() => Keys(host).Focus is { } f && Vector3.Distance(f.Transform.Position, car.Transform.Position) > Keys(host).DeviceReach;
        for (var i = 0; i < 8 && !OutOfReach(); i++)
        {
            if (i % 2 == 0) Press(Key.S, GamepadButton.DPadDown);
            else Press(Key.D, GamepadButton.DPadRight);
        }
        Assert.True(OutOfReach(), $"the ring stayed beside the car, on {Keys(host).Focus?.Object.Name}");
        Assert.False(car.IsMoving());
        var leftAt = car.GetSplinePosition();
        host.RunFrames(30);
        Assert.Equal(leftAt, car.GetSplinePosition(), 4);
        Lean(false);
    }

    [Fact]
    public void The_first_prompt_speaks_of_the_keys_to_a_keyboard_player_and_of_tapping_again_once_the_mouse_moves()
    {
        using var host = Boot("Level01", 0f);
        var dialog = host.Runtime.FindObjectOfType<TutorialDialog>()!;
        string Words() => dialog.FullSizeTextLabel!.Text;
        Assert.True(host.RunUntil(() => Words().Contains("battery", StringComparison.Ordinal), 600), $"no first prompt: '{Words()}'");
        Assert.DoesNotContain("{", Words());

        host.PressKey(Key.Q);
        Assert.DoesNotContain("tap", Words(), StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Enter", Words());

        host.Script.SetGamepadButton(0, GamepadButton.West, true);
        host.RunFrame();
        host.Script.SetGamepadButton(0, GamepadButton.West, false);
        host.RunFrame();
        Assert.DoesNotContain("tap", Words(), StringComparison.OrdinalIgnoreCase);
        Assert.Contains("d-pad", Words());

        host.Script.MoveMouse(new Vector2(100f, 100f));
        host.RunFrame();
        host.Script.MoveMouse(new Vector2(200f, 200f));
        host.RunFrame();
        Assert.StartsWith("Tap a spot on the path to send Teo walking there.", Words());
    }
}
