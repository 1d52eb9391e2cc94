using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// Keys and a controller in the main menu, so the mouse is never needed: left and right (arrows,
/// A / D, the stick or the d-pad) wind the helix a planet at a time, Enter, Space or the
/// controller's A press play, B goes back like Escape; while the settings, a question or the
/// graphics list is open, the arrows and the d-pad move a visible focus and A uses it.
/// </summary>
[ExecutionOrder(50)]
public class MenuInput : Component
{
    public HelixPlanetMenu? Helix;
    public PlanetSelector? Selector;
    public SettingsMenu? Settings;
    /// <summary>How far the stick must lean to count as a press.</summary>
    public float StickThreshold = 0.55f;
    /// <summary>Seconds between repeats while the stick stays leaning.</summary>
    public float StickRepeat = 0.35f;

    private int _stickHeld;
    private double _stickNext;

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        var ui = Runtime.UI;
        var pad = input.Gamepads.Count > 0 ? input.Gamepads[0] : null;
        if (input.GetMouseButtonDown(0) && Settings != null) Settings.KeyboardDriven = false;

        var left = input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || pad?.GetButtonDown(GamepadButton.DPadLeft) == true;
        var right = input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || pad?.GetButtonDown(GamepadButton.DPadRight) == true;
        var up = input.GetKeyDown(Key.Up) || pad?.GetButtonDown(GamepadButton.DPadUp) == true;
        var down = input.GetKeyDown(Key.Down) || pad?.GetButtonDown(GamepadButton.DPadDown) == true;
        var stick = StickStep(pad);
        if (stick < 0) left = true;
        if (stick > 0) right = true;
        var keyPlay = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        var padPlay = pad?.GetButtonDown(GamepadButton.South) == true;
        var padBack = pad?.GetButtonDown(GamepadButton.East) == true;
        if ((left || right || up || down || keyPlay || padPlay || padBack || input.GetKeyDown(Key.Tab)) && Settings != null) Settings.KeyboardDriven = true;

        if (padBack && !input.BackPressed)
        {
            Settings?.MenuBack();
            return;
        }

        if (PanelInFront())
        {
            var slider = ui.FocusVisible ? ui.Focused as Slider : null;
            // A focused slider takes left and right itself.
            if (up || left && slider == null) ui.MoveFocus(-1);
            else if (down || right && slider == null) ui.MoveFocus(1);
            if (padPlay && ui.Focused is Button button && ui.FocusVisible) button.Click();
            return;
        }

        if (Helix is not { IsDestroyed: false }) return;
        if (left || right)
        {
            // Winding leaves the widgets: Enter now means play.
            if (ui.FocusVisible) ui.Focus(null);
            Helix.StepPlanets(right ? 1 : -1);
            return;
        }
        // Enter on a focused widget is the widget's.
        if (keyPlay && ui.FocusVisible && ui.Focused != null) return;
        if (keyPlay || padPlay) PressPlay();
    }

    /// <summary>Presses the selector's play button, as a click would, when the planet at the front may be played.</summary>
    public bool PressPlay()
    {
        if (Selector is not { IsDestroyed: false } selector || !selector.CanPlaySelection) return false;
        var button = selector.PlayButton;
        if (button == null || !button.IsInteractable) return false;
        button.Click();
        return true;
    }

    private bool PanelInFront() => Settings != null && (Settings.ShowMenu || Settings.DialogShowing || Settings.GraphicsOpen || Settings.CreditsShowing);

    private int StickStep(Gamepad? pad)
    {
        var x = pad?.GetAxis(GamepadAxis.LeftX) ?? 0f;
        var dir = x > StickThreshold ? 1 : x < -StickThreshold ? -1 : 0;
        var now = Time.RealSecondsSinceStart;
        if (dir == 0)
        {
            _stickHeld = 0;
            return 0;
        }
        if (dir != _stickHeld)
        {
            _stickHeld = dir;
            _stickNext = now + StickRepeat;
            return dir;
        }
        if (now < _stickNext) return 0;
        _stickNext = now + StickRepeat;
        return dir;
    }
}
