namespace LittlePlanets.Engine;

public sealed partial class Runtime
{
    private AnimationSystem? _animation;

    /// <summary>Steps the animators; added on first use.</summary>
    public AnimationSystem Animation => _animation ??= AddSystem(new AnimationSystem());
}
