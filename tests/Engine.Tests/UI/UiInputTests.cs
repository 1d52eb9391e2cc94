/*
 * Checks how the UI answers touches, mouse and keys: which widget takes a press, when that press
 * is claimed, and how buttons, sliders, toggles, popups and keyboard focus react. Each test builds
 * widgets on a UiFixture, calls Start to attach the scene and run a first frame without touches,
 * then sends input frame by frame through Frame, Tap or Keys. Calls that widgets make by name land
 * in a CallRecorder, whose list shows what ran and in which order. Positions are screen pixels
 * with y growing downwards, and at 1080 × 1920 one canvas unit equals one pixel.
 */
using System.Numerics;

namespace LittlePlanets.Engine.Tests.UI;

public class UiInputTests
{
    // A 300 × 120 button in the middle of the 1080 × 1920 reference screen: (390, 900) to (690, 1020).
    private static readonly Vector2 Inside = new(540, 960);
    /// <summary>
    /// Left of and above the button, on empty canvas, so in ButtonScene a press here hits no
    /// widget.
    /// </summary>
    private static readonly Vector2 Outside = new(100, 100);

    /// <summary>
    /// Returns a scene that has already run one frame, so the button is laid out before a test
    /// sends its first touch. Components added afterwards need another frame before they are
    /// checked.
    /// </summary>
    private static (UiFixture Ui, Button Button, CallRecorder Receiver) ButtonScene()
    {
        var ui = new UiFixture();
        var target = new SceneObject("Menu");
        target.Transform.SetParent(ui.Root.Transform, false);
        var receiver = target.AddComponent<CallRecorder>();
        // With no pivot given it follows the anchor, so the button is centred: 540 - 150 = 390 and
        // 960 - 60 = 900 give its top-left corner.
        var o = ui.Widget("Play", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        o.AddComponent<Sprite>().Icon = "play";
        // The call finds its method by name on the target's components; a click therefore records
        // ("Play", "Level02") in the receiver.
        var button = o.AddComponent<Button>().AddCall(target, "Play", "Level02");
        ui.Start();
        return (ui, button, receiver);
    }

    /// <summary>
    /// A click needs the press and the release on the same button, and a touch that really ends.
    /// The last three rows keep the finger inside, so the way the touch finishes is what prevents
    /// the click.
    /// </summary>
    [Theory]
    [InlineData("inside", "inside", "ended", true)]
    [InlineData("inside", "outside", "ended", false)]
    [InlineData("outside", "inside", "ended", false)]
    [InlineData("inside", "inside", "canceled", false)]
    [InlineData("inside", "inside", "vanished", false)]
    [InlineData("inside", "inside", "hidden", false)]
    public void Release_over_the_pressed_button_clicks_it(string pressAt, string releaseAt, string ending, bool clicks)
    {
        var (ui, button, receiver) = ButtonScene();
        var clicked = 0;
        button.Clicked += _ => clicked++;
        SceneObject? sounded = null;
        // This hook is static and outlives the test, so it is cleared in the finally block even
        // when an assertion fails. Otherwise later tests would run this handler.
        UiSounds.Click = o => sounded = o;
        try
        {
            var press = pressAt == "inside" ? Inside : Outside;
            var release = releaseAt == "inside" ? Inside : Outside;
            ui.Frame(UiFixture.Began(press));
            // The finger reaches the release point in a frame of its own, so the ending below
            // happens where the touch already is.
            ui.Frame(UiFixture.Moved(release));
            switch (ending)
            {
                case "ended": ui.Frame(UiFixture.Ended(release)); break;
                case "canceled": ui.Frame(new UiPointer(0, UiPointerPhase.Canceled, release)); break;
                // A frame without any pointer: the touch is gone with neither Ended nor Canceled,
                // and the UI has to notice that by its absence.
                case "vanished": ui.Frame(); break;
                case "hidden":
                    // Hidden between press and release, so the touch ends normally over the place
                    // where the button was.
                    button.Object.SetActive(false);
                    ui.Frame(UiFixture.Ended(release));
                    break;
            }

            Assert.Equal(clicks ? 1 : 0, clicked);
            // Comparing the whole list also catches a second call from the same click.
            Assert.Equal(clicks ? new[] { ("Play", (object?)"Level02") } : [], receiver.Calls);
            Assert.Equal(clicks ? button.Object : null, sounded);
            // Every ending must let go of the touch, including those that do not click; a touch
            // left in the count would still be held in later frames.
            Assert.Equal(0, ui.UI.HeldTouchCount);
        }
        finally
        {
            UiSounds.Click = null;
        }
    }

    /// <summary>
    /// What counts as UI under a finger: a usable button even without graphics, or something
    /// visible that blocks raycasts. A label, a clear panel and a bare rectangle let the press
    /// through. A disabled button blocks when it has a sprite and does not when it has none.
    /// </summary>
    [Theory]
    [InlineData("button", true)]
    [InlineData("panel", true)]
    [InlineData("disabled button with a sprite", true)]
    [InlineData("label", false)]
    [InlineData("transparent panel", false)]
    [InlineData("panel in a group that lets touches through", false)]
    [InlineData("disabled button without graphics", false)]
    [InlineData("panel clipped away by its parent", false)]
    [InlineData("nothing", false)]
    public void A_press_on_the_ui_is_claimed_and_one_on_empty_canvas_is_not(string under, bool claimed)
    {
        var ui = new UiFixture();
        var parent = ui.Root;
        if (under == "panel clipped away by its parent")
        {
            // The clip covers (0, 0) to (200, 200), far from the tested point. Its child does
            // cover that point, so a hit test that ignored clipping would wrongly find the child.
            parent = ui.Widget("Clip", null, Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
            parent.AddComponent<Panel>().ClipChildren = true;
        }
        var o = ui.Widget("Thing", parent, Vector2.Zero, Vector2.Zero, new Vector2(2000, 2000));
        // The thing now spans (500, 900) to (2500, 2900), so it covers the point (540, 960) tested
        // below. The "nothing" row matches no case and leaves it as a bare UiRect.
        o.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(500, 900);
        switch (under)
        {
            case "button":
                o.AddComponent<Button>();
                break;
            case "panel":
            case "panel clipped away by its parent":
                o.AddComponent<Panel>();
                break;
            case "disabled button with a sprite":
                o.AddComponent<Sprite>().Icon = "lock";
                o.AddComponent<Button>().Interactable = false;
                break;
            case "label":
                o.AddComponent<Label>().Text = "LEVEL 1";
                break;
            case "transparent panel":
                o.AddComponent<Panel>().Color = Color.Clear;
                break;
            case "panel in a group that lets touches through":
                o.AddComponent<Panel>();
                o.AddComponent<UiGroup>().BlocksRaycasts = false;
                break;
            case "disabled button without graphics":
                o.AddComponent<Button>().Interactable = false;
                break;
        }
        ui.Start();

        var point = new Vector2(540, 960);
        // Tap reports the claim from the frame of the press. The two queries take a point without
        // a touch and must agree with what the touch path decided.
        Assert.Equal(claimed, ui.Tap(point));
        Assert.Equal(claimed, ui.UI.IsOverUI(point));
        Assert.Equal(claimed, ui.UI.HitTest(point) != null);
    }

    /// <summary>
    /// Frame empties Claimed before it runs, so each assertion speaks about the latest frame alone:
    /// the UI has to claim a held touch again in every frame, including the one in which it ends.
    /// </summary>
    [Fact]
    public void A_held_touch_stays_claimed_until_it_ends()
    {
        var (ui, _, _) = ButtonScene();
        ui.Frame(UiFixture.Began(Inside));
        ui.Frame(UiFixture.Moved(Outside));
        Assert.Contains(0, ui.Input.Claimed);
        ui.Frame(UiFixture.Ended(Outside));
        Assert.Contains(0, ui.Input.Claimed);

        // A touch that began over the 3D scene is never taken, even when it slides over a button.
        ui.Frame(UiFixture.Began(Outside));
        ui.Frame(UiFixture.Moved(Inside));
        Assert.DoesNotContain(0, ui.Input.Claimed);
    }

    [Fact]
    public void The_top_widget_gets_the_press()
    {
        var ui = new UiFixture();
        var receiver = ui.Root.AddComponent<CallRecorder>();
        // All three buttons share the same centre and size, so stacking order alone decides which
        // one is hit. Each records its own name.
        Button Make(string name, SceneObject parent)
        {
            var o = ui.Widget(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
            return o.AddComponent<Button>().AddCall(ui.Root, "Play", name);
        }
        var first = Make("First", ui.Root);
        Make("Second", ui.Root);
        // A lower sort order puts this canvas beneath the main one, although it is a later root.
        var other = ui.AddCanvas("Other", -1);
        var onOther = Make("OnOther", other);
        ui.Start();

        Assert.Equal("Second", ui.UI.HitTest(Inside)?.Name);
        // First had index 0 and Second index 1; moving First to 1 makes it the last sibling, which
        // is the one on top.
        first.Transform.SetSiblingIndex(1);
        ui.Tap(Inside);
        other.GetComponent<UiCanvas>()!.SortOrder = 1;
        ui.Tap(Inside);

        // Second is missing because it was found by a query and never tapped.
        Assert.Equal(new object?[] { "First", "OnOther" }, receiver.Calls.Select(c => c.Argument));
        Assert.Same(onOther, ui.UI.HitTest(Inside));
    }

    [Fact]
    public void An_open_popup_blocks_everything_behind_it()
    {
        var ui = new UiFixture();
        var receiver = ui.Root.AddComponent<CallRecorder>();
        var behindAt = new Vector2(540, 200);
        // Hangs from the top edge: x 390 to 690 and y 150 to 250, clear of the dialog, which
        // covers (190, 610) to (890, 1310).
        var behind = ui.Widget("Behind", null, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(300, 100));
        behind.AddComponent<Button>().AddCall(ui.Root, "Play", "behind");
        var dialog = ui.Widget("Dialog", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 700));
        dialog.AddComponent<Panel>();
        var popup = dialog.AddComponent<Popup>();
        var confirm = ui.Widget("Confirm", dialog, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        confirm.AddComponent<Button>().AddCall(ui.Root, "Play", "confirm");
        // A canvas drawn over the popup still works.
        var top = ui.AddCanvas("Top", 10);
        var topAt = new Vector2(100, 1800);
        // Anchor and pivot are both bottom-left, so the button covers (0, 1720) to (200, 1920) and
        // contains the point (100, 1800).
        ui.Widget("Corner", top, new Vector2(0, 1), new Vector2(0, 0), new Vector2(200, 200)).AddComponent<Button>().AddCall(ui.Root, "Play", "top");
        ui.Start();

        // Claimed by the popup and not by the button: "behind" is absent from the start of the
        // recorded calls.
        Assert.True(ui.Tap(behindAt));
        // Empty canvas below the dialog. While the popup is open even this press is claimed; after
        // Close the same point is free again.
        Assert.True(ui.Tap(new Vector2(540, 1500)));
        ui.Tap(Inside);
        ui.Tap(topAt);
        Assert.Same(popup, ui.UI.HitTest(behindAt));

        popup.Close();
        ui.Frame();
        ui.Tap(behindAt);
        Assert.False(ui.Tap(new Vector2(540, 1500)));

        popup.Open();
        // The outside press is still claimed in the frame that closes the popup, so it does not
        // also reach what lies behind.
        popup.CloseOnOutsidePress = true;
        ui.Frame();
        Assert.True(ui.Tap(new Vector2(540, 1500)));
        Assert.False(popup.IsOpen);

        Assert.Equal(new object?[] { "confirm", "top", "behind" }, receiver.Calls.Select(c => c.Argument));
    }

    /// <summary>
    /// Columns are direction, min, max, whole numbers, press and expected value. The slider spans x
    /// 40 to 1040 and half a thumb is 50, which leaves 900 of travel. Pressing at 315 is (315 - 90)
    /// / 900 = 0.25 along, so 0.75 from the right. Pressing at 486 gives 0.44 × 10 = 4.4, rounded
    /// to 4. Pressing at 765 gives 0.75 of the range -1 to 1, which is 0.5. A press at 60 is on the
    /// slider but before the travel, so it clamps to 0.
    /// </summary>
    public static TheoryData<SliderDirection, float, float, bool, Vector2, float> SliderCases => new()
    {
        // A 1000 × 100 slider in the middle: the thumb (100 across) travels from x 90 to x 990.
        { SliderDirection.LeftToRight, 0, 1, false, new(90, 960), 0f },
        { SliderDirection.LeftToRight, 0, 1, false, new(540, 960), 0.5f },
        { SliderDirection.LeftToRight, 0, 1, false, new(990, 960), 1f },
        { SliderDirection.LeftToRight, 0, 1, false, new(60, 960), 0f },
        { SliderDirection.RightToLeft, 0, 1, false, new(315, 960), 0.75f },
        { SliderDirection.LeftToRight, 0, 10, true, new(486, 960), 4f },
        { SliderDirection.LeftToRight, -1, 1, false, new(765, 960), 0.5f },
        // Turned upright, 100 × 1000: from y 510 (top) to y 1410.
        { SliderDirection.BottomToTop, 0, 1, false, new(540, 1410), 0f },
        { SliderDirection.BottomToTop, 0, 1, false, new(540, 735), 0.75f },
        { SliderDirection.TopToBottom, 0, 1, false, new(540, 735), 0.25f },
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void Slider_value_follows_the_press(SliderDirection direction, float min, float max, bool whole, Vector2 press, float expected)
    {
        var ui = new UiFixture();
        var receiver = ui.Root.AddComponent<CallRecorder>();
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var o = ui.Widget("Music", null, new Vector2(0.5f, 0.5f), Vector2.Zero, vertical ? new Vector2(100, 1000) : new Vector2(1000, 100));
        var slider = o.AddComponent<Slider>();
        slider.Direction = direction;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // Starts at an end that differs from the expected value, so the press has to change it and
        // raise the event. It is set after the range, and silently, before the listeners are
        // attached.
        slider.SetValueWithoutNotify(expected == min ? max : min);
        // No argument is given here, so the call receives the slider's new value.
        slider.OnValueChanged.Add(new UiCall(ui.Root, "Volume"));
        float? raised = null;
        slider.ValueChanged += v => raised = v;
        ui.Start();

        // The press alone moves the value; no Moved frame is needed.
        ui.Frame(UiFixture.Began(press));

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(expected, raised!.Value, 3);
        Assert.Equal(expected, (float)receiver.Calls[^1].Argument!, 3);
        Assert.True(slider.IsDragging);
        ui.Frame(UiFixture.Ended(press));
        Assert.False(slider.IsDragging);
    }

    [Fact]
    public void Dragging_a_slider_past_its_ends_keeps_it_at_the_ends()
    {
        var ui = new UiFixture();
        var o = ui.Widget("Sfx", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 100));
        var slider = o.AddComponent<Slider>();
        ui.Start();

        ui.Frame(UiFixture.Began(new Vector2(540, 960)));
        // Far outside in both directions. The drag keeps following the touch that began on the
        // slider, and the value clamps to exactly 1.
        ui.Frame(UiFixture.Moved(new Vector2(2000, 1500)));
        Assert.Equal(1f, slider.Value);
        Assert.Contains(0, ui.Input.Claimed);
        ui.Frame(UiFixture.Moved(new Vector2(-50, 0)));
        Assert.Equal(0f, slider.Value);
        // Unlike a button, which goes back to Normal when the finger slides off, a slider stays
        // pressed until the touch ends.
        Assert.Equal(SelectState.Pressed, slider.State);
        ui.Frame(UiFixture.Ended(new Vector2(-50, 0)));
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_state()
    {
        var ui = new UiFixture();
        var receiver = ui.Root.AddComponent<CallRecorder>();
        var o = ui.Widget("Music", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        var on = ui.Fill("On", o);
        var off = ui.Fill("Off", o);
        var toggle = o.AddComponent<Toggle>();
        // The toggle activates one of these objects and deactivates the other. It starts off, so
        // the first frame already hides the "On" object.
        toggle.OnGraphic = on;
        toggle.OffGraphic = off;
        toggle.OnValueChanged.Add(new UiCall(ui.Root, "Switched"));
        ui.Start();
        Assert.False(on.ActiveSelf);

        ui.Tap(Inside);
        Assert.True(toggle.IsOn);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        ui.Tap(Inside);
        Assert.False(toggle.IsOn);
        // The argument is the state after the flip, so the first tap passes true.
        Assert.Equal(new object?[] { true, false }, receiver.Calls.Select(c => c.Argument));
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_the_widgets_below()
    {
        var (ui, button, receiver) = ButtonScene();
        // Added after Start, so it takes a frame before the button's state shows it.
        ui.Root.AddComponent<UiGroup>().Interactable = false;
        ui.Frame();

        // A disabled button with a sprite still stops the press from passing through; it just
        // makes no call.
        Assert.True(ui.Tap(Inside));
        Assert.Empty(receiver.Calls);
        Assert.Equal(SelectState.Disabled, button.State);
        Assert.False(button.IsInteractable);
    }

    [Fact]
    public void A_pressed_button_shrinks_its_subtree_as_drawn_but_not_as_touched()
    {
        var ui = new UiFixture();
        var o = ui.Widget("Pause", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        var button = o.AddComponent<Button>();
        button.PressedScale = 0.9f;
        // With no fade the pressed scale applies at once, so the sizes below do not depend on
        // elapsed time.
        button.FadeDuration = 0;
        var icon = ui.Widget("Icon", o, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        ui.Start();

        ui.Frame(UiFixture.Began(Inside));
        Assert.Equal(SelectState.Pressed, button.State);
        // Rebuilds the nodes after the press has changed the state, so that the rectangles read
        // below include the pressed scale.
        ui.UI.Refresh();

        var node = ui.UI.Nodes.Single(n => n.Object == o);
        var iconNode = ui.UI.Nodes.Single(n => n.Object == icon);
        // The touch rectangle keeps its full size. Were it to shrink, a finger near the edge would
        // lose the button it had just pressed.
        Assert.Equal(new Rect(390, 900, 300, 120), node.Rect);
        // Shrinks about the centre (540, 960): 300 × 0.9 = 270 and 540 - 135 = 405; 120 × 0.9 =
        // 108 and 960 - 54 = 906. The icon shares that centre, so its corner lands on the same
        // point and its side becomes 90.
        AssertNear(new Rect(405, 906, 270, 108), node.DrawRect);
        AssertNear(new Rect(405, 906, 90, 90), iconNode.DrawRect);

        // Sliding off shows the button released; it would not click there.
        ui.Frame(UiFixture.Moved(Outside));
        Assert.Equal(SelectState.Normal, button.State);
    }

    [Fact]
    public void Hover_follows_the_mouse()
    {
        var (ui, button, _) = ButtonScene();
        // The mouse position stays set between frames, unlike touches, which each Frame call
        // replaces.
        ui.Input.MousePosition = Inside;
        ui.Frame();
        Assert.Same(button, ui.UI.Hovered);
        Assert.Equal(SelectState.Hovered, button.State);
        ui.Input.MousePosition = Outside;
        ui.Frame();
        Assert.Null(ui.UI.Hovered);
        Assert.Equal(SelectState.Normal, button.State);
    }

    [Fact]
    public void Keyboard_focus_walks_the_usable_widgets_and_stays_in_an_open_popup()
    {
        var ui = new UiFixture();
        var receiver = ui.Root.AddComponent<CallRecorder>();
        foreach (var (name, y) in new[] { ("A", 200f), ("B", 400f), ("C", 600f) })
        {
            ui.Widget(name, null, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(300, 100)).AddComponent<Button>().AddCall(ui.Root, "Play", name);
        }
        var dialog = ui.Widget("Dialog", null, new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(600, 400));
        var popup = dialog.AddComponent<Popup>();
        ui.Widget("Ok", dialog, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100)).AddComponent<Button>().AddCall(ui.Root, "Play", "Ok");
        // Hidden at first, so its button takes no part in the focus walk until Open shows it.
        dialog.SetActive(false);
        ui.Start();

        // Each Keys call is one key press in one frame. Tab goes to A, Enter plays A, two Tabs
        // reach C, Space plays C, and Shift+Tab steps back to B, which Enter plays.
        ui.Keys(Key.Tab);
        ui.Keys(Key.Enter);
        ui.Keys(Key.Tab);
        ui.Keys(Key.Tab);
        ui.Keys(Key.Space);
        ui.Input.HeldKeys.Add(Key.LeftShift);
        ui.Keys(Key.Tab);
        // Held keys survive the frame, so Shift must be released by hand or the later Tabs would
        // walk backwards.
        ui.Input.HeldKeys.Clear();
        ui.Keys(Key.Enter);
        popup.Open();
        ui.Frame();
        ui.Keys(Key.Enter); // B is behind the popup now.
        // Ok is the one usable widget in the popup: the first Tab reaches it and the second stays
        // on it instead of leaving for A.
        ui.Keys(Key.Tab);
        ui.Keys(Key.Tab);
        ui.Keys(Key.Enter);

        Assert.Equal(new object?[] { "A", "C", "B", "Ok" }, receiver.Calls.Select(c => c.Argument));
    }

    [Fact]
    public void A_call_to_a_missing_method_is_reported_and_skipped()
    {
        var (ui, button, _) = ButtonScene();
        // The button's own object has no such method. This call comes after the working "Play"
        // call from ButtonScene.
        button.AddCall(button.Object, "NoSuchHandler");
        var warnings = new List<string>();
        void OnLog(LogLevel level, string message, SceneObject? _)
        {
            if (level == LogLevel.Warning) warnings.Add(message);
        }
        // The log event is static, so the handler is removed in the finally block to keep it out
        // of other tests.
        Log.Written += OnLog;
        try
        {
            ui.Tap(Inside);
        }
        finally
        {
            Log.Written -= OnLog;
        }
        Assert.Contains(warnings, w => w.Contains("NoSuchHandler"));
    }

    /// <summary>
    /// Compares each component to within 0.01, because a scale such as 0.9 has no exact float value
    /// and strict equality could fail on rounding.
    /// </summary>
    private static void AssertNear(Rect expected, Rect actual)
    {
        Assert.True(Math.Abs(expected.X - actual.X) < 0.01f && Math.Abs(expected.Y - actual.Y) < 0.01f
            && Math.Abs(expected.Width - actual.Width) < 0.01f && Math.Abs(expected.Height - actual.Height) < 0.01f,
            $"{actual} instead of {expected}");
    }
}
