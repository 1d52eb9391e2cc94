using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// Teo on the menu's home planet plays the hero's own animations but has no level around him: no
/// item to carry, no belt, no dust to kick up. The clips' events land here and do nothing, so the
/// same animation set serves both.
/// </summary>
public sealed class MenuFigure : Component
{
    public void onFootStepRight() { }
    public void onFootStepLeft() { }
    public void AttachItemToCarryBone() { }
    public void AttachItemToHolder() { }
    public void ActivateBelt() { }
    public void DeactivateBelt() { }
}
