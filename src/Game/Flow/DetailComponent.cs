using LittlePlanets.Engine;
namespace LittlePlanets.Game.Flow;

/// <summary>
/// Marks a decoration that only exists from a detail level up: below it the object is removed when
/// it starts. Changing the level later brings nothing back until the scene loads again.
/// </summary>
public sealed class DetailComponent : Component
{
    public SceneManager.GameDetailMode DeleteIfDetailIsLessThan = SceneManager.GameDetailMode.HIGH;

    protected override void OnStart()
    {
        var manager = SceneManager.Inst;
        if (manager != null && manager.DetailMode < DeleteIfDetailIsLessThan) Runtime.DestroyNow(Object);
    }
}
