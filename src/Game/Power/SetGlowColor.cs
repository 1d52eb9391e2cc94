/*
 * Gives a glow ring the material listed for a device kind: SetGlow searches the table, puts a
 * clone of the match on the renderer, then sets the colour's alpha to 1, match or not.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
namespace LittlePlanets.Game.Power;

/// <summary>The glow material of one device kind.</summary>
public sealed class ItemGlowMaterialSettings
{
    public ItemType type = ItemType.MAX;
    public Material? material;
}

/// <summary>Colours a socket's glow ring after the kind of device its holder accepts.</summary>
public class SetGlowColor : Component
{
    public ItemGlowMaterialSettings[] itemGlowSettings = [];
    public MeshRenderer? glowRenderer;

    public void SetGlow(ItemType type)
    {
        if (glowRenderer == null) return;
        Material? found = null;
        foreach (var s in itemGlowSettings)
        {
            if (s != null && s.type == type)
            {
                // The first entry of the kind decides: if its material is unset, found stays null
                // and the ring keeps its present material.
                found = s.material;
                break;
            }
        }
        if (found == null) Log.Info("Could not find material matching type: " + type, Object);
        else if (found != glowRenderer.Material) glowRenderer.Material = found.Clone();
        var m = glowRenderer.OwnMaterial;
        if (m != null) m.Color = m.Color.WithAlpha(1f);
    }
}
