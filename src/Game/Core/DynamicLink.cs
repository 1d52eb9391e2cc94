using LittlePlanets.Engine;
namespace LittlePlanets.Game.Core;

/// <summary>
/// Links two connectables (nodes, power sources) while their trigger volumes touch: nodes on
/// turning gizmo segments or moving cars join the graph where they meet and leave it where they part.
/// </summary>
public sealed class DynamicLink : Component
{
    public Component? ConnectableObject;
    /// <summary>Whether this side adds the other side to its own connections.</summary>
    public bool AddConnections = true;

    private IConnectable? _Connectable;
    private bool _resolved;

    public IConnectable? Connectable => Resolve();

    protected override void OnStart()
    {
        if (Resolve() == null) Log.Error("Does not implement the IConnectable interface or has not been assigned", Object);
    }

    // Contacts of the first physics step can arrive before the start step.
    private IConnectable? Resolve()
    {
        if (!_resolved)
        {
            _resolved = true;
            // A reference to the object ("." in a scene) lands on its first component, which may be
            // its model or collider: the link then joins the object's node, or else its first
            // connectable (a socket's power source comes before the node a level adds to it).
            _Connectable = ConnectableObject is { IsDestroyed: false } c ? c as IConnectable ?? FirstConnectable(c.Object) : null;
        }
        return _Connectable;
    }

    private static IConnectable? FirstConnectable(SceneObject o)
    {
        if (o.GetComponent<NavNode>() is { IsDestroyed: false } node) return node;
        foreach (var c in o.Components)
        {
            if (c is IConnectable connectable && !c.IsDestroyed) return connectable;
        }
        return null;
    }

    private void OnTriggerEnter(Collider other)
    {
        var link = CompatibleLink(other);
        if (link == null || _Connectable!.Contains(link._Connectable!)) return;
        if (AddConnections) _Connectable.AddConnection(link._Connectable!);
        if (link.AddConnections) link._Connectable!.AddConnection(_Connectable);
    }

    private void OnTriggerExit(Collider other)
    {
        var link = CompatibleLink(other);
        if (link == null) return;
        var mine = _Connectable!;
        var theirs = link._Connectable!;
        // One-sided links stay: only a pair that holds each other is cut.
        if (!mine.Contains(theirs) || !theirs.Contains(mine)) return;
        mine.RemoveConnection(theirs);
        theirs.RemoveConnection(mine);
        if (theirs is NavNode cut) LevelManager.Inst?.PlayerInst?.OnDynamicNodeRemoved(cut);
    }

    /// <summary>The link on the other collider's own object, when the two may join.</summary>
    private DynamicLink? CompatibleLink(Collider? other)
    {
        if (Resolve() == null || other == null) return null;
        var link = LinkOf(other.Object);
        if (link == null || link.Object == Object || link.Resolve() == null) return null;
        var a = _Connectable!.GetType();
        var b = link._Connectable!.GetType();
        return a == b || a.IsSubclassOf(b) || b.IsSubclassOf(a) ? link : null;
    }

    // Only a link's own volume counts: what hangs under a node (the hero riding it, his scarf, a
    // device in its socket) swings in and out of its neighbours and must neither join nor cut them.
    private static DynamicLink? LinkOf(SceneObject o) => o.GetComponent<DynamicLink>();
}
