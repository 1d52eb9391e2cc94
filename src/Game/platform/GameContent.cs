using LittlePlanets.Engine;
using LittlePlanets.Game.Content;

namespace LittlePlanets.Game;

/// <summary>Makes the art kit's models, its shared materials and the animation controllers nameable by scene data. Safe to call more than once.</summary>
public static class GameContent
{
    private static bool _registered;

    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        ArtKit.RegisterAll();
        Assets.RegisterResolver(ArtMaterials.Find);
        Assets.RegisterResolver<AnimatorController>(AnimatorController.Load);
    }
}
