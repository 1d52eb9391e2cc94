/*
 * Drives one TouchManager component with a scripted pointer and reads the result through its
 * static slot methods. A scripted press, move or release reaches the cache only when a frame runs,
 * so nearly every expectation follows a RunFrame. The swipe cases add a SwipeGesture to the same
 * scene and record which of its two events fire.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Tests.Input;

/// <summary>The polled touch cache and the swipe gesture, fed by scripted fingers and the mouse.</summary>
public sealed class TouchCacheTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene = new("Touch");

    public TouchCacheTests()
    {
        // The component joins the scene before it is attached, and one frame is run so that a test
        // begins with a cache that has already polled.
        _scene.Add(new SceneObject("Touches")).AddComponent<TouchManager>();
        _host.Runtime.AttachScene(_scene);
        _host.RunFrame();
    }

    public void Dispose()
    {
        _host.Runtime.DetachScene(_scene);
        _host.Dispose();
    }

    /// <summary>
    /// Each phase is read one frame after its cause. ENDED lasts a single frame, and Dragging is
    /// already false in it; the next frame empties the slot.
    /// </summary>
    [Fact]
    public void TheMouseFillsSlotZeroThroughEveryPhase()
    {
        Assert.False(TouchManager.Dragging(0));
        _host.Press(new Vector2(100, 200));
        _host.RunFrame();
        Assert.Equal(TouchPhaseEnum.BEGAN, TouchManager.GetTouchPhase(0));
        Assert.True(TouchManager.Dragging(0));
        _host.RunFrame();
        Assert.Equal(TouchPhaseEnum.STATIONARY, TouchManager.GetTouchPhase(0));
        _host.Move(new Vector2(130, 180));
        _host.RunFrame();
        Assert.Equal(TouchPhaseEnum.MOVED, TouchManager.GetTouchPhase(0));
        Assert.True(TouchManager.GetTouchDeltaPos(0, out var delta));
        // The delta is the new position less the last one: 130 - 100 = 30 and 180 - 200 = -20.
        Assert.Equal(new Vector2(30, -20), delta);
        _host.Release();
        _host.RunFrame();
        Assert.Equal(TouchPhaseEnum.ENDED, TouchManager.GetTouchPhase(0));
        Assert.False(TouchManager.Dragging(0));
        _host.RunFrame();
        Assert.Equal(TouchPhaseEnum.INVALID, TouchManager.GetTouchPhase(0));
        Assert.False(TouchManager.IsTouchHappening());
        Assert.Equal(0, TouchManager.touchCount);
    }

    [Fact]
    public void FingersKeepTheirOwnSlotsAndTheSixthWrapsIntoTheFirst()
    {
        for (var id = 0; id < 5; id++) _host.Press(new Vector2(10 * id, 50), id);
        _host.RunFrame();
        Assert.Equal(5, TouchManager.touchCount);
        for (var id = 0; id < 5; id++)
        {
            Assert.Equal(TouchPhaseEnum.BEGAN, TouchManager.GetTouchPhase(id));
            TouchManager.GetTouchPos(id, out var pos);
            Assert.Equal(new Vector2(10 * id, 50), pos);
        }
        // Lifting finger 2 must not shift the others down: finger 3 is still found in slot 3.
        _host.Release(2);
        _host.RunFrame();
        Assert.Equal(TouchPhaseEnum.ENDED, TouchManager.GetTouchPhase(2));
        Assert.True(TouchManager.Dragging(3));

        // A sixth finger has no slot of its own: it lands in slot 0 (5 mod 5), never out of range.
        _host.Press(new Vector2(999, 1), 5);
        _host.RunFrame();
        // Finger 0 was never lifted, so the newcomer's position replaces that of a finger still
        // down.
        TouchManager.GetTouchPos(0, out var wrapped);
        Assert.Equal(new Vector2(999, 1), wrapped);
        // Valid slots run from 0 to 4; an index on either side returns false instead of throwing.
        Assert.False(TouchManager.GetTouchPos(5, out _));
        Assert.False(TouchManager.GetTouchPos(-1, out _));
    }

    [Fact]
    public void ACacheFedByAnEndedRuntimeReadsAsEmpty()
    {
        _host.Press(new Vector2(5, 5));
        _host.RunFrame();
        Assert.True(TouchManager.IsTouchHappening());
        _host.Runtime.Shutdown();
        // No frame runs after Shutdown, so the empty answer can't come from a fresh poll; the
        // cache must notice that its runtime has ended.
        Assert.False(TouchManager.IsTouchHappening());
        Assert.Equal(TouchPhaseEnum.INVALID, TouchManager.GetTouchPhase(0));
    }

    [Theory]
    // Edge clicks with the default margin: the left half means "previous", the right half "next".
    [InlineData(0.5f, 100f, 100f, "right")]
    [InlineData(0.5f, 900f, 900f, "left")]
    // With no edge margin only a drag past the distance counts, in its own direction.
    [InlineData(0f, 500f, 300f, "left")]
    [InlineData(0f, 300f, 500f, "right")]
    [InlineData(0f, 500f, 500f, "")]
    public void SwipesAndEdgeClicksTurnIntoPreviousAndNext(float margin, float fromX, float toX, string expected)
    {
        // A fixed width of 1000 puts x = 100 in the left half and x = 900 in the right.
        _host.Runtime.Screen.SetSize(1000, 1000);
        var swipe = _scene.Add(new SceneObject("Swipe")).AddComponent<SwipeGesture>();
        swipe.edgeClickMargin = margin;
        var heard = new List<string>();
        swipe.onSwipeLeft += () => heard.Add("left");
        swipe.onSwipeRight += () => heard.Add("right");
        _host.RunFrame();
        // When both ends are equal this is a press held in place, which stands for the click.
        _host.Drag(new Vector2(fromX, 500), new Vector2(toX, 500), frames: 6);
        _host.RunFrames(3);
        // Compares the whole list, so an event raised twice fails as well as one in the wrong
        // direction.
        Assert.Equal(expected == "" ? [] : [expected], heard);
    }
}
