using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// The layer of a device that beams feed: carried, or resting on a socket that feeds nothing, it sits
/// on its carried layer, which beams pass by; placed on a socket with an output it takes its own
/// layer again and is a beam target.
/// </summary>
internal static class BeamTargetLayer
{
    /// <summary>
    /// Takes the object's own layer into <paramref name="startLayer"/> the first time only (enabled
    /// again while carried, its layer is the carried one), then idles it if it feeds nothing.
    /// </summary>
    public static void Enabled(PowerSource source, ref int startLayer, ref bool taken, int carriedLayer)
    {
        if (!taken)
        {
            startLayer = source.Object.Layer;
            taken = true;
        }
        if (!source.HasAnyPowerOutputs()) source.Object.Layer = carriedLayer;
    }

    /// <summary>On a socket that feeds something it becomes a beam target again; on a shelf it stays idle.</summary>
    public static void Placed(PowerSource source, int startLayer)
    {
        if (source.HasAnyPowerOutputs()) source.Object.Layer = startLayer;
    }

    public static void PickedUp(PowerSource source, int carriedLayer) => source.Object.Layer = carriedLayer;
}
