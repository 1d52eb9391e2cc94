/*
 * Adapts the input service to the UI's input interface, keeping no state: every member queries the
 * service when called.
 */
using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>Feeds the UI from the input service: its touches (the mouse is finger 0) and keys.</summary>
internal sealed class InputUiSource(Input input) : IUiInput
{
    public int PointerCount => input.TouchCount;

    public UiPointer GetPointer(int index)
    {
        var t = input.GetTouch(index);
        // Matched by name, so neither enum depends on the other's order; a phase outside the first
        // four becomes Canceled.
        var phase = t.Phase switch
        {
            TouchPhase.Began => UiPointerPhase.Began,
            TouchPhase.Moved => UiPointerPhase.Moved,
            TouchPhase.Stationary => UiPointerPhase.Stationary,
            TouchPhase.Ended => UiPointerPhase.Ended,
            _ => UiPointerPhase.Canceled,
        };
        return new UiPointer(t.FingerId, phase, t.Position);
    }

    /// <summary>
    /// Takes the same index as GetPointer, not the finger id that UiPointer carries.
    /// </summary>
    public void Claim(int index) => input.GetTouch(index).OverUI = true;

    public Vector2? MousePosition => input.MousePosition;

    public bool WasKeyPressed(Key key) => input.GetKeyDown(key);

    public bool IsKeyDown(Key key) => input.GetKey(key);
}
