using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// The source of a treatment plant's socket, standing in a basin. Its water objects get their own
/// material copies so each pump stroke can tint them a step from dirty towards clean.
/// </summary>
public class WaterTreatmentPlantPowerSource : PowerSource
{
    private static readonly string[] ColorProperties = ["_Color", "_SpecColor"];

    public WaterPowerSource? waterSource;
    public List<MaterialTransition> transitionMaterials = new();
    public List<SceneObject?> waterObjects = new();

    /// <summary>The cleanliness the water was last tinted to, 0 dirty to 1 clean.</summary>
    public float Cleanliness { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        foreach (var water in waterObjects)
        {
            if (water == null || water.IsDestroyed) continue;
            foreach (var r in water.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                for (var i = 0; i < transitionMaterials.Count; i++)
                {
                    if (transitionMaterials[i].AssignCopy(r)) break;
                }
            }
        }
    }

    public bool IsInWater() => waterSource is { IsDestroyed: false, IsWaterEmpty: false };

    public void TransitionMaterial(int numPumped, int totalPumpsNeeded)
    {
        if (totalPumpsNeeded < 1) totalPumpsNeeded = 1;
        var from = Math.Clamp((numPumped - 1) / (float)totalPumpsNeeded, 0f, 1f);
        var to = Math.Clamp(numPumped / (float)totalPumpsNeeded, 0f, 1f);
        Runtime.Tweens.Value(Object, from, to, SetTransition).Over(0.3f).Easing(Ease.OutExpo);
    }

    public void SetTransition(float t)
    {
        Cleanliness = t;
        for (var i = 0; i < transitionMaterials.Count; i++)
        {
            foreach (var property in ColorProperties) transitionMaterials[i].LerpColor(property, t);
        }
    }
}
