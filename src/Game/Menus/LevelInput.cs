using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Rotation;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// Plays a level with keys or a controller alone. The arrows and the left stick turn the planet;
/// W A S D and the d-pad move a ringed focus along the paths from node to node, by the direction
/// on screen; Q and E (X and Y) step it through the nodes in the order the links reach them from
/// Teo, whichever way the planet is turned; Enter, Space or A send Teo there as a tap would; B or Start open the in-game menu
/// like Escape. Tab (or the bumpers) reaches the buttons of the screen, the house column among
/// them, and Enter or A presses the one in focus. The ring shows only while keys or a controller
/// are in use, so it never competes with the mouse's hover.
/// With the ring beside a powered knob, Left and Right (or the right stick) step the knob instead of
/// the planet; beside Teo, Enter or A works a lever or pump next to him.
/// </summary>
[ExecutionOrder(50)]
public sealed class LevelInput : Component
{
    public Template? RingTemplate;
    /// <summary>Screen pixels per second the planet turns as if dragged, at full lean of the stick.</summary>
    public float TurnPixelsPerSecond = 900f;
    public float StickThreshold = 0.25f;
    /// <summary>How far from the direction asked a node may lie on screen and still be the next one.</summary>
    public float MaxStepDegrees = 65f;
    /// <summary>World distance from the focus within which a knob, lever or pump is worked by the keys.</summary>
    public float DeviceReach = 2.5f;

    private SceneObject? _ring;
    private LevelManager? _level;
    private bool _cycled;
    private bool _stickLeaned;
    private IKeyWorked? _held;
    // The menu beside it in the same template, looked up once rather than every frame.
    private GameMenu? _menu;

    /// <summary>The node Enter would send Teo to, or none.</summary>
    public NavNode? Focus { get; private set; }

    /// <summary>The ring round the focus, once made.</summary>
    public SceneObject? Ring => _ring;

    protected override void OnDestroyed()
    {
        if (_ring is { IsDestroyed: false }) Runtime.Destroy(_ring);
    }

    protected override void OnUpdate()
    {
        var level = LevelManager.Inst is { IsDestroyed: false } l && l.Object.Scene?.Runtime == Runtime ? l : null;
        if (level != _level)
        {
            _level = level;
            SetFocus(null);
        }
        var player = level?.PlayerInst;
        var traverser = player?.NodePathTraverser;
        if (level == null || player == null || traverser == null || level.isWon)
        {
            LetGoOfDevice();
            ShowRing(false);
            return;
        }

        var input = Runtime.Input;
        var ui = Runtime.UI;
        var pad = input.Gamepads.Count > 0 ? input.Gamepads[0] : null;
        var menu = _menu is { IsDestroyed: false } ? _menu : _menu = GetComponent<GameMenu>();
        if ((Pressed(pad, GamepadButton.East) || Pressed(pad, GamepadButton.Start)) && !input.BackPressed)
        {
            menu?.MenuBack();
            return;
        }
        if (menu is { ShowMenu: true } || Time.IsPaused)
        {
            // The open menu's buttons: the d-pad walks them, A presses.
            if (Pressed(pad, GamepadButton.DPadUp)) ui.MoveFocus(-1);
            if (Pressed(pad, GamepadButton.DPadDown)) ui.MoveFocus(1);
            PressFocusedWidget(pad);
            LetGoOfDevice();
            ShowRing(false);
            return;
        }
        if (Pressed(pad, GamepadButton.LeftBumper)) ui.MoveFocus(-1);
        if (Pressed(pad, GamepadButton.RightBumper)) ui.MoveFocus(1);
        if (PressFocusedWidget(pad)) return;

        var device = input.LastDevice != InputDevice.Pointer ? DeviceBeside(Focus) : null;
        var stepping = device is { TakesSteps: true };
        StepDevice(input, pad, stepping ? device : null);
        Turn(input, pad, level, player, sideways: !stepping);
        var step = StepAsked(input, pad);
        var cycle = CycleAsked(input, pad);
        if (step != Vector2.Zero || cycle != 0)
        {
            // Leaving the buttons: Enter is Teo's again.
            if (ui.FocusVisible) ui.Focus(null);
        }
        if (step != Vector2.Zero)
        {
            _cycled = false;
            SetFocus(Next(traverser, player, step));
        }
        else if (cycle != 0 && Cycle(player, cycle) is { } cycled)
        {
            SetFocus(cycled);
            // A node round the back comes to the front, so the ring is seen wherever it went.
            _cycled = true;
            if (!Visible(cycled)) ArcballOf(cycled.Transform, level)?.RotateWorldToTarget(cycled.Object);
        }
        // A cycled focus stays put while the planet turns it into view; one chosen by the screen goes when it is out of sight.
        if (!(_cycled && Focus != null && GenericNode.Exists(Focus) && Focus.Object.ActiveInHierarchy) && !Visible(Focus)) SetFocus(null);
        var keyboard = input.LastDevice != InputDevice.Pointer;
        // The focus starts on Teo, where the eye is, and the same keys then lead the same way.
        if (keyboard && Focus == null) SetFocus(Visible(player.CurrentNodeStoppedAt()) ? player.CurrentNodeStoppedAt() : NearestToCentre(traverser));
        ShowRing(keyboard && Focus != null);

        var send = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || Pressed(pad, GamepadButton.South);
        if (!send || Focus == null || (ui.FocusVisible && ui.Focused != null)) return;
        // Where Teo already stands, the press works the device beside him; elsewhere it sends him.
        // Looked up again: the press that wakes the keys also put the focus on Teo just now.
        if (Focus == player.CurrentNodeStoppedAt() && DeviceBeside(Focus) is { } beside && beside.KeyPress()) return;
        player.AttemptToNavigateTo(Focus.Transform.Position, Focus);
    }

    private static int CycleAsked(Engine.Input input, Gamepad? pad) =>
        (input.GetKeyDown(Key.E) || Pressed(pad, GamepadButton.North) ? 1 : 0) - (input.GetKeyDown(Key.Q) || Pressed(pad, GamepadButton.West) ? 1 : 0);

    /// <summary>
    /// The next (or, with a negative <paramref name="by"/>, previous) node in the order the links
    /// reach them from Teo's node, nearest first: the same order however the planet is turned.
    /// </summary>
    private NavNode? Cycle(Player player, int by)
    {
        var order = LinkOrder(player.CurrentNodeStoppedAt() ?? Focus);
        if (order.Count == 0) return null;
        var at = Focus == null ? -1 : order.IndexOf(Focus);
        if (at < 0) return by > 0 ? order[0] : order[^1];
        return order[((at + by) % order.Count + order.Count) % order.Count];
    }

    /// <summary>The nodes Teo could be sent to, breadth first along the links from <paramref name="start"/> (which is left out).</summary>
    internal static List<NavNode> LinkOrder(NavNode? start)
    {
        var order = new List<NavNode>();
        if (start == null) return order;
        var seen = new HashSet<NavNode> { start };
        var queue = new Queue<NavNode>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            foreach (var next in queue.Dequeue().ConnectedNodes)
            {
                if (next == null || !GenericNode.Exists(next) || !next.Object.ActiveInHierarchy || !seen.Add(next)) continue;
                queue.Enqueue(next);
                if (next.CanNavigate()) order.Add(next);
            }
        }
        return order;
    }

    private static bool Pressed(Gamepad? pad, GamepadButton button) => pad?.GetButtonDown(button) == true;

    private bool PressFocusedWidget(Gamepad? pad)
    {
        var ui = Runtime.UI;
        if (!Pressed(pad, GamepadButton.South) || !ui.FocusVisible || ui.Focused is not { } widget) return false;
        widget.Submit();
        return true;
    }

    /// <summary>The nearest device in reach of <paramref name="focus"/> that keys can work, or none.</summary>
    private IKeyWorked? DeviceBeside(NavNode? focus)
    {
        if (focus == null || !GenericNode.Exists(focus)) return null;
        IKeyWorked? best = null;
        var bestDistance = DeviceReach;
        if (Runtime.Singleton<KeyWorkedDevices>() is not { } devices) return null;
        var live = devices.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var device = live[i];
            if (device is Component { IsDestroyed: false, Object.ActiveInHierarchy: true } == false) continue;
            var d = Vector3.Distance(device.KeyPosition, focus.Transform.Position);
            if (d <= bestDistance) (best, bestDistance) = (device, d);
        }
        return best;
    }

    private void StepDevice(Engine.Input input, Gamepad? pad, IKeyWorked? device)
    {
        // A device the focus left, or that stopped taking steps, is let go of.
        if (_held != device) LetGoOfDevice();
        _held = device;
        if (device == null) return;
        var hold = (input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.Left) ? 1f : 0f);
        var rightX = pad?.GetAxis(GamepadAxis.RightX) ?? 0f;
        if (MathF.Abs(rightX) > StickThreshold) hold += rightX;
        device.KeyHold(Math.Clamp(hold, -1f, 1f));

        var dir = (input.GetKeyDown(Key.Right) ? 1 : 0) - (input.GetKeyDown(Key.Left) ? 1 : 0);
        // The right stick steps once per lean, not once a frame.
        var lean = pad?.GetAxis(GamepadAxis.RightX) ?? 0f;
        var leaned = MathF.Abs(lean) > 0.5f;
        if (leaned && !_stickLeaned) dir += MathF.Sign(lean) > 0 ? 1 : -1;
        _stickLeaned = leaned;
        if (dir != 0) device.KeyStep(Math.Sign(dir));
    }

    private void LetGoOfDevice()
    {
        if (_held is Component { IsDestroyed: false }) _held.KeyHold(0f);
        _held = null;
    }

    private void Turn(Engine.Input input, Gamepad? pad, LevelManager level, Player player, bool sideways)
    {
        var ui = Runtime.UI;
        // A focused slider takes the arrows itself.
        if (ui.FocusVisible && ui.Focused is Slider) return;
        var dir = Vector2.Zero;
        if (sideways && input.GetKey(Key.Left)) dir.X -= 1f;
        if (sideways && input.GetKey(Key.Right)) dir.X += 1f;
        if (input.GetKey(Key.Up)) dir.Y -= 1f;
        if (input.GetKey(Key.Down)) dir.Y += 1f;
        if (pad != null)
        {
            var stick = new Vector2(pad.GetAxis(GamepadAxis.LeftX), pad.GetAxis(GamepadAxis.LeftY));
            if (stick.Length() > StickThreshold) dir += stick;
        }
        if (dir == Vector2.Zero) return;
        if (dir.Length() > 1f) dir = Vector2.Normalize(dir);
        // The planet the ring is on, else Teo's: on a level of two planets the keys turn the one in play.
        var arcball = ArcballOf(Focus != null ? Focus.Transform : player.World?.Transform, level);
        arcball?.KeyTurn(dir * TurnPixelsPerSecond * Time.UnscaledDeltaTime);
    }

    private static ArcballRotation? ArcballOf(Transform? on, LevelManager level) =>
        LevelManager.WorldOf(on)?.GetComponent<ArcballRotation>() ?? level.world?.GetComponent<ArcballRotation>();

    private static Vector2 StepAsked(Engine.Input input, Gamepad? pad)
    {
        var step = Vector2.Zero;
        if (input.GetKeyDown(Key.A) || Pressed(pad, GamepadButton.DPadLeft)) step.X -= 1f;
        if (input.GetKeyDown(Key.D) || Pressed(pad, GamepadButton.DPadRight)) step.X += 1f;
        if (input.GetKeyDown(Key.W) || Pressed(pad, GamepadButton.DPadUp)) step.Y -= 1f;
        if (input.GetKeyDown(Key.S) || Pressed(pad, GamepadButton.DPadDown)) step.Y += 1f;
        return step;
    }

    /// <summary>
    /// The node a step in <paramref name="direction"/> (screen, Y down) leads to: the closest linked
    /// node that way, else the closest of any node that way, so a focus never gets stuck at a dead end.
    /// </summary>
    private NavNode? Next(NodePathTraverser traverser, Player player, Vector2 direction)
    {
        var from = Focus ?? player.CurrentNodeStoppedAt();
        if (from == null) return NearestToCentre(traverser);
        var origin = ScreenOf(from);
        if (origin == null) return NearestToCentre(traverser);
        return Best(from.ConnectedNodes, origin.Value, direction) ?? Best(traverser.AllNodes, origin.Value, direction) ?? from;
    }

    private NavNode? Best(IEnumerable<NavNode?> nodes, Vector2 origin, Vector2 direction)
    {
        var dir = Vector2.Normalize(direction);
        var cosMax = MathF.Cos(MaxStepDegrees * MathF.PI / 180f);
        NavNode? best = null;
        var bestScore = float.MaxValue;
        foreach (var node in nodes)
        {
            if (node == null || node == Focus || !GenericNode.Exists(node) || !node.CanNavigate() || !Visible(node)) continue;
            var offset = ScreenOf(node)!.Value - origin;
            var length = offset.Length();
            if (length < 1f) continue;
            var cos = Vector2.Dot(offset / length, dir);
            if (cos < cosMax) continue;
            // Nearer wins, and straighter ahead wins over a little nearer.
            var score = length * (2f - cos);
            if (score < bestScore) (best, bestScore) = (node, score);
        }
        return best;
    }

    private NavNode? NearestToCentre(NodePathTraverser traverser)
    {
        var screen = Runtime.Screen;
        var centre = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        NavNode? best = null;
        var bestDistance = float.MaxValue;
        foreach (var node in traverser.AllNodes)
        {
            if (!GenericNode.Exists(node) || !node.CanNavigate() || !Visible(node)) continue;
            var d = Vector2.Distance(ScreenOf(node)!.Value, centre);
            if (d < bestDistance) (best, bestDistance) = (node, d);
        }
        return best;
    }

    private Vector2? ScreenOf(NavNode node)
    {
        var camera = GameCamera.Main(Runtime);
        if (camera == null) return null;
        var p = camera.WorldToScreenPoint(node.Transform.Position);
        return p.Z > 0f ? new Vector2(p.X, p.Y) : null;
    }

    /// <summary>On screen and on the near side of the planet, where a tap could reach it.</summary>
    private bool Visible(NavNode? node)
    {
        if (node == null || !GenericNode.Exists(node) || !node.Object.ActiveInHierarchy) return false;
        var camera = GameCamera.Main(Runtime);
        var world = _level?.world;
        if (camera == null || world == null) return false;
        var p = ScreenOf(node);
        var screen = Runtime.Screen;
        if (p is not { } s || s.X < 0 || s.Y < 0 || s.X >= screen.Width || s.Y >= screen.Height) return false;
        var outward = node.Transform.Position - world.Transform.Position;
        var toCamera = camera.Transform.Position - node.Transform.Position;
        return Vector3.Dot(outward, toCamera) > 0f;
    }

    private void SetFocus(NavNode? node)
    {
        Focus = node;
        // The ring goes with the level whose node it sat on.
        if (_ring is { IsDestroyed: true }) _ring = null;
        if (_ring == null && RingTemplate != null)
        {
            _ring = Runtime.Instantiate(RingTemplate);
            _ring?.SetActive(false);
        }
        if (_ring is not { IsDestroyed: false }) return;
        if (node == null)
        {
            _cycled = false;
            _ring.Transform.SetParent(null);
            _ring.SetActive(false);
            return;
        }
        _ring.Transform.SetParent(node.Transform);
        _ring.Transform.LocalPosition = Vector3.Zero;
        _ring.Transform.LocalRotation = Quaternion.Identity;
    }

    private void ShowRing(bool show)
    {
        if (_ring is { IsDestroyed: false } && _ring.ActiveSelf != show) _ring.SetActive(show && Focus != null);
    }
}
