using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
namespace LittlePlanets.Game.Flow;

/// <summary>
/// Something on the scene manager's object that knows the newest scene's foreground picture
/// planes, which the level transitions slide with the planet.
/// </summary>
public interface IForegroundImagesSource
{
    SceneObject? GetForegroundImages();
}

/// <summary>
/// A level's loader: the planet, the next-level button and the foreground planes slide in from the
/// side when the level arrives, slide out the other way when it is left, and the planet settles
/// lower when it is won. The end of the arrival lets Teo move.
/// Sits next to the level manager, whose start places the next-level button; this starts after it.
/// </summary>
[ExecutionOrder(100)]
public class LevelLoad : CoreLoad
{
    public const float DURATION = 3.5f;
    public const string UntaggedTag = "Untagged";

    public AudioEventReference LevelPanOutSound = new();
    public AudioEventReference LevelPanInSound = new();

    public Vector3 _LevelButtonDefaultPosition;
    public Vector3 _StartLevelButtonPosition = new(-15f, 0f, -0.5f);
    public Vector3 _StartPosition = new(15f, 0f, 1f);
    public Vector3 _EndPosition = new(-15f, 0f, 1f);
    public SceneObject? _NextLevelButton;
    public SceneObject? _SunRays;
    public Vector3 _PlaneStartPosition = new(0f, -2f, -2.11f);

    private bool _started;

    /// <summary>The object everything of the level hangs under: the parent of the loader's object.</summary>
    public SceneObject LevelRoot => Transform.Parent?.Object ?? Object;

    protected override void OnStart() => TakeLevelPieces();

    private void TakeLevelPieces()
    {
        if (_started) return;
        _started = true;
        _NextLevelButton ??= FindNextLevelButton();
        if (_NextLevelButton != null) _LevelButtonDefaultPosition = _NextLevelButton.Transform.Position;
        _SunRays ??= Runtime.FindWithTag("SunRays");
    }

    /// <summary>The level manager's next-level button: the child of the level root that takes "StartWaitingTransition".</summary>
    protected virtual SceneObject? FindNextLevelButton()
    {
        var root = LevelRoot.Transform;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i).Object;
            if (child != Object && Messages.HasReceiver(child, "StartWaitingTransition")) return child;
        }
        return null;
    }

    /// <summary>The newest foreground picture planes, from the scene manager's object.</summary>
    protected virtual SceneObject? GetForegroundImages() =>
        SceneManager.Inst?.GetComponent<IForegroundImagesSource>()?.GetForegroundImages();

    // ---------------------------------------------------------------- arrival

    public override void LoadAction()
    {
        TakeLevelPieces();
        var root = LevelRoot;
        var button = LiveButton;
        if (button != null)
        {
            MoveAlongOwnAxes(button.Transform, _StartLevelButtonPosition);
            // Off the level root, so that it slides on its own.
            button.Transform.SetParent(root.Transform.Parent, keepWorldPose: true);
        }
        MoveAlongOwnAxes(root.Transform, _StartPosition);
        var planes = GetForegroundImages();
        if (planes != null) planes.Transform.LocalPosition = _PlaneStartPosition;
        StartRoutine(Arrive(root, planes));
    }

    private IEnumerator Arrive(SceneObject root, SceneObject? planes)
    {
        yield return WaitEndOfFrame.Instance;
        yield return WaitEndOfFrame.Instance;
        yield return new WaitSeconds(0.1f);

        var tweens = Runtime.Tweens;
        var button = LiveButton;
        if (button != null)
            tweens.Move(button, _LevelButtonDefaultPosition).Over(DURATION).Easing(Ease.OutCubic).OnComplete(LevelButtonInComplete);
        LevelPanInSound.Post(Object);
        tweens.Move(root, Vector3.Zero).Over(DURATION).Easing(Ease.OutCubic).OnComplete(onLoadActionTweenComplete);
        if (planes is { IsDestroyed: false })
            tweens.MoveLocal(planes, Vector3.Zero).Over(DURATION).After(0.25f).Easing(Ease.OutCubic);
    }

    /// <summary>The button has slid in: it rides with the level root again.</summary>
    public void LevelButtonInComplete()
    {
        if (LiveButton is { } button && !LevelRoot.IsDestroyed) button.Transform.SetParent(LevelRoot.Transform, keepWorldPose: true);
    }

    public void onLoadActionTweenComplete() => dispatchLoadActionCompleteEvent();

    // ---------------------------------------------------------------- leave

    public override void UnloadAction()
    {
        LevelPanOutSound.Post(Object);
        var root = LevelRoot;
        var tweens = Runtime.Tweens;
        tweens.Stop(root);

        // The next scene's objects must be the ones found by these tags from now on.
        Object.Tag = UntaggedTag;
        var world = FindWorld(root);
        if (world != null) world.Tag = UntaggedTag;

        if (LiveButton is { } button)
        {
            var p = button.Transform.Position;
            var path = new[] { p, new Vector3(6f, p.Y + 1f, p.Z - 0.5f), new Vector3(26.5f, p.Y - 0.5f, p.Z) };
            tweens.Stop(button);
            tweens.Value(button, 0f, 1f, t => button.Transform.Position = SmoothPath.Evaluate(path, t)).Over(3.4f).Easing(Ease.InOutCubic);
        }

        tweens.Move(root, _EndPosition).Over(DURATION).Easing(Ease.InOutCubic).OnComplete(() => onUnloadTweenComplete(root));

        if (_SunRays is { IsDestroyed: false } rays)
        {
            var rayObject = rays.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.Object ?? rays;
            tweens.Fade(rayObject, 0f).Over(0.75f);
        }

        var planes = GetForegroundImages();
        if (planes is { IsDestroyed: false })
            tweens.MoveLocal(planes, new Vector3(0f, -2f, 0f)).Over(2.75f).Easing(Ease.InOutCubic);
    }

    public void onUnloadTweenComplete(SceneObject target) => DestroyAction();

    private static SceneObject? FindWorld(SceneObject root)
    {
        if (root.CompareTag("World")) return root;
        foreach (var child in root.Transform.Children)
        {
            var found = FindWorld(child.Object);
            if (found != null) return found;
        }
        return null;
    }

    // ---------------------------------------------------------------- win

    public override void LevelWinAction()
    {
        if (LiveButton is { } button) Messages.Send(button, "StartWaitingTransition");
        Runtime.Tweens.Move(LevelRoot, new Vector3(0f, -1f, -0.55f)).Over(3f).Easing(Ease.InOutSine);
    }

    // ---------------------------------------------------------------- destroy

    public override void DestroyAction()
    {
        dispatchDestoryEvent();
        var tweens = Runtime.Tweens;
        if (LiveButton is { } button)
        {
            tweens.Stop(button);
            Runtime.Destroy(button);
        }
        var root = LevelRoot;
        tweens.Stop(root);
        Runtime.Destroy(root);
    }

    private SceneObject? LiveButton => _NextLevelButton is { IsDestroyed: false } b ? b : null;

    private static void MoveAlongOwnAxes(Transform t, Vector3 offset) => t.Position += Vector3.Transform(offset, t.Rotation);
}
