using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// A hand pump set on a treatment plant. While the plant's basin holds water the pump can be
/// tapped: each stroke makes the water a step cleaner, and its source counts the strokes.
/// </summary>
public class WaterTreatment : ItemToCarry
{
    private const string IsInWaterBool = "IsInWater";
    private const string IsPoweredBool = "IsPowered";

    [Serialized] private int _numPumped;
    [Serialized] private int _totalPumpsNeeded;
    [Serialized] private bool _isInWater;
    /// <summary>The tap target; on only while the pump stands in water.</summary>
    public Collider? PumpCollider;
    [NonSerialized] private WaterTreatmentPlantPowerSource? _treatmentPlant;
    [NonSerialized] private NavNode? _plantNode;
    public string pumpAnimTriggerName = "";
    public EventEffects StopWaterTreatmentEffects = new();
    public EventEffects PumpWaterTreatmentEffects = new();
    public ParticleEmitter? PumpWaterTreatmentParticles;

    /// <summary>Strokes since the pump was last picked up.</summary>
    public int numPumps => _numPumped;

    public int TotalPumpsNeeded => _totalPumpsNeeded;

    public bool IsInWater => _isInWater;

    public WaterTreatmentPlantPowerSource? TreatmentPlant => _treatmentPlant;

    public override ItemType GetItemType() => ItemType.WaterTreatment;

    public override void ItemName() => Object.Name = "WaterTreament";

    protected override void OnStart()
    {
        base.OnStart();
        _isInWater = false;
        PumpCollider ??= GetComponent<Collider>();
        if (PumpCollider != null) PumpCollider.Enabled = false;
        FindPlant();
    }

    protected override void OnUpdate()
    {
        var plant = _treatmentPlant;
        if (plant == null || plant.IsDestroyed || !IsItemPlaced()) return;
        _isInWater = plant.IsInWater();
        itemAnimator?.SetBool(IsInWaterBool, _isInWater);
        if (_isInWater)
        {
            EnablePump();
            return;
        }
        DisablePump();
        StopSpray();
        // A plant whose basin has no water cannot run, whatever powered it.
        plant.TurnOffPower();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Play(StopWaterTreatmentEffects);
    }

    public void Pump()
    {
        _numPumped++;
        PumpWaterTreatmentEffects.TriggerEventEffects(Object, null);
        PumpWaterTreatmentParticles?.Play();
        if (!string.IsNullOrEmpty(pumpAnimTriggerName)) itemAnimator?.SetTrigger(pumpAnimTriggerName);
        _treatmentPlant?.TransitionMaterial(_numPumped, _totalPumpsNeeded);
    }

    public void SetTotalPumpsRequired(int n) => _totalPumpsNeeded = n;

    public void EnablePump()
    {
        if (PumpCollider != null) PumpCollider.Enabled = true;
        // Teo cannot walk onto a working pump: the node would take him to the pump's handle.
        if (PlantNode() is { } node) node.canNavigate = false;
    }

    public void DisablePump()
    {
        if (PumpCollider != null) PumpCollider.Enabled = false;
        if (PlantNode() is { } node) node.canNavigate = true;
    }

    // Asked every frame the pump stands in water: the walk up to the node is made once per plant.
    private NavNode? PlantNode()
    {
        if (_plantNode is not { IsDestroyed: false }) _plantNode = _treatmentPlant?.GetComponentInParent<NavNode>(includeInactive: true);
        return _plantNode;
    }

    private void StopSpray()
    {
        var spray = PumpWaterTreatmentParticles;
        if (spray == null || !spray.IsEmitting) return;
        spray.EmissionEnabled = false;
        ItemPoweredEffects.StopSound();
    }

    public override void OnNodePowerOn()
    {
        base.OnNodePowerOn();
        itemAnimator?.SetBool(IsPoweredBool, true);
        if (PumpWaterTreatmentParticles != null)
        {
            PumpWaterTreatmentParticles.Looping = true;
            PumpWaterTreatmentParticles.EmissionEnabled = true;
        }
    }

    public override void OnNodePowerOff()
    {
        base.OnNodePowerOff();
        itemAnimator?.SetBool(IsPoweredBool, false);
        Play(StopWaterTreatmentEffects);
    }

    public override void OnAttachItemToHolder()
    {
        base.OnAttachItemToHolder();
        FindPlant();
    }

    public override void OnAttachItemToPlayer(Player player)
    {
        base.OnAttachItemToPlayer(player);
        // The node it stood on is walkable again once the pump is gone.
        if (_treatmentPlant != null) DisablePump();
        _treatmentPlant = null;
        _plantNode = null;
    }

    public void NotifyPower(bool powered) => itemAnimator?.SetBool(IsPoweredBool, powered);

    /// <summary>Called by the source when the pump is taken: a later placement starts again from no strokes.</summary>
    internal void ResetPumps() => _numPumped = 0;

    private void FindPlant()
    {
        _treatmentPlant = Transform.Parent?.Object.GetComponentInParent<WaterTreatmentPlantPowerSource>(includeInactive: true);
        _plantNode = null;
    }
}
