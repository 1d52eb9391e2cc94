namespace LittlePlanets.Engine;

/// <summary>Something whose opacity can be faded: UI groups and graphics. Fade tweens write <see cref="Alpha"/>.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
