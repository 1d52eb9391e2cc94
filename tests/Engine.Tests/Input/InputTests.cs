/*
 * Checks the input state a game sees each frame when a headless host feeds it scripted mouse,
 * finger, key and gamepad events. Events are queued on the host first and take effect in the next
 * RunFrame, so the tests alternate the two. A Watcher component in the attached scene writes the
 * touches of each frame as one line of text into _frames, which the touch tests compare as a whole
 * sequence.
 */
using System.Numerics;

namespace LittlePlanets.Engine.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _frames = new();

    public InputTests()
    {
        // Record what the game's touch layer sees each frame, as a component's update would.
        var scene = new Scene("S");
        var o = scene.Add(new SceneObject("Watcher"));
        o.AddComponent(new Watcher(_frames));
        _host.Runtime.AttachScene(scene);
    }

    public void Dispose() => _host.Dispose();

    private sealed class Watcher(List<string> frames) : Component
    {
        protected internal override void OnUpdate()
        {
            var input = Runtime.Input;
            // One touch reads as "finger:phase@x,y", with a trailing "m" if the mouse made it;
            // several are joined by spaces. A frame without touches gives an empty string, so
            // empty frames are counted too.
            frames.Add(string.Join(" ", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{MathF.Round(t.Position.X, 2)},{MathF.Round(t.Position.Y, 2)}{(t.IsMouse ? "m" : "")}")));
        }
    }

    [Fact]
    public void A_mouse_tap_is_finger_zero_beginning_then_ending()
    {
        _host.Tap(new Vector2(100, 200));
        _host.RunFrame();
        // The ended touch is still listed in the frame of its release and is gone in the next,
        // which gives the empty last entry.
        Assert.Equal(["0:Began@100,200m", "0:Ended@100,200m", ""], _frames);
        Assert.False(_host.Input.GetMouseButton(0));
    }

    [Fact]
    public void A_drag_moves_with_deltas_from_its_start_and_stays_still_when_held()
    {
        var deltas = new List<Vector2>();
        var starts = new List<Vector2>();
        _host.Press(new Vector2(0, 0), finger: 3);
        _host.RunFrame();
        for (var i = 1; i <= 3; i++)
        {
            // The steps are equal, so DeltaPosition, measured from the previous frame, stays (10,
            // 5) while the position reaches (30, 15). StartPosition stays at the press point.
            _host.Move(new Vector2(10 * i, 5 * i), finger: 3);
            _host.RunFrame();
            var t = _host.Input.GetTouchById(3)!;
            deltas.Add(t.DeltaPosition);
            starts.Add(t.StartPosition);
        }
        // A frame with no move queued: the touch stays listed, but as Stationary.
        _host.RunFrame();
        _host.Release(finger: 3);
        _host.RunFrame();
        Assert.Equal(["3:Began@0,0", "3:Moved@10,5", "3:Moved@20,10", "3:Moved@30,15", "3:Stationary@30,15", "3:Ended@30,15"], _frames);
        Assert.All(deltas, d => Assert.Equal(new Vector2(10, 5), d));
        Assert.All(starts, s => Assert.Equal(Vector2.Zero, s));
    }

    [Fact]
    public void The_drag_helper_runs_the_whole_gesture_through_the_real_input_step()
    {
        // The 300 units are split over 3 frames, 100 each. With one frame for the press and one
        // for the release, that makes five entries.
        _host.Drag(new Vector2(100, 100), new Vector2(100, 400), frames: 3);
        Assert.Equal(["0:Began@100,100m", "0:Moved@100,200m", "0:Moved@100,300m", "0:Moved@100,400m", "0:Ended@100,400m"], _frames);
    }

    [Fact]
    public void A_claim_by_the_ui_stays_with_the_touch_for_its_life()
    {
        _host.Press(new Vector2(5, 5), finger: 1);
        _host.RunFrame();
        // Set once by hand, as a UI would claim the touch; the checks below show it surviving a
        // move and the release frame.
        _host.Input.GetTouchById(1)!.OverUI = true;
        _host.Move(new Vector2(50, 5), finger: 1);
        _host.RunFrame();
        Assert.True(_host.Input.GetTouchById(1)!.OverUI);
        _host.Release(finger: 1);
        _host.RunFrame();
        Assert.True(_host.Input.GetTouchById(1)!.OverUI);
        // The same finger id pressed again is a new touch, so the earlier claim must not carry
        // over.
        _host.Press(new Vector2(5, 5), finger: 1);
        _host.RunFrame();
        Assert.False(_host.Input.GetTouchById(1)!.OverUI);
    }

    [Fact]
    public void A_finger_takes_over_from_the_mouse_and_losing_the_focus_cancels_touches()
    {
        var focus = new List<bool>();
        _host.Runtime.Platform.FocusChanged += focus.Add;
        _host.Press(new Vector2(1, 1));
        _host.RunFrame();
        // A real finger going down cancels the mouse's touch in the same frame in which its own
        // begins.
        _host.Press(new Vector2(9, 9), finger: 7);
        _host.RunFrame();
        _host.SetFocus(false);
        // The first frame after the loss reports the cancellation, the second shows that the touch
        // is gone. Finger 7 is never released here; losing the focus alone ends it.
        _host.RunFrame();
        _host.RunFrame();
        Assert.Equal(["0:Began@1,1m", "0:Canceled@1,1m 7:Began@9,9", "7:Canceled@9,9", ""], _frames);
        Assert.Equal([false], focus);
        Assert.False(_host.Runtime.Platform.HasFocus);
    }

    [Fact]
    public void Keys_report_down_pressed_and_released_and_escape_is_the_back_key()
    {
        var seen = new List<(bool Down, bool Pressed, bool Released, bool Back)>();
        // Called after each frame, since the down, up and back answers hold for a single frame
        // only.
        void Sample() => seen.Add((_host.Input.GetKey(Key.Escape), _host.Input.GetKeyDown(Key.Escape), _host.Input.GetKeyUp(Key.Escape), _host.Input.BackPressed));
        _host.KeyDown(Key.Escape);
        _host.RunFrame(); Sample();
        _host.RunFrame(); Sample();
        _host.KeyUp(Key.Escape);
        _host.RunFrame(); Sample();
        _host.RunFrame(); Sample();
        // The rows are press, hold, release and idle. GetKey stays true over the first two,
        // GetKeyDown and BackPressed only in the first, and GetKeyUp only in the third, when
        // GetKey is already false.
        Assert.Equal([(true, true, false, true), (true, false, false, false), (false, false, true, false), (false, false, false, false)], seen);
    }

    [Fact]
    public void Game_controllers_connect_report_buttons_and_axes_and_disconnect()
    {
        var events = new List<string>();
        _host.Input.GamepadConnected += g => events.Add($"+{g.Index} {g.Name}");
        _host.Input.GamepadDisconnected += g => events.Add($"-{g.Index}");
        _host.Script.ConnectGamepad(1, "Pad");
        _host.RunFrame();
        _host.Script.SetGamepadButton(1, GamepadButton.South, true);
        _host.Script.SetGamepadAxis(1, GamepadAxis.LeftX, -0.5f);
        _host.RunFrame();
        // This object is kept to the end of the test: it follows later frames and still answers
        // IsConnected after the pad has been unplugged.
        var pad = _host.Input.GetGamepad(1)!;
        Assert.True(pad.GetButtonDown(GamepadButton.South));
        Assert.Equal(-0.5f, pad.GetAxis(GamepadAxis.LeftX));
        // With no new event the button remains held, but its down edge has passed.
        _host.RunFrame();
        Assert.True(pad.GetButton(GamepadButton.South));
        Assert.False(pad.GetButtonDown(GamepadButton.South));
        _host.Script.DisconnectGamepad(1);
        _host.RunFrame();
        Assert.Equal(["+1 Pad", "-1"], events);
        Assert.False(pad.IsConnected);
        Assert.Empty(_host.Input.Gamepads);
    }
}
