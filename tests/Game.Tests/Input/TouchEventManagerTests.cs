/*
 * Checks how TouchEventManager turns fingers or the mouse into drag start, drag, drag end and tap
 * messages, and which object in the scene receives them. The constructor builds a camera and the
 * manager in a scene that is not yet attached; a test adds its receivers and then calls Begin,
 * which starts play. All listeners write to one shared list, so the order of messages is kept
 * across objects, and Frame returns just those of a single frame. Scripted input has no effect
 * until a frame runs.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Tests.Input;

public sealed class TouchEventManagerTests : IDisposable
{
    /// <summary>
    /// The middle of a 1080 by 1920 screen, where the camera's view axis passes, so a touch here
    /// meets boxes placed at x = 0 and y = 0.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    private readonly HeadlessHost _host = new();
    private readonly Scene _scene = new("Touch");
    private readonly List<string> _heard = new();
    private readonly TouchEventManager _touches;

    public TouchEventManagerTests()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // From z = -20 the camera looks towards greater z, so a smaller z is nearer: -2 lies 18
        // units away and 2 lies 22.
        camera.Transform.Position = new Vector3(0, 0, -20);
        camera.AddComponent<Camera>();
        _scene.Add(camera);
        var manager = new SceneObject("TouchEvents");
        _touches = manager.AddComponent<TouchEventManager>();
        _scene.Add(manager);
    }

    public void Dispose()
    {
        _host.Runtime.DetachScene(_scene);
        _host.Dispose();
    }

    /// <summary>A box across the screen's centre at a distance along the view, hearing every touch message.</summary>
    private SceneObject Receiver(string name, float z, int priority = 0, bool cloak = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, z);
        // The box is only 0.2 deep, so receivers at different z never overlap and their order
        // along the view is plain.
        o.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 0.2f);
        o.AddComponent<Listener>().Heard = _heard;
        // Priority 0 adds no component, so those cases also cover a receiver that has no
        // TouchPriority at all.
        if (priority != 0) o.AddComponent<TouchPriority>().Priority = priority;
        if (cloak) o.AddComponent<TouchCloak>();
        _scene.Add(o);
        return o;
    }

    /// <summary>
    /// Call this after adding receivers and setting the screen's dpi. The input source is chosen
    /// before the scene is attached, and anything heard in the first frame is dropped so that tests
    /// start from an empty list.
    /// </summary>
    private void Begin(bool deviceTouches = false)
    {
        _touches.UseDeviceTouches = deviceTouches;
        _host.Runtime.AttachScene(_scene);
        _host.RunFrame();
        _heard.Clear();
    }

    /// <summary>
    /// Returns the messages of this one frame by skipping what was heard before; the shared list
    /// itself keeps growing.
    /// </summary>
    private List<string> Frame()
    {
        var before = _heard.Count;
        _host.RunFrame();
        return _heard.Skip(before).ToList();
    }

    [Theory]
    [InlineData(10f, false, true)] // exactly the threshold (1/32 inch at 320 dpi) is still a tap
    [InlineData(10.5f, false, false)]
    [InlineData(10.5f, true, false)] // once a drag, always a drag
    public void A_touch_becomes_a_drag_once_it_moves_past_a_32nd_of_an_inch(float distance, bool comeBack, bool tap)
    {
        Receiver("Planet", 0);
        Begin();
        Assert.Equal(10f, _touches.StartDragDistance);

        _host.Press(Centre);
        _host.RunFrame();
        _host.Move(Centre + new Vector2(0, distance));
        _host.RunFrame();
        if (comeBack)
        {
            _host.Move(Centre);
            _host.RunFrame();
        }
        _host.Release();
        _host.RunFrame();

        Assert.Equal(tap, _heard.Contains("Planet OnTap"));
        // A drag sends one OnDrag in each frame after passing the threshold, and the release frame
        // sends none. Staying out gives 1, and going out and back gives 2.
        Assert.Equal(tap ? 0 : comeBack ? 2 : 1, _heard.Count(h => h == "Planet OnDrag"));
    }

    [Theory]
    [InlineData(320f, 10f)]
    [InlineData(480f, 15f)]
    [InlineData(0f, 5f)] // an unknown dpi keeps the default
    public void The_drag_threshold_follows_the_screen_dpi(float dpi, float pixels)
    {
        _host.Runtime.Screen.Dpi = dpi;
        Begin();

        // The threshold is dpi / 32: 320 gives 10 pixels and 480 gives 15. A dpi of 0 would give
        // no usable distance, so 5 remains.
        Assert.Equal(pixels, _touches.StartDragDistance, 4);
    }

    [Fact]
    public void A_tap_on_a_drag_receiver_starts_ends_and_taps_in_that_order()
    {
        Receiver("Planet", 0);
        Begin();

        _host.Press(Centre);
        var down = Frame();
        _host.Release();
        var up = Frame();

        // OnDragStart comes with the press, before any movement; whether the touch was a tap is
        // known only at release, so OnTap comes last.
        Assert.Equal(["Planet OnDragStart"], down);
        Assert.Equal(["Planet OnDragEnd", "Planet OnTap"], up);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_tap_and_a_second_one_follows()
    {
        Receiver("Planet", 0);
        Begin();

        // Both halves of the click reach the window before the frame reads it, twice over.
        _host.Script.ClickMouse(Centre);
        _host.Script.ClickMouse(Centre);
        // Six frames leave room for both queued clicks to play out. The flat list shows that the
        // second press starts only after the first touch has ended and tapped.
        var heard = Enumerable.Range(0, 6).SelectMany(_ => Frame()).ToList();

        Assert.Equal(["Planet OnDragStart", "Planet OnDragEnd", "Planet OnTap", "Planet OnDragStart", "Planet OnDragEnd", "Planet OnTap"], heard);
    }

    [Fact]
    public void The_lift_position_is_never_read()
    {
        var planet = Receiver("Planet", 0).GetComponent<Listener>()!;
        Begin();

        _host.Press(Centre);
        _host.RunFrame();
        // Four pixels is below the threshold of 10, so the touch is still a tap. The move of 300
        // shares its frame with the release; had it been read, the touch would have become a drag.
        _host.Move(Centre + new Vector2(4, 0));
        _host.RunFrame();
        _host.Move(Centre + new Vector2(300, 0));
        _host.Release();
        _host.RunFrame();

        // The drag end reports the last position seen while the finger was down, whereas the tap
        // reports where it was first pressed.
        Assert.Equal(Centre + new Vector2(4, 0), planet.LastDragEnd);
        Assert.Equal(Centre, planet.LastTap);
    }

    [Theory]
    [InlineData(0, 2, "", "Far")] // priority beats distance
    [InlineData(0, 0, "", "Near")]
    [InlineData(-1, 0, "", "Far")] // a negative priority is never chosen
    [InlineData(-1, -1, "", "")]
    [InlineData(0, 0, "front", "")] // a cloak hides itself and everything behind it
    [InlineData(0, 5, "middle", "Near")]
    [InlineData(0, 0, "back", "Near")]
    public void The_receiver_is_the_highest_priority_then_the_nearest_in_front_of_any_cloak(int near, int far, string cloak, string expected)
    {
        Receiver("Near", -2, near);
        Receiver("Far", 2, far);
        // The cloak stands at -4, 0 or 4 against receivers at -2 and 2. At 0 it cuts off Far, so
        // Near wins although Far has priority 5: cloaking is settled before priorities are
        // compared.
        if (cloak != "") Receiver("Cloak", cloak switch { "front" => -4, "middle" => 0, _ => 4 }, cloak: true);
        Begin();

        _host.Tap(Centre);

        // A tap sends several messages, so they are reduced to the distinct names of their
        // receivers; more than one name would fail.
        var receivers = _heard.Select(h => h.Split(' ')[0]).Distinct();
        Assert.Equal(expected == "" ? [] : [expected], receivers);
    }

    [Fact]
    public void Touches_the_interface_claims_never_reach_the_scene()
    {
        Receiver("Planet", 0);
        // Added before Begin, so it is already claiming touches in the first frame of play.
        _host.Runtime.AddSystem(new ClaimEveryTouch());
        Begin();

        _host.Tap(Centre);

        Assert.Empty(_heard);
    }

    [Fact]
    public void A_finger_lifted_during_a_pause_keeps_dragging_until_that_finger_is_seen_again()
    {
        Receiver("Planet", 0);
        Begin(deviceTouches: true);
        _host.Press(Centre, finger: 3);
        _host.RunFrame();
        _host.Move(Centre + new Vector2(40, 0), finger: 3);
        _host.RunFrame();

        // A slowed game counts as paused here: at 0.3 no messages go out, and the release made in
        // that frame is lost. Afterwards the manager still believes the finger is down and sends
        // OnDrag each frame.
        _host.Runtime.Time.TimeScale = 0.3f;
        _host.Release(finger: 3);
        Assert.Empty(Frame());
        _host.Runtime.Time.TimeScale = 1f;
        Assert.Equal(["Planet OnDrag"], Frame());
        Assert.Equal(["Planet OnDrag"], Frame());

        // The same finger again: its first frame is skipped, then it carries on the old touch.
        _host.Press(Centre, finger: 3);
        Assert.Equal(["Planet OnDrag"], Frame());
        _host.Release(finger: 3);
        // The 40 pixel move made this a drag before the pause, and the resumed touch keeps that,
        // so the end brings no OnTap.
        Assert.Equal(["Planet OnDragEnd"], Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_mouse_released_during_a_pause_ends_in_the_first_frame_after_it()
    {
        Receiver("Planet", 0);
        Begin();
        _host.Press(Centre);
        _host.RunFrame();

        _host.Runtime.Time.TimeScale = 0f;
        _host.Release();
        Assert.Empty(Frame());
        Assert.Empty(Frame());
        _host.Runtime.Time.TimeScale = 1f;

        // Unlike the lifted finger, the mouse release is noticed late rather than lost. It never
        // moved, so it still counts as a tap.
        Assert.Equal(["Planet OnDragEnd", "Planet OnTap"], Frame());
    }

    [Fact]
    public void Fingers_are_tracked_apart_and_each_reaches_its_own_receiver()
    {
        // Boxes 6 wide at -4 and 4 cover -7 to -1 and 1 to 7, so no touch can hit both. They are
        // moved before Begin starts play.
        Receiver("Left", 0).Transform.Position = new Vector3(-4, 0, 0);
        Receiver("Right", 0).Transform.Position = new Vector3(4, 0, 0);
        Begin(deviceTouches: true);
        var camera = GameCamera.Main(_host.Runtime)!;
        // Projects a world x to its screen pixel, so the touches stay on the boxes whatever the
        // camera's field of view.
        Vector2 At(float x) => new(camera.WorldToScreenPoint(new Vector3(x, 0, 0)).X, 960);

        _host.Press(At(-4), finger: 1);
        _host.Press(At(4), finger: 2);
        Assert.Equal(["Left OnDragStart", "Right OnDragStart"], Frame());
        _host.Move(At(-3.5f), finger: 1);
        // Half a unit is enough to pass the threshold. The right finger rests without having
        // become a drag, so it sends nothing.
        Assert.Equal(["Left OnDrag"], Frame());
        _host.Release(finger: 2);
        Assert.Equal(["Left OnDrag", "Right OnDragEnd", "Right OnTap"], Frame());
    }
}

/// <summary>Hears the four touch messages.</summary>
internal sealed class Listener : Component
{
    /// <summary>
    /// Tests replace this list with their shared one; only a listener left alone writes to its own.
    /// </summary>
    [NonSerialized] public List<string> Heard = new();
    public Vector2 LastDragEnd;
    public Vector2 LastTap;

    /// <summary>
    /// The object's name leads each entry, which tells receivers apart in the shared list.
    /// </summary>
    public void OnDragStart(DragStartInfo info) => Heard.Add(Name + " OnDragStart");
    public void OnDrag(DragInfo info) => Heard.Add(Name + " OnDrag");

    public void OnDragEnd(DragEndInfo info)
    {
        LastDragEnd = info.ScreenPosition;
        Heard.Add(Name + " OnDragEnd");
    }

    public void OnTap(TapInfo info)
    {
        LastTap = info.ScreenPosition;
        Heard.Add(Name + " OnTap");
    }
}

/// <summary>Stands in for the interface: claims every touch as it begins.</summary>
internal sealed class ClaimEveryTouch : EngineSystem
{
    public override int Order => 0;

    protected override void OnInput()
    {
        // Marks all current touches at every input step, so a held touch stays claimed as well as
        // a new one.
        foreach (var t in Runtime.Input.Touches) t.OverUI = true;
    }
}
