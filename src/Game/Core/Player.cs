using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Core;

public enum ePlayerState
{
    IDLE = 0,
    WALKING = 1,
    INTERACTING = 2,
}

/// <summary>
/// The hero, Teo. He stands on a node of the planet's graph, turns taps into routes, walks them
/// segment by segment while turning to face his way on the curved planet, and on reaching the node
/// that was tapped runs its arrival handling. He is parented to the node he is on, so moving
/// nodes carry him.
/// </summary>
public partial class Player : Component
{
    public const string WalkingBool = "isWalking";
    public const string InteractingTag = "Interacting";
    public const string NoPathMessage = "No path exists in player (this is odd), generating one";

    /// <summary>Fraction of the remaining turn covered per second.</summary>
    public float RotationSpeed = 10f;
    /// <summary>World units per second.</summary>
    public float walkSpeed = 1.5f;
    /// <summary>The way he faces while walking; not normalised.</summary>
    public Vector3 WalkingForwardDirection = Vector3.UnitZ;
    public bool bStoppedAtPoint = true;
    public Quaternion targetRotation = Quaternion.Identity;
    /// <summary>Entry 0 is the node he is at or has just left; entry 1 the node he walks to.</summary>
    public List<NavNode> CurrentPath = new();
    public Animator? animator;
    public SceneObject? InteractObject;
    public NavNode? lastNodeStoppedAt;
    public NavNode? LastNodeTraversed;
    /// <summary>The planet he stands on; its centre defines up.</summary>
    public SceneObject? World;
    public bool isOnMovingCart;
    /// <summary>A tap this close to its resolved node counts as a tap on the node itself.</summary>
    public float minInteractionDistance = 1.5f;
    public ePlayerState PlayerState = ePlayerState.IDLE;
    public NodePathTraverser? NodePathTraverser;

    private bool _isMovementDisabled = true;
    private Collider? _headCollider;
    private SceneManager? _sceneManager;
    private Routine? _waitForInteraction;

    protected override void OnCreate()
    {
        PlayerState = ePlayerState.IDLE;
        targetRotation = Transform.Rotation;
        animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        _headCollider = head?.Object.GetComponent<Collider>();
        // The scene manager's arrival transition frees him; a level loaded without one gets no
        // arrival, so he is free at once.
        _sceneManager = LevelManager.LiveSceneManager(Runtime);
        if (_sceneManager == null)
        {
            _isMovementDisabled = false;
            return;
        }
        _sceneManager.onSceneLoadedTransitionComplete += OnSceneLoadedTransitionComplete;
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void OnSceneLoadedTransitionComplete()
    {
        _isMovementDisabled = false;
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (_sceneManager != null) _sceneManager.onSceneLoadedTransitionComplete -= OnSceneLoadedTransitionComplete;
        _sceneManager = null;
    }

    public ePlayerState GetPlayerState() => PlayerState;

    public bool isMovementDisabled() => _isMovementDisabled;

    public void SetOnMovingCart(bool onMovingCart) => isOnMovingCart = onMovingCart;

    public void SetInteractObject(SceneObject? InInteractObject) => InteractObject = InInteractObject;

    public NavNode? CurrentNodeStoppedAt() => CurrentPath.Count > 0 ? CurrentPath[0] : null;

    /// <summary>Whether a tap is taken now: always while walking, else only when idle and free to move.</summary>
    public bool CanMove()
    {
        if (PlayerState == ePlayerState.WALKING) return true;
        return PlayerState == ePlayerState.IDLE && !_isMovementDisabled && !isOnMovingCart;
    }

    public void AttemptToNavigateTo(Vector3 WorldPosition) => AttemptToNavigateTo(WorldPosition, null);

    /// <summary>A tap at a world point, optionally naming the node it means.</summary>
    public void AttemptToNavigateTo(Vector3 TapPosition, NavNode? Node)
    {
        if (!CanMove() || NodePathTraverser == null) return;
        if (Node != null) NodePathTraverser.SetLastNodePoint(Node, TapPosition);
        else Node = NodePathTraverser.GetClosestNodeByWorldPoint(TapPosition);
        var valid = TryToMove(Node);
        LevelManager.Inst?.SpawnTapPing(TapPosition, valid);
        var recorded = NodePathTraverser.LastDestinationNode;
        if (GenericNode.Exists(recorded)
            && Vector3.Distance(recorded!.Transform.Position, NodePathTraverser.LastClosestHitPoint) < minInteractionDistance)
            ArrivalCheck();
    }

    /// <summary>Plans a walk to <paramref name="NewNode"/>; he always finishes the segment he is on first.</summary>
    public bool TryToMove(NavNode? NewNode)
    {
        if (NewNode == null || NodePathTraverser == null) return false;
        if (CurrentPath.Count == 0)
        {
            Log.Warning(NoPathMessage, this);
            CurrentPath = NodePathTraverser.CheapestNodesForRoute(NodePathTraverser.FindNodeAt(Transform.Position), NewNode);
            return false;
        }
        var valid = PlanRoute(NewNode, out var path);
        if (path.Count > 1) StartOnNewPath(path);
        return valid;
    }

    /// <summary>
    /// Whether a tap meaning <paramref name="node"/> would be taken now, as <see cref="AttemptToNavigateTo(Vector3, NavNode)"/>
    /// would judge it, without moving him or touching what the route finder recorded.
    /// </summary>
    public bool WouldAccept(NavNode? node)
    {
        if (!CanMove() || node == null || NodePathTraverser == null || CurrentPath.Count == 0) return false;
        return PlanRoute(node, out _);
    }

    /// <summary>
    /// Whether a click meaning <paramref name="node"/> would do something to be seen: send him
    /// walking, keep him on his way, or (on the node he stands on) reach a socket there.
    /// </summary>
    public bool WouldAnswer(NavNode? node)
    {
        if (!WouldAccept(node)) return false;
        var standing = PlayerState == ePlayerState.IDLE && node == CurrentNodeStoppedAt();
        return !standing || node!.GetComponent<ItemHolder>() != null;
    }

    // The route a tap on NewNode starts (two nodes or more), and whether such a tap counts as valid:
    // a new route, or the node he already stands on or walks to.
    private bool PlanRoute(NavNode NewNode, out List<NavNode> path)
    {
        var traverser = NodePathTraverser!;
        if (CurrentPath.Count >= 2)
        {
            path = traverser.CheapestNodesForRoute(CurrentPath[1], NewNode);
            path.Insert(0, CurrentPath[0]);
        }
        else
        {
            var from = PlayerState == ePlayerState.IDLE ? CurrentPath[0] : traverser.FindNodeAt(Transform.Position);
            path = traverser.CheapestNodesForRoute(from, NewNode);
        }
        if (path.Count > 1) return true;
        return NewNode == CurrentPath[^1] || NewNode == CurrentPath[0];
    }

    /// <summary>The node he is walking to, or none while he stands.</summary>
    public NavNode? Destination => PlayerState == ePlayerState.WALKING && CurrentPath.Count >= 2 ? CurrentPath[^1] : null;

    public virtual void StartOnNewPath(List<NavNode> NewNodes)
    {
        if (NewNodes.Count > 0)
        {
            PlayerState = ePlayerState.WALKING;
            CurrentPath = NewNodes;
            Transform.SetParent(NewNodes[0].Transform);
        }
        if (CurrentPath.Count > 1) bStoppedAtPoint = false;
    }

    public void SetPlayerPosition(Vector3 NewPos, Vector3 NewForwardDir)
    {
        Transform.Position = NewPos;
        WalkingForwardDirection = NewForwardDir;
        SetTargetRotation(NewForwardDir);
    }

    /// <summary>A run-time link to <paramref name="navNode"/> was cut: he stops short of it unless he is already on his way to it.</summary>
    public virtual void OnDynamicNodeRemoved(NavNode navNode)
    {
        var k = CurrentPath.IndexOf(navNode);
        if (k <= 1) return;
        for (var i = k; i < CurrentPath.Count; i++) CurrentPath[i].isBeingTraversed = false;
        CurrentPath.RemoveRange(k, CurrentPath.Count - k);
    }

    public void enableMovement()
    {
        StopRoutine(_waitForInteraction);
        _waitForInteraction = null;
        SetHeadCollider(true);
        _isMovementDisabled = false;
        PlayerState = ePlayerState.IDLE;
    }

    public void disableMovement() => disableMovement(releaseAfterAnimation: true);

    /// <summary>
    /// Takes his movement away. With <paramref name="releaseAfterAnimation"/> it comes back once his
    /// interacting animation has played; without, only the caller's <see cref="enableMovement"/>
    /// gives it back (a teleport pad holds him until it has risen, whatever he plays meanwhile).
    /// </summary>
    public void disableMovement(bool releaseAfterAnimation)
    {
        SetHeadCollider(false);
        PlayerState = ePlayerState.INTERACTING;
        _isMovementDisabled = true;
        StopRoutine(_waitForInteraction);
        _waitForInteraction = releaseAfterAnimation ? StartRoutine(WaitForInteraction()) : null;
    }

    // Gives movement back once his base layer has settled in a state not tagged as interacting.
    private IEnumerator WaitForInteraction()
    {
        // A trigger fired together with the call takes effect in the next animation step.
        yield return null;
        while (animator != null && (animator.IsInTransition(0) || animator.GetCurrentState(0).IsTag(InteractingTag))) yield return null;
        _waitForInteraction = null;
        enableMovement();
    }

    protected override void OnUpdate()
    {
        switch (PlayerState)
        {
            case ePlayerState.INTERACTING:
                if (InteractObject != null)
                {
                    var towards = InteractObject.Transform.Position - Transform.Position;
                    if (towards.LengthSquared() > 0f)
                    {
                        SetTargetRotation(towards);
                        TurnStep();
                    }
                }
                break;
            case ePlayerState.WALKING:
                Walk();
                break;
        }
        animator?.SetBool(WalkingBool, PlayerState == ePlayerState.WALKING);
    }

    private void Walk()
    {
        SetHeadCollider(false);
        if (LevelManager.isGamePaused()) return;
        var step = walkSpeed * Time.DeltaTime;
        if (Runtime.Input.GetKey(Key.LeftControl)) step *= 10f;
        SetTargetRotation(WalkingForwardDirection);
        TurnStep();
        if (CurrentPath.Count < 2)
        {
            StopWalking();
            return;
        }

        if (LastNodeTraversed != null) LastNodeTraversed.isBeingTraversed = false;
        for (var i = 0; i < CurrentPath.Count && i < 3; i++) CurrentPath[i].isBeingTraversed = true;

        var here = Transform.Position;
        var p0 = CurrentPath[0].Transform.Position;
        var p1 = CurrentPath[1].Transform.Position;
        var segment = Vector3.Distance(p0, p1);
        var travelled = Vector3.Distance(here, p0);
        var t = segment > 0f ? (travelled + step) / segment : 1f;
        if (segment <= travelled + step)
        {
            var overshoot = step - Vector3.Distance(p1, here);
            LastNodeTraversed = CurrentPath[0];
            CurrentPath.RemoveAt(0);
            Transform.SetParent(CurrentPath[0].Transform);
            if (CurrentPath.Count >= 2 && !CurrentPath[1].CanNavigate()) CurrentPath.RemoveRange(1, CurrentPath.Count - 1);
            if (CurrentPath.Count >= 2)
            {
                var next = Vector3.Distance(CurrentPath[0].Transform.Position, CurrentPath[1].Transform.Position);
                t = next > 0f ? overshoot / next : 1f;
            }
        }
        if (CurrentPath.Count < 2)
        {
            Transform.Position = CurrentPath[0].Transform.Position;
            StopWalking();
            return;
        }
        p0 = CurrentPath[0].Transform.Position;
        p1 = CurrentPath[1].Transform.Position;
        WalkingForwardDirection = p1 - p0;
        Transform.Position = Vector3.Lerp(p0, p1, Math.Clamp(t, 0f, 1f));
    }

    private void StopWalking()
    {
        PlayerState = ePlayerState.IDLE;
        bStoppedAtPoint = true;
        ArrivalCheck();
        SetHeadCollider(true);
        if (LastNodeTraversed != null)
        {
            LastNodeTraversed.isBeingTraversed = false;
            if (CurrentPath.Count > 0) CurrentPath[0].isBeingTraversed = false;
        }
    }

    // A node's arrival handling runs only when he stops, idle, on the node the last tap resolved to.
    private void ArrivalCheck()
    {
        var n = CurrentNodeStoppedAt();
        if (!GenericNode.Exists(n) || NodePathTraverser == null || n != NodePathTraverser.LastDestinationNode || PlayerState != ePlayerState.IDLE) return;
        n!.PlayerOnNode(this);
        Transform.SetParent(n.Transform);
        n.GetComponent<ItemHolder>()?.StartItemInteract(this);
        lastNodeStoppedAt?.PlayerLeftNode(this);
        lastNodeStoppedAt = n;
    }

    /// <summary>Aims his turn at <paramref name="TargetDirection"/> flattened onto the planet's tangent plane.</summary>
    public void SetTargetRotation(Vector3 TargetDirection)
    {
        var up = World != null ? Transform.Position - World.Transform.Position : Transform.Up;
        var forward = Vector3.Cross(Vector3.Cross(up, TargetDirection), up);
        if (forward.LengthSquared() < 1e-12f || up.LengthSquared() < 1e-12f) return;
        targetRotation = MathX.LookRotation(forward, up);
    }

    private void TurnStep()
    {
        var f = Math.Min(1f, RotationSpeed * Time.DeltaTime);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, targetRotation, f);
    }

    private void SetHeadCollider(bool on)
    {
        if (_headCollider != null) _headCollider.Enabled = on;
    }
}
