using System.Numerics;

namespace LittlePlanets.Engine;

internal enum UiPointerPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch as the UI sees it this frame, in screen pixels (origin top-left, Y down).</summary>
internal readonly record struct UiPointer(int Id, UiPointerPhase Phase, Vector2 Position);

/// <summary>
/// What the UI needs of the input service each frame, read at the UI's input step (after the input
/// service has polled the devices). The mouse counts as touch 0 while its left button is down.
/// </summary>
internal interface IUiInput
{
    /// <summary>Touches live this frame, including those that ended or were cancelled this frame.</summary>
    int PointerCount { get; }
    UiPointer GetPointer(int index);
    /// <summary>Marks touch <paramref name="index"/> as taken by the UI (the touch's OverUI flag) so the 3D touch layer leaves it alone.</summary>
    void Claim(int index);
    /// <summary>Where the mouse is, for hover; null without a mouse.</summary>
    Vector2? MousePosition { get; }
    /// <summary>The key went down this frame.</summary>
    bool WasKeyPressed(Key key);
    bool IsKeyDown(Key key);
}
