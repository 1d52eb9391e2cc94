using LittlePlanets.Game.Devices;
namespace LittlePlanets.Game.Vehicles;

/// <summary>A ferry run by a waste-to-energy machine, which is emptied each time the ferry reaches an end.</summary>
public class WasteEnteryPoweredFerryCarController : FerryCarController
{
    public IWasteToEnergyMachine? WasteMachine;

    public override void OnReachedEndOfSpline()
    {
        base.OnReachedEndOfSpline();
        WasteMachine?.ResetWasteCount();
    }

    public override void OnReachedBeginningOfSpline()
    {
        base.OnReachedBeginningOfSpline();
        WasteMachine?.ResetWasteCount();
    }
}
