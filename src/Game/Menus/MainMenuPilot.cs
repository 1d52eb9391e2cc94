using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// Chooses a level in the main menu the way a player with a keyboard does: waits for the helix,
/// winds it a planet at a time with the right arrow until the level's planet stands at the front,
/// then presses Enter. Recorded solutions played in the window come to their level this way.
/// </summary>
public static class MainMenuPilot
{
    /// <summary>Seconds the menu may take to come up and let the player choose.</summary>
    public const float ReadySeconds = 30f;

    /// <summary>A routine that ends with <paramref name="failure"/> null once play was pressed on the level, or with the reason it could not be.</summary>
    public static IEnumerator Choose(Runtime runtime, ScriptedInput script, string level, Action<string?> failure)
    {
        var until = runtime.Time.RealSecondsSinceStart + ReadySeconds;
        PlanetSelector? selector = null;
        HelixPlanetMenu? helix = null;
        while (selector == null || helix == null || !helix.IsSettled || !selector.SelectedPlanet)
        {
            if (runtime.Time.RealSecondsSinceStart > until)
            {
                failure("the main menu never let a planet be chosen");
                yield break;
            }
            selector = runtime.FindObjectOfType<PlanetSelector>();
            helix = selector?.HelixMenu;
            yield return null;
        }
        var planets = helix.PlanetLevelData.Count;
        for (var step = 0; step <= planets; step++)
        {
            if (selector.SavedLevel?.LevelFileName == level && selector.SelectedPlanet)
            {
                if (!selector.UnlockLevel)
                {
                    failure($"{level} is locked in this save");
                    yield break;
                }
                yield return Press(script, Key.Enter);
                // Nothing happened: the press did not reach the play button.
                if (selector.bCheckPlanets)
                {
                    failure($"pressing play on {level} did nothing");
                    yield break;
                }
                failure(null);
                yield break;
            }
            yield return Press(script, Key.Right);
            var settleBy = runtime.Time.RealSecondsSinceStart + 5f;
            yield return null;
            while (!(helix.IsSettled && selector.SelectedPlanet) && runtime.Time.RealSecondsSinceStart < settleBy) yield return null;
        }
        failure($"{level} is not on the main menu's helix");
    }

    private static IEnumerator Press(ScriptedInput script, Key key)
    {
        script.KeyDown(key);
        yield return null;
        script.KeyUp(key);
        yield return null;
    }

    /// <summary>Marks every level before <paramref name="level"/> in the catalogue as won, so that it is open (a throwaway save).</summary>
    public static void OpenUpTo(DataManager data, string level)
    {
        var index = data.FindLevelIndexByName(level);
        for (var i = 0; i < index; i++)
        {
            var name = data.LevelStates[i]?.LevelFileName;
            if (!string.IsNullOrEmpty(name) && !data.HasCompletedLevel(name)) data.AddCompletedLevelAndSave(name);
        }
    }
}
