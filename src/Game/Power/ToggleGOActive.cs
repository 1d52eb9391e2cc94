using LittlePlanets.Engine;
namespace LittlePlanets.Game.Power;

/// <summary>Shows or hides one object with its state.</summary>
public class ToggleGOActive : Toggleable
{
    public SceneObject? targetGO;

    public override void SetOn(bool on)
    {
        targetGO?.SetActive(on);
        if (on) On();
        else Off();
    }
}
