using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Core;

/// <summary>
/// A door that sinks with the hero, moves him to its target node (possibly on another planet)
/// and rises again. The door's animation starts <see cref="exit"/> once its enter has completed
/// (a door without one starts it itself).
/// </summary>
public class DoorTeleportNode : NavNode
{
    public const string EnterTrigger = "onEnter";
    public const string EnterCompleteTrigger = "onEnterComplete";
    public const string ExitTrigger = "onExit";
    public const string ExitCompleteTrigger = "onExitComplete";

    public NavNode? targetDoorNode;
    public float yPosOffset = 2f;
    public bool useTransitionTweens = true;
    public Animator? animator;
    public SceneObject? exitWorldTarget;
    public float transitionDelay = 1f;
    [Serialized] private float _transitionDurations = 2f;

    private Player? _player;

    public override void PlayerOnNode(Player PlayerInst)
    {
        _player = PlayerInst;
        base.PlayerOnNode(PlayerInst);
        // Held until the pad has risen again: his own animation has no say, or he could walk off
        // a sinking pad. Without tweens nothing would give him back, so his animation does.
        PlayerInst.disableMovement(releaseAfterAnimation: !useTransitionTweens);
        enter();
    }

    public void enter()
    {
        if (useTransitionTweens) Sink(-yPosOffset, nameof(onEnterComplete));
        animator?.SetTrigger(EnterTrigger);
        if (exitWorldTarget != null && _player != null) _player.World = exitWorldTarget;
    }

    public void onEnterComplete()
    {
        var model = GetComponentInChildren<MeshRenderer>();
        if (model != null) model.Visible = false;
        canNavigate = false;
        if (targetDoorNode != null) transferPlayerToTargetNode(targetDoorNode);
        // The animation starts the rise; a pad without one rises at once, or he would stay below.
        if (animator != null) animator.SetTrigger(EnterCompleteTrigger);
        else exit();
    }

    public void transferPlayerToTargetNode(NavNode node)
    {
        if (_player == null) return;
        var t = _player.Transform;
        t.SetParent(node.Transform, keepWorldPose: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        _player.GetComponent<AttachScarfToPlayer>()?.updateScarfPosition();
        if (_player.CurrentPath.Count > 0) _player.CurrentPath[0] = node;
        else _player.CurrentPath.Add(node);
        var model = node.GetComponentInChildren<MeshRenderer>();
        if (model != null) model.Visible = true;
        _player.lastNodeStoppedAt = node;
    }

    /// <summary>Started by the door's animation after the enter has completed.</summary>
    public void exit()
    {
        if (useTransitionTweens) Sink(yPosOffset, nameof(onExitComplete));
        animator?.SetTrigger(ExitTrigger);
    }

    public void onExitComplete()
    {
        if (_player != null)
        {
            _player.enableMovement();
            _player.Enabled = true;
            if (exitWorldTarget != null) _player.World = exitWorldTarget;
        }
        canNavigate = true;
        animator?.SetTrigger(ExitCompleteTrigger);
    }

    private void Sink(float distance, string onDone)
    {
        // Along the node's own up axis, in its parent's space, so a turning planet carries the move.
        var up = Vector3.Transform(Vector3.UnitY, Transform.LocalRotation);
        Runtime.Tweens.MoveLocalBy(Object, up * distance)
            .Over(_transitionDurations)
            .After(transitionDelay)
            .Easing(Ease.InOutSine)
            .OnComplete(onDone, Object);
    }
}
