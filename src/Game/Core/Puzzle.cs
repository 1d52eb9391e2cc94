using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Core;

/// <summary>
/// The level's puzzle, on the planet: names the hero's starting node and collects the town; the
/// level is solved when every town node is powered.
/// </summary>
[ExecutionOrder(-100)]
public class Puzzle : Component
{
    public NavNode? StartingNode;
    /// <summary>Designer aid: draw every link of the node graph as a line.</summary>
    public bool RenderTemporaryPaths;
    /// <summary>Template of one drawn link (a line renderer).</summary>
    public Template? tempPathsPrefab;
    public List<TownNode> TownNodes = new();

    private List<NavNode> _puzzleNodes = new();
    [NonSerialized] public List<LineRenderer> tempPaths = new();

    public List<NavNode> PuzzleNodes => _puzzleNodes;

    public List<TownNode> GetTownNotes() => TownNodes;

    // Runs after the level manager's start (see the execution orders), which hands the route finder its nodes.
    protected override void OnStart()
    {
        TownNodes.AddRange(Runtime.FindObjectsOfType<TownNode>());
        if (RenderTemporaryPaths) DrawTemporaryPaths();
    }

    public virtual bool IsPuzzleComplete()
    {
        foreach (var town in TownNodes)
        {
            if (!town.bPowered) return false;
        }
        return true;
    }

    private void DrawTemporaryPaths()
    {
        var open = new List<NavNode>();
        if (GenericNode.Exists(StartingNode)) open.Add(StartingNode!);
        var all = LevelManager.Inst?.NodePathTraverser?.AllNodes;
        if (all != null)
        {
            foreach (var node in all)
            {
                if (node.GetComponent<DynamicLink>() != null && (StartingNode == null || !node.ConnectedNodes.Contains(StartingNode))) open.Add(node);
            }
        }

        _puzzleNodes = new List<NavNode>();
        while (open.Count > 0)
        {
            var n = open[0];
            open.RemoveAt(0);
            _puzzleNodes.Add(n);
            foreach (var c in n.ConnectedNodes)
            {
                if (GenericNode.Exists(c) && !open.Contains(c!) && !_puzzleNodes.Contains(c!)) open.Add(c!);
            }
        }

        foreach (var line in tempPaths)
        {
            if (line != null && !line.IsDestroyed) Runtime.Destroy(line.Object);
        }
        tempPaths.Clear();
        if (tempPathsPrefab == null) return;
        foreach (var n in _puzzleNodes)
        {
            foreach (var c in n.ConnectedNodes)
            {
                if (!GenericNode.Exists(c)) continue;
                var copy = Runtime.Instantiate(tempPathsPrefab);
                var line = copy?.GetComponent<LineRenderer>();
                if (copy == null || line == null) continue;
                line.UseWorldSpace = false;
                line.PositionCount = 2;
                line.SetPosition(0, Vector3.Zero);
                line.SetPosition(1, n.Transform.InverseTransformPoint(c!.Transform.Position));
                var t = copy.Transform;
                t.SetParent(n.Transform, keepWorldPose: false);
                t.LocalPosition = new Vector3(0f, 0.03f, 0f);
                t.LocalRotation = Quaternion.Identity;
                t.LocalScale = Vector3.One;
                tempPaths.Add(line);
            }
        }
    }
}

/// <summary>The kind of a puzzle piece; data only.</summary>
public enum PuzzlePieceType
{
    SolarPanel = 0,
    WindGenerator = 1,
    Battery = 2,
    WaterPurifier = 3,
    CarbonCapture = 4,
}

/// <summary>Designer data on a puzzle piece; nothing reads it.</summary>
public sealed class PuzzlePiece : Component
{
    public PuzzlePieceType PieceType;
    public Collider? PieceCollider;
}
