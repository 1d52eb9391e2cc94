using LittlePlanets.Engine;
namespace LittlePlanets.Game.Rotation;

/// <summary>Something a sphere gizmo drives: told when the handle is taken, at each turn step and when it is let go.</summary>
public class GizmoReceiver : Component
{
    public virtual void GizmoTouched(JOVGizmo gizmo) { }

    public virtual void GizmoStopped(JOVGizmo gizmo) { }

    /// <summary>One step of the handle, degrees, already signed by the gizmo's positive direction.</summary>
    public virtual void SendRotationInput(JOVGizmo gizmo, float delta) { }
}
