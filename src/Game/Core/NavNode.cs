namespace LittlePlanets.Game.Core;

/// <summary>A walkable node of the planet's path graph.</summary>
public class NavNode : GenericPoweredNode, IConnectable
{
    /// <summary>Outgoing links in designer order; may hold empty entries for deleted nodes.</summary>
    public List<NavNode?> ConnectedNodes = new();
    public bool canNavigate = true;

    /// <summary>Scratch field of the route search; empty between searches.</summary>
    [NonSerialized] public NavNode? RouteParent;

    private bool _isBeingTraversed;

    /// <summary>Raised when the hero arrives on the node as his destination, or starts the level on it.</summary>
    public event Action? onPlayerOnNode;

    /// <summary>Set by the hero on the next nodes of his path while he walks.</summary>
    public bool isBeingTraversed
    {
        get => _isBeingTraversed;
        set => _isBeingTraversed = value;
    }

    public override bool CanNavigate() => canNavigate;

    public override void UpdateFromOtherNode(GenericNode OtherNode)
    {
        base.UpdateFromOtherNode(OtherNode);
        if (OtherNode is NavNode other) ConnectedNodes = new List<NavNode?>(other.ConnectedNodes);
    }

    public virtual void PlayerOnNode(Player PlayerInst) => onPlayerOnNode?.Invoke();

    public virtual void PlayerLeftNode(Player PlayerInst) { }

    public void AddConnection(IConnectable connection)
    {
        if (connection is NavNode node) ConnectedNodes.Add(node);
    }

    public void RemoveConnection(IConnectable connection)
    {
        if (connection is NavNode node) ConnectedNodes.Remove(node);
    }

    public bool Contains(IConnectable connection) => connection is NavNode node && ConnectedNodes.Contains(node);
}

/// <summary>A house of the planet's town; the level is won when every one is powered.</summary>
public class TownNode : NavNode
{
    public bool bPowered;

    public override void PowerNode(bool bHasPower) => bPowered = bHasPower;
}
