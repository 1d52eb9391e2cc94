using LittlePlanets.Engine;
namespace LittlePlanets.Game.Visual;

/// <summary>Puts its object into a named layer when enabled, so scene data can pick which cameras draw it.</summary>
public sealed class SetLayer : Component
{
    public string layerName = "";

    protected override void OnEnable()
    {
        var layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Warning($"{Object.Name}: there is no layer '{layerName}'", Object);
            return;
        }
        Object.Layer = layer;
    }
}
