using LittlePlanets.Engine;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Vehicles;

/// <summary>
/// A car the player drags along its path with one finger: it follows the point of the path nearest
/// the finger's ray and stops at the ends and at closed gates. Drags are ignored while the hero walks
/// over the car and while a tutorial holds it.
/// </summary>
public class DragCarController : CarController
{
    public bool bDragging;
    public bool bTutorialLock;

    private bool Powered => car != null && car.IsPowered;

    public void OnDragStart(DragStartInfo info)
    {
        if (car == null || info.FingerId != 0 || car.CheckNodeTraversal() || bTutorialLock) return;
        bDragging = true;
        if (Powered) car.StartMovement();
    }

    public void OnDrag(DragInfo info)
    {
        if (car?.carPath == null || info.FingerId != 0 || car.CheckNodeTraversal() || !bDragging || !Powered) return;
        var camera = Camera.Main;
        if (camera == null) return;
        car.SetSplinePosition(car.carPath.CalculateSplinePosition(camera.ScreenPointToRay(info.ScreenPosition)));
    }

    public void OnDragEnd(DragEndInfo info)
    {
        if (info.FingerId != 0 || !bDragging) return;
        bDragging = false;
        if (Powered) car!.EndMovement();
    }

    public override void OnPoweredOn()
    {
        if (bDragging) car?.StartMovement();
    }

    public override void OnPoweredOff()
    {
        if (bDragging) car?.EndMovement();
    }

    public void OnTutorialLock() => bTutorialLock = true;

    public void OnTutorialUnlock() => bTutorialLock = false;
}
