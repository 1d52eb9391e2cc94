using LittlePlanets.Engine;
using LittlePlanets.Game.Content;

namespace LittlePlanets.Game;

/// <summary>Makes the art kit's models and its shared materials (the device glows, "Glow.Battery"...) nameable by scene data. Safe to call more than once.</summary>
public static class GameContent
{
    private static bool _registered;

    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        ArtKit.RegisterAll();
        Assets.RegisterResolver(ArtMaterials.Find);
    }
}
