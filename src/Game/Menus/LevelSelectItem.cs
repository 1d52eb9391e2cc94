using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>A planet of the level-select helix: the level it stands for and its won and unwon looks.</summary>
public class LevelSelectItem : Component
{
    /// <summary>Scene name of the level; the key into the level catalogue.</summary>
    public string LevelFileName = "";
    public SceneObject? CleanLevel;
    public SceneObject? DirtyLevel;

    public void SetLevelState(bool Clean)
    {
        CleanLevel?.SetActive(Clean);
        DirtyLevel?.SetActive(!Clean);
    }
}
