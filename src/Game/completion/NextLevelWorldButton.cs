using LittlePlanets.Engine;

namespace LittlePlanets.Game;

// The button's press, reveal and level hand-over are filled in later.
/// <summary>The model of the next planet that the player presses after a win.</summary>
public class NextLevelWorldButton : Component
{
    /// <summary>Hands the button the model of the next planet.</summary>
    public virtual void AddLevelMesh(SceneObject? NextLevelMesh) { }
}
