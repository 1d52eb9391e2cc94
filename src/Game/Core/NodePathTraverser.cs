using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Core;

/// <summary>
/// Answers the hero's two questions: which walkable node a tap meant, and the route with the
/// fewest links that leads there. Keeps the last resolved destination and tap point, by which the
/// hero knows he has arrived where the user tapped.
/// </summary>
public class NodePathTraverser : Component
{
    /// <summary>How far a tap ray reaches, world units.</summary>
    public const float TapRayLength = 200f;

    /// <summary>Objects whose ray hits count as hits on the planet, besides the puzzle's own object.</summary>
    [Serialized] private List<SceneObject?> _extraWorldObjects = new();
    /// <summary>A ray hit on any object of these layers cancels the tap.</summary>
    public int blockTraverserLayers;
    /// <summary>Largest distance between a tap point and the node it resolves to.</summary>
    public float distanceFromNodeThreshold = 3f;

    private List<NavNode> _allNodes = new();
    private Puzzle? _PuzzleInst;
    private NavNode? _lastDestinationNode;
    private Vector3 _lastClosestHitPoint;

    private readonly List<RaycastHit> _hits = new();
    private readonly List<NavNode> _visited = new();

    public IReadOnlyList<NavNode> AllNodes => _allNodes;
    public NavNode? LastDestinationNode => _lastDestinationNode;
    public Vector3 LastClosestHitPoint => _lastClosestHitPoint;
    public List<SceneObject?> ExtraWorldObjects => _extraWorldObjects;

    /// <summary>Called once by the level manager at level start.</summary>
    public void SetWoldPathNodes(List<NavNode> allNodes, Puzzle? puzzleInst)
    {
        _allNodes = allNodes;
        _PuzzleInst = puzzleInst;
    }

    /// <summary>Sets the record directly, for a tap that names its node itself.</summary>
    public void SetLastNodePoint(NavNode? node, Vector3 point)
    {
        _lastDestinationNode = node;
        _lastClosestHitPoint = point;
    }

    /// <summary>The node under a screen point (pixels), or none; a hit on a blocking layer cancels it.</summary>
    public virtual NavNode? GetClosestNodeByScreenPoint(Vector3 ScreenPoint)
    {
        var camera = GameCamera.Main(Runtime);
        if (camera == null) return null;
        var ray = camera.ScreenPointToRay(new Vector2(ScreenPoint.X, ScreenPoint.Y));
        Runtime.Physics.RaycastAll(ray, TapRayLength, -1, _hits);
        var cameraPosition = camera.Transform.Position;
        var best = float.MaxValue;
        Vector3? point = null;
        foreach (var hit in _hits)
        {
            var o = hit.Collider.Object;
            if ((blockTraverserLayers & (1 << o.Layer)) != 0)
            {
                _hits.Clear();
                return null;
            }
            if (!IsPlanet(o)) continue;
            var d = Vector3.DistanceSquared(cameraPosition, hit.Point);
            if (d < best)
            {
                best = d;
                point = hit.Point;
            }
        }
        _hits.Clear();
        return point is { } p ? GetClosestNodeByWorldPoint(p) : null;
    }

    /// <summary>The nearest node that is open to walking, within the threshold; records it on success.</summary>
    public virtual NavNode? GetClosestNodeByWorldPoint(Vector3 WorldPoint)
    {
        NavNode? kept = null;
        var best = float.MaxValue;
        foreach (var node in _allNodes)
        {
            // The field, not the overridable test: a closed door can still be meant.
            if (!GenericNode.Exists(node) || !node.canNavigate) continue;
            var d = Vector3.DistanceSquared(node.Transform.Position, WorldPoint);
            if (d < best)
            {
                best = d;
                kept = node;
            }
        }
        if (kept != null && MathF.Sqrt(best) > distanceFromNodeThreshold) return null;
        _lastDestinationNode = kept;
        _lastClosestHitPoint = WorldPoint;
        return kept;
    }

    /// <summary>The node under the first touch, as the touch cache keeps it.</summary>
    public virtual NavNode? GetClosestNode()
    {
        TouchManager.GetTouchPos(0, out var position);
        return GetClosestNodeByScreenPoint(new Vector3(position, 0f));
    }

    /// <summary>The world-point lookup without touching the record.</summary>
    public NavNode? FindNodeAt(Vector3 WorldPoint)
    {
        var node = _lastDestinationNode;
        var point = _lastClosestHitPoint;
        var found = GetClosestNodeByWorldPoint(WorldPoint);
        _lastDestinationNode = node;
        _lastClosestHitPoint = point;
        return found;
    }

    /// <summary>
    /// The route with the fewest links from <paramref name="Source"/> to <paramref name="Destination"/>,
    /// both included, as a new list; empty when there is none. Equal routes go by link order.
    /// </summary>
    public virtual List<NavNode> CheapestNodesForRoute(NavNode? Source, NavNode? Destination)
    {
        var route = new List<NavNode>();
        if (Source == null || Destination == null || Source == Destination) return route;
        var visited = _visited;
        visited.Clear();
        visited.Add(Source);
        for (var i = 0; i < visited.Count; i++)
        {
            var n = visited[i];
            if (n == Destination) break;
            foreach (var c in n.ConnectedNodes)
            {
                if (!GenericNode.Exists(c) || c == Source || c!.RouteParent != null || !c.CanNavigate()) continue;
                c.RouteParent = n;
                visited.Add(c);
            }
        }
        if (Destination.RouteParent != null)
        {
            for (var n = Destination; n != null; n = n == Source ? null : n.RouteParent) route.Add(n);
            route.Reverse();
        }
        foreach (var n in visited) n.RouteParent = null;
        visited.Clear();
        return route;
    }

    private bool IsPlanet(SceneObject o)
    {
        if (_PuzzleInst != null && o == _PuzzleInst.Object) return true;
        foreach (var extra in _extraWorldObjects)
        {
            if (extra == o) return true;
        }
        return false;
    }
}

/// <summary>Sends the level's hero walking when the object it sits on is tapped.</summary>
public sealed class NavigatePlayer : Component
{
    /// <summary>The node a tap on this object always means; none to take the node nearest the tap.</summary>
    public NavNode? Destination;

    public void OnTap(TapInfo tapInfo) => LevelManager.Inst?.PlayerInst?.AttemptToNavigateTo(tapInfo.WorldPosition, Destination);
}
