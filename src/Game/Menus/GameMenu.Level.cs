using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Rotation;
namespace LittlePlanets.Game.Menus;

// The in-game menu's hold on the level being played: the planet's rotation and the hero.
public partial class GameMenu
{
    /// <summary>The level planet's rotation controller.</summary>
    public ArcballRotation? WorldArcBall;
    /// <summary>The hero of the level.</summary>
    public Player? Teo;

    partial void FindLevelPieces()
    {
        var level = LiveLevel.Of(Runtime);
        WorldArcBall = level?.world?.GetComponent<ArcballRotation>();
        Teo = level?.PlayerInst;
    }

    /// <summary>Turns the planet until the object faces the camera (a house icon of the grid).</summary>
    public void RotateToObject(Transform? OurObject)
    {
        if (OurObject is not { Object.IsDestroyed: false }) return;
        // With two planets, turn the one the object stands on.
        var arcball = LevelManager.WorldOf(OurObject)?.GetComponent<ArcballRotation>() ?? WorldArcBall;
        if (arcball is { IsDestroyed: false }) arcball.RotateWorldToTarget(OurObject.Object);
    }

    /// <summary>Turns the planet to the hero; pressed in the open menu, the menu closes as the planet turns.</summary>
    public void FindTeo()
    {
        if (ShowMenu) playClick();
        if (Teo is { IsDestroyed: false } teo) RotateToObject(teo.Transform);
    }
}
