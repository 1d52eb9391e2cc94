using LittlePlanets.Game.Rotation;
namespace LittlePlanets.Game.Tutorial;

/// <summary>Feeds every turn step of a sphere gizmo to the gizmo prompts on its object.</summary>
public sealed class GizmoPromptReceiver : GizmoReceiver
{
    public List<GizmoPrompt> gizmoPrompts = new();

    protected override void OnStart() => gizmoPrompts = GetComponents<GizmoPrompt>();

    public override void SendRotationInput(JOVGizmo gizmo, float delta)
    {
        for (var i = 0; i < gizmoPrompts.Count; i++) gizmoPrompts[i].SendRotationInput(gizmo, delta);
    }
}
