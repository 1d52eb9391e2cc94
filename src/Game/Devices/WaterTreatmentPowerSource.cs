using System.Numerics;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Input;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>A pump's source: switches on at the stroke that reaches <see cref="numPumpsRequired"/>.</summary>
public class WaterTreatmentPowerSource : ItemPowerSource, IKeyWorked
{
    protected override void OnEnable()
    {
        base.OnEnable();
        KeyWorkedDevices.Enabled(this);
    }

    protected override void OnDisable()
    {
        KeyWorkedDevices.Disabled(this);
        base.OnDisable();
    }

    public int numPumpsRequired = 3;
    private WaterTreatment? _waterTreatment;

    public WaterTreatment? Pump => _waterTreatment ??= GetComponent<WaterTreatment>();

    protected override void OnStart()
    {
        // Fewer than one stroke would make every step of the water's colour a division by zero.
        if (numPumpsRequired < 1)
        {
            LittlePlanets.Engine.Log.Warning($"'{Object.Name}' needs at least one pump stroke; using 1.", Object);
            numPumpsRequired = 1;
        }
        Pump?.SetTotalPumpsRequired(numPumpsRequired);
        base.OnStart();
    }

    public void OnTap(TapInfo tapInfo) => Stroke();

    private void Stroke()
    {
        var pump = Pump;
        if (pump == null) return;
        pump.Pump();
        if (IsCharged && HasAnyPowerOutputs()) TurnOnPower(this);
    }

    public Vector3 KeyPosition => Transform.Position;

    public bool TakesSteps => false;

    public bool KeyStep(int direction) => false;

    /// <summary>A press is a stroke, taken only while a tap could reach the pump.</summary>
    public bool KeyPress()
    {
        if (Pump is not { PumpCollider.Enabled: true }) return false;
        Stroke();
        return true;
    }

    public bool IsCharged => Pump is { } p && p.numPumps >= numPumpsRequired;

    public override bool ShouldPowerOnPlacement() => IsCharged;

    public override void OnItemPickedUp()
    {
        base.OnItemPickedUp();
        TurnOffPower();
        Pump?.ResetPumps();
    }

    public override void OnPoweredOn()
    {
        base.OnPoweredOn();
        Pump?.NotifyPower(true);
    }

    public override void OnPoweredOff()
    {
        base.OnPoweredOff();
        Pump?.NotifyPower(false);
    }
}
