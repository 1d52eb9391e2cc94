using LittlePlanets.Engine;
namespace LittlePlanets.Game.Visual;

/// <summary>Destroys its object a while after it is enabled; enabling it again starts the wait again.</summary>
public abstract class DelayedDestruction : Component
{
    private double _enabledAt = double.NaN;

    /// <summary>Seconds of game time from enabling to destruction; infinite keeps the object.</summary>
    protected abstract float Delay { get; }

    protected override void OnEnable() => _enabledAt = Time.GameSecondsPrecise;

    protected override void OnUpdate()
    {
        // Read each frame, so code that adds the component may set the delay just after.
        if (double.IsNaN(_enabledAt) || Time.GameSecondsPrecise - _enabledAt < Delay) return;
        _enabledAt = double.NaN;
        if (!Object.IsDestroyed) Runtime.Destroy(Object);
    }
}

/// <summary>Removes short-lived objects (sparks, markers, poofs) after <see cref="seconds"/>.</summary>
public sealed class TimedDestruction : DelayedDestruction
{
    public float seconds = 1f;

    protected override float Delay => seconds;

    /// <summary>Makes <paramref name="target"/> vanish after <paramref name="after"/> seconds.</summary>
    public static TimedDestruction Add(SceneObject target, float after)
    {
        var timer = target.AddComponent<TimedDestruction>();
        timer.seconds = after;
        return timer;
    }
}

/// <summary>Removes a one-shot effect once its particles have had their lifetime.</summary>
public sealed class DestoryParticleAfterLifetime : DelayedDestruction
{
    [Serialized] private ParticleEmitter? _particleSystem;

    protected override float Delay => _particleSystem?.StartLifetime ?? float.PositiveInfinity;

    protected override void OnEnable()
    {
        base.OnEnable();
        _particleSystem = GetComponentInChildren<ParticleEmitter>();
        if (_particleSystem == null) Log.Warning($"{Object.Name} has no particle system to outlive", Object);
    }
}
