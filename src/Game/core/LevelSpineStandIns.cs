/*
 * Models a graph of walkable nodes and the hero's place on it. A node stores only its own outgoing
 * links, so a two-way join takes a call on both nodes. The hero's current node is read from the
 * head of CurrentPath, and a node's model is reached through its visual descriptor.
 */
using LittlePlanets.Engine;

namespace LittlePlanets.Game;

// Temporary: the smallest surface of the level spine that the carried-items code calls. The real
// node family and hero movement replace this file when they land.

public class GenericNode : Component
{
    public NodeVisualDescriptor? VisualDescriptorInst;
}

public class GenericPoweredNode : GenericNode, IPoweredNode
{
    public virtual void PowerNode(bool bHasPower) { }
}

public class NavNode : GenericPoweredNode, IConnectable
{
    /// <summary>
    /// Entries may repeat: linking the same node twice stores it twice, and one removal takes out
    /// just the first.
    /// </summary>
    public List<NavNode?> ConnectedNodes = new();

    public void AddConnection(IConnectable connection)
    {
        if (connection is NavNode n) ConnectedNodes.Add(n);
    }

    public void RemoveConnection(IConnectable connection)
    {
        if (connection is NavNode n) ConnectedNodes.Remove(n);
    }

    public bool Contains(IConnectable connection) => connection is NavNode n && ConnectedNodes.Contains(n);
}

public class NodeVisualDescriptor : Component
{
    public SceneObject? VisualObject;

    public SceneObject? GetVisualObject() => VisualObject;

    public Transform? GetVisualTransform()
    {
        if (VisualObject != null) return VisualObject.Transform;
        Log.Info("No Visual Object for visual descriptor on object: " + Object.Name, Object);
        return null;
    }
}

public partial class Player : Component
{
    public List<NavNode> CurrentPath = new();
    public Animator? animator;
    public SceneObject? InteractObject;

    /// <summary>
    /// Null while the path is empty, so callers must check the result.
    /// </summary>
    public NavNode? CurrentNodeStoppedAt() => CurrentPath.Count > 0 ? CurrentPath[0] : null;

    public void SetInteractObject(SceneObject? InInteractObject) => InteractObject = InInteractObject;
}
