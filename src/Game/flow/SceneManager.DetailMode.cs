using LittlePlanets.Engine;

namespace LittlePlanets.Game;

public partial class SceneManager : Component
{
    /// <summary>Graphics detail level; the numbers are stored in the save file.</summary>
    public enum GameDetailMode
    {
        LOW = 0,
        MEDIUM = 1,
        HIGH = 2,
    }
}
