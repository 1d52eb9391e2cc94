using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Menus;
namespace LittlePlanets.Game.Tests.Menus;

/// <summary>The main menu as a keyboard player meets it: wait for the helix, wind it, press play.</summary>
internal static class MenuSteps
{
    public static PlanetSelector? Selector(HeadlessHost host) => host.Runtime.FindObjectOfType<PlanetSelector>();

    /// <summary>Runs until the menu lets the planet at the front be played; false when it never does.</summary>
    public static bool RunUntilChoosable(HeadlessHost host, int frames = 1200) =>
        host.RunUntil(() => Selector(host) is { CanPlaySelection: true } s && s.HelixMenu!.IsSettled, frames);

    public static string? FrontLevel(HeadlessHost host) => Selector(host)?.SavedLevel?.LevelFileName;

    public static bool Playing(HeadlessHost host, string level) =>
        host.Runtime.ActiveScene?.Name == level && LevelManager.Inst is { IsDestroyed: false } lm && lm.Object.Scene?.Runtime == host.Runtime && lm.PlayerInst?.CanMove() == true;

    /// <summary>From the menu to a playable level with Enter alone.</summary>
    public static bool PlayFront(HeadlessHost host, string expected, int frames = 1500)
    {
        if (!RunUntilChoosable(host)) return false;
        host.PressKey(Key.Enter);
        return host.RunUntil(() => Playing(host, expected), frames);
    }
}
