using LittlePlanets.Engine;
namespace LittlePlanets.Game.Rotation;

/// <summary>Something on the same object as a <see cref="GizmoCarReceiver"/> that the gizmo's turning drives.</summary>
public interface IGizmoDriven
{
    void GizmoTouched(JOVGizmo gizmo);
    void GizmoStopped(JOVGizmo gizmo);
    void SendRotationInput(JOVGizmo gizmo, float delta);
}

/// <summary>Passes a sphere gizmo's touch, steps and release on to the car controller beside it.</summary>
public class GizmoCarReceiver : GizmoReceiver
{
    private IGizmoDriven? _driven;

    private IGizmoDriven? Driven => _driven ??= GetComponent<IGizmoDriven>();

    public override void GizmoTouched(JOVGizmo gizmo) => Driven?.GizmoTouched(gizmo);

    public override void GizmoStopped(JOVGizmo gizmo) => Driven?.GizmoStopped(gizmo);

    public override void SendRotationInput(JOVGizmo gizmo, float delta) => Driven?.SendRotationInput(gizmo, delta);
}
