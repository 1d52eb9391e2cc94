using LittlePlanets.Engine;
namespace LittlePlanets.Game.Visual;

/// <summary>Swells and thins a line's width on a sine, so a live wire or a beam looks alive.</summary>
public sealed class LinePulse : Component
{
    /// <summary>The line to pulse; its object's own line when unset.</summary>
    public LineRenderer? Line;
    public float LineStartSize = 1f;
    public float Amplitude = 1f;
    public float Frequency = 1f;

    protected override void OnStart() => Line ??= GetComponent<LineRenderer>();

    protected override void OnUpdate()
    {
        if (Line == null) return;
        // A width below zero would turn the ribbon inside out.
        Line.Width = MathF.Max(0f, WidthAt(Time.GameSeconds));
    }

    public float WidthAt(float seconds) => MathF.Sin(seconds * Frequency) * Amplitude + LineStartSize;
}
