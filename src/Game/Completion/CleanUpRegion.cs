using LittlePlanets.Engine;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Completion;

/// <summary>
/// A stretch of the planet that turns clean when power first reaches it: its objects' dirty
/// materials are swapped for private copies that blend to the clean look, and the clean-up
/// triggers under them fire once. Once clean it stays powered and clean; it ignores power-off.
/// </summary>
public class CleanUpRegion : PowerSource
{
    public MaterialLerpMode lerpMode = MaterialLerpMode.AllProperites;
    public List<MaterialTransition?> regionMaterials = new();
    /// <summary>Seconds of the material blend.</summary>
    public float transitionDuration = 1f;
    public List<SceneObject?> cleanUpObjects = new();
    /// <summary>The triggers found under the objects when the region starts.</summary>
    [NonSerialized]
    public List<CleanUpTrigger> _eventTriggers = new();

    protected override void OnStart()
    {
        regionMaterials.RemoveAll(static m => m?.startMaterial == null);
        cleanUpObjects.RemoveAll(static o => o == null || o.IsDestroyed);
        SetupRegionObjects();
        base.OnStart();
    }

    public void SetupRegionObjects()
    {
        _eventTriggers.Clear();
        foreach (var obj in cleanUpObjects)
        {
            if (obj == null) continue;
            SetGoToMaterialInstance(obj);
            _eventTriggers.AddRange(obj.GetComponentsInChildren<CleanUpTrigger>());
        }
    }

    /// <summary>Switches every active renderer under the object whose material is a transition's start material to that transition's copy.</summary>
    public void SetGoToMaterialInstance(SceneObject obj)
    {
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>()) AssignMatchingMaterialToRenderer(r);
    }

    public void AssignMatchingMaterialToRenderer(MeshRenderer renderer)
    {
        foreach (var transition in regionMaterials)
        {
            if (transition != null && transition.AssignCopy(renderer)) return;
        }
    }

    public override void OnPoweredOn()
    {
        base.OnPoweredOn();
        TriggerAllObjects();
    }

    /// <summary>Once clean, always clean.</summary>
    public override void TurnOffPower() { }

    public void TriggerAllObjects()
    {
        foreach (var trigger in _eventTriggers)
        {
            if (trigger == null || trigger.IsDestroyed) continue;
            trigger.SetCleanUpRegion(this);
            trigger.TriggerCleanUp();
        }
        AnimateMaterialBlending();
    }

    public void AnimateMaterialBlending() =>
        Runtime.Tweens.Value(Object, 0f, 1f, UpdateMaterialLerp).Over(transitionDuration).Easing(Ease.InOutSine);

    public void UpdateMaterialLerp(float t)
    {
        foreach (var transition in regionMaterials)
        {
            if (transition == null) continue;
            if (lerpMode == MaterialLerpMode.AllProperites) LerpAllMaterialProperites(transition, t);
            else UVSafeMaterialLerp(transition, t);
        }
    }

    public void LerpAllMaterialProperites(MaterialTransition transition, float t) => transition.LerpAll(t);

    public void UVSafeMaterialLerp(MaterialTransition transition, float t)
    {
        LerpColorProperty(transition, "_Color", t);
        LerpColorProperty(transition, "_SpecColor", t);
    }

    public void LerpColorProperty(MaterialTransition transition, string propertyName, float t) => transition.LerpColor(propertyName, t);
}

// The region a trigger belongs to, set when the region first fires it.
public abstract partial class CleanUpTrigger
{
    public const string DuplicateMessage = "Duplicate CleanUpTrigger found please fix! -- this trigger is already part of ";

    public CleanUpRegion? cleanUpRegion;

    public virtual void SetCleanUpRegion(CleanUpRegion region)
    {
        if (cleanUpRegion != null) Log.Info(DuplicateMessage + cleanUpRegion.Name, region.Object);
        cleanUpRegion = region;
    }
}

/// <summary>Switches an object on or off; objects it switches on take the region's clean-up materials too.</summary>
public sealed class SetActiveObjectOnTrigger : CleanUpTrigger
{
    public enum Mode { disable = 0, enable = 1 }

    public Mode mode = Mode.enable;
    public SceneObject? target;

    public override void TriggerCleanUp()
    {
        if (target is { IsDestroyed: false }) target.SetActive(mode == Mode.enable);
        cleanUpRegion?.SetGoToMaterialInstance(Object);
    }
}
