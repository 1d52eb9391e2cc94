using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Menus;

// The in-game menu's ways out of a level: restart and back to the main menu.
public partial class GameMenu
{
    /// <summary>Seconds between leaving for the main menu and asking for it, while the level slides away.</summary>
    public const float MainMenuDelay = 2.5f;

    public void restartClick()
    {
        SetAlphaNow(NextLevelButton?.Object, 1f);
        LevelManager.LiveSceneManager(Runtime)?.RestartScene();
        PlayBackSound();
        HidePause();
    }

    public void menuClick()
    {
        HidePause();
        PlayExitSound();
        StartRoutine(GoToMainMenu());
    }

    public IEnumerator GoToMainMenu()
    {
        Runtime.FindObjectOfType<LevelLoad>()?.UnloadAction();
        ResetGameMenu();
        Dialog?.Object.SetActive(false);
        yield return new WaitRealSeconds(MainMenuDelay);
        var scenes = LevelManager.LiveSceneManager(Runtime);
        scenes?.MainMenu();
        LeaveWithTheLevel(scenes);
    }
}
