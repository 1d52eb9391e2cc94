using LittlePlanets.Engine;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Menus;

/// <summary>A button that goes back to the main menu from another scene.</summary>
public class MainMenuButton : Component
{
    public void GoToMainMenu() => SceneManager.Inst?.MainMenu();
}
