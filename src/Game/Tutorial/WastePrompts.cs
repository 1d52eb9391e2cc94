using LittlePlanets.Game.Devices;
namespace LittlePlanets.Game.Tutorial;

/// <summary>Completed once the furnace in the holder has burnt a number of pellets.</summary>
public sealed class AddWastePrompt : Prompt
{
    public WasteToEnergyHolder? WasteMachineItemHolder;
    public int WasteCount = 1;

    public override bool IsCompleted() =>
        WasteMachineItemHolder is { IsDestroyed: false, Item: { } item }
        && item.GetComponent<WasteToEnergyPower>() is { } power
        && power.GetWasteCount() >= WasteCount;
}
