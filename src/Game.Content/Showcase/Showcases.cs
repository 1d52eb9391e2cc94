using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content;

/// <summary>
/// The two demonstration scenes: "EngineShowcase" (physics, animation, tweens, splines and
/// particles on one small stage) and "Showcase" (every model of the art kit with the interface
/// widgets beside them). The executable registers them; <c>--scene NAME</c> opens one.
/// </summary>
public static class Showcases
{
    public const string EngineSceneName = "EngineShowcase";
    public const string ArtSceneName = "Showcase";

    /// <summary>Registers both scenes (and the art kit's models) with the runtime's scene service.</summary>
    public static void RegisterAll(Runtime runtime)
    {
        ArtKit.RegisterAll();
        runtime.Scenes.Register(EngineSceneName, EngineShowcase.Build);
        runtime.Scenes.Register(ArtSceneName, ArtShowcase.Build);
    }
}
