using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Input;

/// <summary>
/// Turns horizontal mouse swipes, and clicks near the left or right edge of the screen, into
/// "previous" and "next" events (slide shows). With the default margin every press is an edge
/// click: the left half swipes right, the right half swipes left. Input is skipped while the game
/// is paused.
/// </summary>
public class SwipeGesture : Component
{
    public float minSwipeDistance = 0.5f;
    /// <summary>Fraction of the screen's width at each side where a click counts as a swipe.</summary>
    public float edgeClickMargin = 0.5f;

    public event Action? onSwipeLeft;
    public event Action? onSwipeRight;

    private Vector2 _mouseStartPos;
    private Vector2 _mousePosition;
    private bool _isMouseDown;

    protected override void OnUpdate()
    {
        if (Time.IsPaused) return;
        var input = Runtime.Input;
        var pressed = input.GetMouseButtonDown(0);
        if (pressed)
        {
            _isMouseDown = true;
            _mouseStartPos = input.MousePosition;
        }
        else if (input.GetMouseButtonUp(0))
        {
            _isMouseDown = false;
        }
        if (_isMouseDown) _mousePosition = input.MousePosition;

        if (pressed)
        {
            var x = input.MousePosition.X / Math.Max(1, Runtime.Screen.Width);
            if (x < edgeClickMargin)
            {
                _isMouseDown = false;
                onSwipeRight?.Invoke();
                return;
            }
            if (x > 1f - edgeClickMargin)
            {
                _isMouseDown = false;
                onSwipeLeft?.Invoke();
                return;
            }
        }

        if (!_isMouseDown) return;
        var delta = _mousePosition.X - _mouseStartPos.X;
        if (Math.Abs(delta) <= minSwipeDistance) return;
        _isMouseDown = false;
        _mouseStartPos = _mousePosition;
        if (delta < 0f) onSwipeLeft?.Invoke();
        else onSwipeRight?.Invoke();
    }
}
