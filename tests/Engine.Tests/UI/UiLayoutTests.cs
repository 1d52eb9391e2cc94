/*
 * Checks where widgets end up on screen and in what order and opacity they are drawn. Most tests
 * build a tree on a UiFixture, let Start run the first layout, then compare ScreenRect in pixels
 * or the entries of the UI's node list. Two work on a lone UiRect and call Layout directly with a
 * parent rectangle and scale, which needs no runtime or canvas. Sizes and positions are given in
 * canvas units and become pixels through the scale passed down the tree, with y growing downwards.
 */
using System.Numerics;

namespace LittlePlanets.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// Tolerance in pixels for rectangles whose values come out of float scaling.
    /// </summary>
    private const float Eps = 0.01f;

    /// <summary>
    /// The reference is 1080 × 1920. A 1920 × 1080 window has a width ratio of 1.778 and a height
    /// ratio of 0.5625: match 0 takes the first, match 1 the second, and 0.5 their geometric mean,
    /// √(1.778 × 0.5625) = 1. Expand takes the smaller ratio so the whole reference fits, Shrink
    /// the larger. At 720 × 1280 both ratios are 0.667.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, CanvasScaleMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 0f, 1920f / 1080f)]
    [InlineData(720, 1280, CanvasScaleMode.MatchWidthOrHeight, 0f, 720f / 1080f)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 1f, 1080f / 1920f)]
    // Half way in log space: landscape 16:9 lands exactly on 1.
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 0.5f, 1f)]
    [InlineData(1920, 1080, CanvasScaleMode.Expand, 0f, 1080f / 1920f)]
    [InlineData(1920, 1080, CanvasScaleMode.Shrink, 0f, 1920f / 1080f)]
    [InlineData(720, 1280, CanvasScaleMode.Expand, 0f, 720f / 1080f)]
    public void Canvas_scales_the_reference_to_the_window(int width, int height, CanvasScaleMode mode, float match, float expected)
    {
        var ui = new UiFixture(width, height);
        ui.Canvas.ScaleMode = mode;
        ui.Canvas.MatchWidthOrHeight = match;
        var whole = ui.Fill("Whole");
        ui.Start();

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The canvas size is in units: 720 pixels at a scale of 0.667 are 1080 units again. The
        // screen rectangle below is in pixels and fills the window at any scale.
        Assert.Equal(new Vector2(width, height) / expected, ui.Canvas.Size);
        Assert.Equal(new Rect(0, 0, width, height), whole.GetComponent<UiRect>()!.ScreenRect);
    }

    /// <summary>
    /// Each row is width, height and safe area in pixels. On the phone the safe area runs from y 66
    /// to 1246, which leaves 34 pixels below it.
    /// </summary>
    public static TheoryData<int, int, Rect> Screens => new()
    {
        { 1080, 1920, new Rect(0, 0, 1080, 1920) },
        { 1920, 1080, new Rect(0, 0, 1920, 1080) },
        // A phone with a notch on top and a home bar below.
        { 720, 1280, new Rect(0, 66, 720, 1180) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Widgets_anchored_in_the_safe_area_stay_inside_it(int width, int height, Rect safe)
    {
        var ui = new UiFixture(width, height, safe);
        var area = ui.Fill("Safe");
        area.AddComponent<UiSafeArea>();
        var pause = ui.Widget("Pause", area, new Vector2(1, 0), new Vector2(-40, 105), new Vector2(150, 150));
        var corner = ui.Widget("Corner", area, new Vector2(0, 1), new Vector2(40, -40), new Vector2(200, 120));
        var middle = ui.Widget("Middle", area, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        // Becomes a stretched bar once AnchorMax is moved on the next line: the width of -40 then
        // means 40 units less than the parent. The pivot is given explicitly because the default,
        // the anchor at the left, would leave the whole gap on the right.
        var bar = ui.Widget("Bar", area, new Vector2(0, 0), new Vector2(0, 20), new Vector2(-40, 160), new Vector2(0.5f, 0));
        bar.GetComponent<UiRect>()!.AnchorMax = new Vector2(1, 0);
        ui.Start();

        // Turns unit offsets into pixels. On the 720 × 1280 phone it is 0.667, so the pause button
        // starts at 66 + 105 × 0.667 = 136 and ends at 720 - 26.67 = 693.33.
        var s = ui.Canvas.ScaleFactor;
        Assert.Equal(safe, area.GetComponent<UiRect>()!.ScreenRect);
        foreach (var o in new[] { pause, corner, middle, bar })
        {
            var r = o.GetComponent<UiRect>()!.ScreenRect;
            Assert.True(r.X >= safe.X - Eps && r.Y >= safe.Y - Eps && r.XMax <= safe.XMax + Eps && r.YMax <= safe.YMax + Eps,
                $"{o.Name} {r} leaves the safe area {safe}");
        }
        var p = pause.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(safe.XMax - 40 * s, p.XMax, 2);
        Assert.Equal(safe.Y + 105 * s, p.Y, 2);
        Assert.Equal(150 * s, p.Width, 2);
        var b = bar.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(safe.Width - 40 * s, b.Width, 2);
        Assert.Equal(safe.Center.X, b.Center.X, 2);
    }

    /// <summary>
    /// The parent is 1000 × 2000 pixels. Position and local position are added in units, then
    /// scaled, and the size extends around the pivot. At scale 2 the bottom-right pivot is at (1000
    /// - 20, 2000 - 20), and 200 pixels back gives (780, 1780). With a local position the pivot is
    /// at x 500 + (10 + 20) × 2 = 560, minus half of 200 gives 460. A local scale of 0 is allowed
    /// and collapses that side.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, float, Vector3, Vector3, Rect> RectCases => new()
    {
        // name, anchor min, anchor max, pivot, position, size delta, parent scale, local position, local scale, expected
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), 1, Vector3.Zero, Vector3.One, new Rect(450, 950, 100, 100) },
        { "top-left", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), 1, Vector3.Zero, Vector3.One, new Rect(10, 20, 100, 50) },
        { "stretched with insets", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), 1, Vector3.Zero, Vector3.One, new Rect(10, 20, 980, 1960) },
        { "bottom-right at scale 2", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 100), 2, Vector3.Zero, Vector3.One, new Rect(780, 1780, 200, 200) },
        { "local scale about the pivot", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), 1, Vector3.Zero, new(0.5f, 0.5f, 1), new Rect(475, 975, 50, 50) },
        { "local scale about a corner pivot", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), 1, Vector3.Zero, new(1, 0, 1), new Rect(0, 0, 100, 0) },
        { "local position adds in units", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 0), new(100, 100), 2, new(20, 40, 0), Vector3.One, new Rect(460, 980, 200, 200) },
        { "stretched across the top", Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 30), new(0, 80), 1, Vector3.Zero, Vector3.One, new Rect(0, 30, 1000, 80) },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Rect_places_itself_in_its_parent(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position,
        Vector2 sizeDelta, float parentScale, Vector3 localPosition, Vector3 localScale, Rect expected)
    {
        var rect = new SceneObject(name).AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
        rect.Transform.LocalPosition = localPosition;
        rect.Transform.LocalScale = localScale;

        // The returned scale is the one that children are laid out with: the parent scale times
        // this widget's own local scale, without the size of the rectangle.
        var inner = rect.Layout(new Rect(0, 0, 1000, 2000), new Vector2(parentScale));

        var r = rect.ScreenRect;
        Assert.True(Math.Abs(r.X - expected.X) < Eps && Math.Abs(r.Y - expected.Y) < Eps
            && Math.Abs(r.Width - expected.Width) < Eps && Math.Abs(r.Height - expected.Height) < Eps, $"{name}: {r} instead of {expected}");
        Assert.Equal(new Vector2(parentScale * localScale.X, parentScale * localScale.Y), inner);
    }

    [Fact]
    public void Children_of_a_scaled_widget_scale_with_it()
    {
        var ui = new UiFixture();
        var menu = ui.Widget("Menu", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        // The canvas scale is 1 here, so this 0.5 is the whole factor applied to the item's offset
        // and size.
        menu.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var item = ui.Widget("Item", menu, Vector2.Zero, new Vector2(20, 20), new Vector2(100, 100));
        ui.Start();

        // Menu: 200 × 200 around the centre (440, 860); the item sits 10 px in, 50 px big.
        Assert.Equal(new Rect(450, 870, 50, 50), item.GetComponent<UiRect>()!.ScreenRect);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 1080, 1920)]
    [InlineData(0f, 1f, 720, 1280)]
    [InlineData(1f, 0f, 1920, 1080)]
    public void A_widget_can_be_moved_so_its_pivot_sits_on_a_screen_point(float anchorX, float pivotX, int width, int height)
    {
        var ui = new UiFixture(width, height);
        var panel = ui.Widget("Panel", null, new Vector2(0.5f, 0.5f), new Vector2(30, -20), new Vector2(600, 600));
        var tag = ui.Widget("Tag", panel, new Vector2(anchorX, 0.25f), new Vector2(5, 5), new Vector2(200, 80), new Vector2(pivotX, 0.5f));
        // An extra offset on top of the anchored position. The move has to allow for it, or the
        // pivot would miss the target by this amount.
        tag.Transform.LocalPosition = new Vector3(12, -7, 0);
        ui.Start();
        var rect = tag.GetComponent<UiRect>()!;
        var target = new Vector2(width * 0.3f, height * 0.7f);

        rect.MovePivotTo(target);
        // Lays the tree out again so that ScreenRect shows the move without running another frame.
        ui.UI.Refresh();

        var r = rect.ScreenRect;
        // The pivot's screen point is the left edge plus its share of the width. In the first row
        // the target is (324, 1344), so the 200 × 80 tag starts at (224, 1304).
        Assert.Equal(target.X, r.X + pivotX * r.Width, 2);
        Assert.Equal(target.Y, r.Y + 0.5f * r.Height, 2);
    }

    [Fact]
    public void Moving_one_edge_offset_keeps_the_other()
    {
        var rect = new SceneObject("Dialog").AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // Off centre on purpose: with uneven shares on either side of the pivot, moving one edge
        // shifts the other unless position and size are both adjusted.
        rect.Pivot = new Vector2(0.3f, 0.8f);
        rect.OffsetMin = new Vector2(10, 181);
        rect.OffsetMax = new Vector2(-10, -179);

        rect.OffsetMin = new Vector2(10, 200);

        Assert.Equal(new Vector2(10, 200), rect.OffsetMin);
        Assert.Equal(new Vector2(-10, -179), rect.OffsetMax);
        rect.Layout(new Rect(0, 0, 1080, 1920), Vector2.One);
        // The right and bottom edges stay at 1070 and 1741 while the top moves from 181 to 200, so
        // the height is 1541.
        Assert.Equal(new Rect(10, 200, 1060, 1920 - 179 - 200), rect.ScreenRect);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        var ui = new UiFixture();
        var outer = ui.Fill("Outer");
        outer.AddComponent<UiGroup>().Alpha = 0.5f;
        var inner = ui.Fill("Inner", outer);
        inner.AddComponent<UiGroup>().Alpha = 0.4f;
        var text = ui.Fill("Text", inner);
        text.AddComponent<Label>();
        var apart = ui.Fill("Apart", inner);
        var own = apart.AddComponent<UiGroup>();
        own.Alpha = 0.8f;
        // Cuts the chain of factors: the alpha here is 0.8 and not 0.5 × 0.4 × 0.8 = 0.16, and the
        // children below inherit from this point.
        own.IgnoreParentGroups = true;
        var below = ui.Fill("Below", apart);
        ui.Start();

        // Single throws when the object has no node or several, so a fully faded widget must still
        // be listed.
        float AlphaOf(SceneObject o) => ui.UI.Nodes.Single(n => n.Object == o).Alpha;
        Assert.Equal(1f, AlphaOf(ui.Root), 4);
        Assert.Equal(0.5f, AlphaOf(outer), 4);
        Assert.Equal(0.2f, AlphaOf(inner), 4);
        Assert.Equal(0.2f, AlphaOf(text), 4);
        Assert.Equal(0.8f, AlphaOf(apart), 4);
        Assert.Equal(0.8f, AlphaOf(below), 4);

        // Fades go through the alpha interface.
        ((IAlphaTarget)outer.GetComponent<UiGroup>()!).Alpha = 0;
        ui.UI.Refresh();
        // Outer's 0 wipes out everything multiplied below it, while the branch that ignores its
        // parents keeps 0.8.
        Assert.Equal(0f, AlphaOf(text));
        Assert.Equal(0.8f, AlphaOf(below), 4);
    }

    [Fact]
    public void Draw_order_is_canvas_order_then_depth_first_with_later_siblings_on_top()
    {
        var ui = new UiFixture();
        var a = ui.Fill("A");
        var a1 = ui.Fill("A1", a);
        var b = ui.Fill("B");
        // Added before "Back" yet drawn after it, which shows that the sort order decides and not
        // the order in which roots were added.
        var front = ui.AddCanvas("Front", 2);
        ui.Fill("F", front);
        var back = ui.AddCanvas("Back", -1);
        var inactive = ui.Fill("Hidden", back);
        // An inactive object gets no node, so "Hidden" is missing from the list below.
        inactive.SetActive(false);
        ui.Start();

        Assert.Equal(new[] { "Back", "Canvas", "A", "A1", "B", "Front", "F" }, ui.UI.Nodes.Select(n => n.Object.Name));
        var nodes = ui.UI.Nodes.ToList();
        // Parent is an index into the same node list: A is at 2, so A1 at 3 holds 2.
        Assert.Equal(nodes.FindIndex(n => n.Object == a), nodes[nodes.FindIndex(n => n.Object == a1)].Parent);
        // SubtreeEnd is the index just past the last descendant. A's subtree covers 2 and 3, so it
        // ends at 4, where B begins; a caller can skip a whole branch by jumping there.
        Assert.Equal(nodes.FindIndex(n => n.Object == b), nodes[nodes.FindIndex(n => n.Object == a)].SubtreeEnd);
    }
}
