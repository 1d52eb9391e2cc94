using System.Numerics;

namespace LittlePlanets.Engine;

public enum SelectState { Normal, Hovered, Pressed, Disabled }

/// <summary>How a widget shows hover, press and disabled states.</summary>
public enum SelectTransition { None, Tint, Scale, TintAndScale }

/// <summary>
/// A widget the player can use: buttons, sliders, toggles. The UI system drives its state from
/// touches, the mouse and the keyboard; the renderer tints and scales its subtree by that state.
/// </summary>
public abstract class UiSelectable : Component
{
    public bool Interactable = true;
    public SelectTransition Transition = SelectTransition.TintAndScale;
    public Color NormalTint = Color.White;
    public Color HoverTint = Color.White;
    public Color PressedTint = new(0.8f, 0.8f, 0.84f);
    public Color DisabledTint = new(0.75f, 0.75f, 0.75f, 0.5f);
    public float HoverScale = 1.05f;
    public float PressedScale = 0.93f;
    /// <summary>Seconds of real time a state change takes to show.</summary>
    public float FadeDuration = 0.08f;

    public SelectState State { get; internal set; }
    /// <summary>The tint the widget shows now, on its way to the state's tint.</summary>
    public Color CurrentTint { get; internal set; } = Color.White;
    /// <summary>The scale the widget shows now, on its way to the state's scale.</summary>
    public float CurrentScale { get; internal set; } = 1f;
    /// <summary>The widget's rect in screen pixels from the last layout.</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>Pixels per unit at the widget, from the last layout.</summary>
    public float ScreenScale { get; internal set; } = 1f;

    internal bool GroupAllows = true;
    internal long LaidOutFrame = -1;

    /// <summary>Usable now: interactable itself and in every group above, enabled and active.</summary>
    public bool IsInteractable => Interactable && GroupAllows && IsActiveAndEnabled;

    internal virtual void PointerDown(Vector2 screenPoint) { }
    internal virtual void PointerDrag(Vector2 screenPoint) { }
    internal virtual void PointerUp(Vector2 screenPoint, bool inside) { }
    /// <summary>Enter or Space while focused.</summary>
    public virtual void Submit() { }
    /// <summary>Arrow keys while focused; true when the widget used them.</summary>
    internal virtual bool Step(int direction, bool vertical) => false;
    /// <summary>Whether the widget keeps tracking a touch that leaves it (sliders do).</summary>
    internal virtual bool TracksDrag => false;

    internal Color TargetTint => Transition is SelectTransition.Tint or SelectTransition.TintAndScale
        ? State switch
        {
            SelectState.Hovered => HoverTint,
            SelectState.Pressed => PressedTint,
            SelectState.Disabled => DisabledTint,
            _ => NormalTint,
        }
        : Color.White;

    internal float TargetScale => Transition is SelectTransition.Scale or SelectTransition.TintAndScale
        ? State switch
        {
            SelectState.Hovered => HoverScale,
            SelectState.Pressed => PressedScale,
            _ => 1f,
        }
        : 1f;

    internal void Animate(float realDelta)
    {
        var t = FadeDuration <= 0 ? 1f : Math.Clamp(realDelta / FadeDuration, 0f, 1f);
        CurrentTint = Color.Lerp(CurrentTint, TargetTint, t);
        CurrentScale = MathX.Lerp(CurrentScale, TargetScale, t);
    }

    protected internal override void OnEnable()
    {
        // A widget shown again starts from rest, not from where it was when hidden.
        State = SelectState.Normal;
        CurrentTint = TargetTint;
        CurrentScale = 1f;
    }
}

/// <summary>A press-and-release control. Its click calls methods by name and raises <see cref="Clicked"/>.</summary>
public sealed class Button : UiSelectable
{
    public List<UiCall> OnClick = new();
    /// <summary>Ask for the click sound through <see cref="UiSounds.Click"/>.</summary>
    public bool ClickSound = true;

    public event Action<Button>? Clicked;

    /// <summary>Binds a method by name to the click.</summary>
    public Button AddCall(SceneObject? target, string method, object? argument = null)
    {
        OnClick.Add(new UiCall(target, method, argument));
        return this;
    }

    /// <summary>Fires the click as if pressed (sound, event, calls), whatever the widget's state.</summary>
    public void Click()
    {
        if (ClickSound) UiSounds.PlayClick(Object);
        try
        {
            Clicked?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"Click handler of '{Name}' failed: {e}", Object);
        }
        UiCall.InvokeAll(OnClick, null, Object);
    }

    internal override void PointerUp(Vector2 screenPoint, bool inside)
    {
        if (inside) Click();
    }

    public override void Submit() => Click();
}

public enum ToggleStyle
{
    /// <summary>A pill with a sliding knob.</summary>
    Switch,
    /// <summary>A box with a tick.</summary>
    Checkbox,
    /// <summary>Nothing of its own: the on and off objects show the state.</summary>
    None,
}

/// <summary>An on/off control; a click flips it.</summary>
public sealed class Toggle : UiSelectable
{
    private bool _isOn;

    public List<UiCall> OnValueChanged = new();
    public bool ClickSound = true;
    /// <summary>Shown while on (a tick, an "on" icon); hidden while off.</summary>
    public SceneObject? OnGraphic;
    /// <summary>Shown while off; hidden while on.</summary>
    public SceneObject? OffGraphic;
    public ToggleStyle Style = ToggleStyle.Switch;
    public Color OnColor = new(0.36f, 0.78f, 0.52f);
    public Color OffColor = new(1f, 1f, 1f, 0.28f);
    public Color KnobColor = Color.White;

    public event Action<bool>? ValueChanged;

    /// <summary>Setting it raises <see cref="ValueChanged"/> and the calls when it changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphics();
        if (!notify) return;
        try
        {
            ValueChanged?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Error($"Toggle handler of '{Name}' failed: {e}", Object);
        }
        UiCall.InvokeAll(OnValueChanged, value, Object);
    }

    private void ShowGraphics()
    {
        OnGraphic?.SetActive(_isOn);
        OffGraphic?.SetActive(!_isOn);
    }

    protected internal override void OnStart() => ShowGraphics();

    internal void Flip()
    {
        if (ClickSound) UiSounds.PlayClick(Object);
        IsOn = !_isOn;
    }

    internal override void PointerUp(Vector2 screenPoint, bool inside)
    {
        if (inside) Flip();
    }

    public override void Submit() => Flip();
}
