using LittlePlanets.Engine;
namespace LittlePlanets.Game.Flow;

/// <summary>Logs its object's life (created, started, enabled, disabled, destroyed), for hunting lifecycle bugs.</summary>
public sealed class LifetimeTracker : Component
{
    protected override void OnCreate() => Log.Info("Lifetime: created " + Name, this);
    protected override void OnStart() => Log.Info("Lifetime: started " + Name, this);
    protected override void OnEnable() => Log.Info("Lifetime: enabled " + Name, this);
    protected override void OnDisable() => Log.Info("Lifetime: disabled " + Name, this);
    protected override void OnDestroyed() => Log.Info("Lifetime: destroyed " + Name, this);
}
