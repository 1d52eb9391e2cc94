namespace LittlePlanets.Game.Devices;

/// <summary>A machine that burns waste pellets for power; emptied (count 0, switched off) when asked.</summary>
public interface IWasteToEnergyMachine
{
    void ResetWasteCount();
}
