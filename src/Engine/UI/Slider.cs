using System.Numerics;

namespace LittlePlanets.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging a thumb along a track.</summary>
public sealed class Slider : UiSelectable
{
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public List<UiCall> OnValueChanged = new();
    public Color TrackColor = new(1f, 1f, 1f, 0.25f);
    public Color FillColor = new(1f, 0.78f, 0.3f);
    public Color ThumbColor = Color.White;
    /// <summary>Thickness of the track as a fraction of the rect's short side.</summary>
    public float TrackThickness = 0.3f;
    /// <summary>Diameter of the thumb in units; 0 makes it as thick as the rect.</summary>
    public float ThumbSize;

    public event Action<float>? ValueChanged;

    /// <summary>Setting it clamps (and rounds, for whole numbers) and raises <see cref="ValueChanged"/> and the calls when it changes.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(MaxValue - MinValue) < 1e-12f ? 0f : Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MathX.LerpUnclamped(MinValue, MaxValue, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>A touch is dragging the thumb.</summary>
    public bool IsDragging { get; internal set; }

    public bool IsVertical => Direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float value)
    {
        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        return WholeNumbers ? MathF.Round(value) : value;
    }

    private void Set(float value, bool notify)
    {
        value = Clamp(value);
        if (value == _value) return;
        _value = value;
        if (!notify) return;
        try
        {
            ValueChanged?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Error($"Slider handler of '{Name}' failed: {e}", Object);
        }
        UiCall.InvokeAll(OnValueChanged, value, Object);
    }

    /// <summary>
    /// The track in pixels: where the thumb's centre sits at the low and the high end of the range,
    /// and the thumb's diameter. The thumb stays inside the rect at both ends.
    /// </summary>
    public (Vector2 Start, Vector2 End, float Thumb) Track(Rect rect, float pixelsPerUnit)
    {
        var vertical = IsVertical;
        var cross = vertical ? rect.Width : rect.Height;
        var along = vertical ? rect.Height : rect.Width;
        var thumb = ThumbSize > 0 ? ThumbSize * pixelsPerUnit : cross;
        var inset = Math.Min(thumb / 2f, along / 2f);
        var c = rect.Center;
        Vector2 a, b;
        if (vertical)
        {
            a = new Vector2(c.X, rect.Y + inset);
            b = new Vector2(c.X, rect.YMax - inset);
        }
        else
        {
            a = new Vector2(rect.X + inset, c.Y);
            b = new Vector2(rect.XMax - inset, c.Y);
        }
        return Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop ? (b, a, thumb) : (a, b, thumb);
    }

    /// <summary>The value a touch at a screen point gives, from the last layout (not clamped to whole numbers).</summary>
    public float ValueAt(Vector2 screenPoint)
    {
        var (start, end, _) = Track(ScreenRect, ScreenScale);
        var axis = end - start;
        var lengthSquared = axis.LengthSquared();
        var t = lengthSquared < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(screenPoint - start, axis) / lengthSquared, 0f, 1f);
        return MathX.LerpUnclamped(MinValue, MaxValue, t);
    }

    internal override bool TracksDrag => true;

    internal override void PointerDown(Vector2 screenPoint)
    {
        IsDragging = true;
        Value = ValueAt(screenPoint);
    }

    internal override void PointerDrag(Vector2 screenPoint) => Value = ValueAt(screenPoint);

    internal override void PointerUp(Vector2 screenPoint, bool inside) => IsDragging = false;

    internal override bool Step(int direction, bool vertical)
    {
        if (vertical != IsVertical) return false;
        var step = WholeNumbers ? 1f : (MaxValue - MinValue) / 20f;
        // Up and left lower the value on a left-to-right or top-to-bottom slider.
        var sign = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop ? -1 : 1;
        Value = _value + direction * sign * step;
        return true;
    }

    // A range from scene data may not hold the default value.
    protected internal override void OnCreate() => _value = Clamp(_value);

    protected internal override void OnDisable() => IsDragging = false;
}
