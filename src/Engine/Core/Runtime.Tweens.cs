namespace LittlePlanets.Engine;

public sealed partial class Runtime
{
    private Tweens? _tweens;

    /// <summary>Tween requests; the service is added on first use.</summary>
    public Tweens Tweens => _tweens ??= AddSystem(new Tweens());
}
