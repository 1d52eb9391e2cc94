using LittlePlanets.Engine;
namespace LittlePlanets.Game.Core;

/// <summary>Base of every node placed on a planet.</summary>
public class GenericNode : Component
{
    public NodeVisualDescriptor? VisualDescriptorInst;

    /// <summary>The node's start step; empty here, filled by nodes with set-up of their own.</summary>
    protected override void OnStart() { }

    /// <summary>Copies the design data of another node.</summary>
    public virtual void UpdateFromOtherNode(GenericNode OtherNode) => VisualDescriptorInst = OtherNode.VisualDescriptorInst;

    /// <summary>Whether the hero may enter the node.</summary>
    public virtual bool CanNavigate() => false;

    /// <summary>True for a node reference that points at a live node (deleted nodes leave empty entries).</summary>
    public static bool Exists(GenericNode? node) => node != null && !node.IsDestroyed;
}

/// <summary>A node that its power source tells about power.</summary>
public class GenericPoweredNode : GenericNode, IPoweredNode
{
    public virtual void PowerNode(bool bHasPower) { }
}

/// <summary>A decorative node; never walkable.</summary>
public class EnvNode : GenericNode
{
    public override void UpdateFromOtherNode(GenericNode OtherNode) => VisualDescriptorInst = OtherNode.VisualDescriptorInst;
}
