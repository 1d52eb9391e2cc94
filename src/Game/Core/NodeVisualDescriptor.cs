using LittlePlanets.Engine;
namespace LittlePlanets.Game.Core;

/// <summary>Names the model of a node: what the hero turns to and where placed devices sit.</summary>
public sealed class NodeVisualDescriptor : Component
{
    public SceneObject? VisualObject;

    public SceneObject? GetVisualObject() => VisualObject;

    /// <summary>The placement point of the model, or none (logged) when the model is not set.</summary>
    public Transform? GetVisualTransform()
    {
        if (VisualObject == null)
        {
            Log.Warning("No Visual Object for visual descriptor on object: " + Name, this);
            return null;
        }
        return VisualObject.Transform;
    }
}
