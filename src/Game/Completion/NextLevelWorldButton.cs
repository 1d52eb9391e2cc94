using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Publisher;
namespace LittlePlanets.Game.Completion;

/// <summary>
/// The small model of the next planet. When the level is won it floats to its waiting place while
/// the fog recedes, and the in-game menu's next-level button, which this component borrows and
/// keeps over itself on screen, becomes pressable; pressing it goes on to the next level (after the
/// publisher's advertisement before a preview level).
/// </summary>
public sealed class NextLevelWorldButton : Component
{
    public const float FogSeconds = 1.75f;
    public const float DefaultFogEnd = 50f;

    /// <summary>Fog start distance while the level is played.</summary>
    public float _defaultFogDistance = 20f;
    /// <summary>The in-game menu's next-level button.</summary>
    public Button? _uiButton;
    /// <summary>The click binding added to and removed from the button.</summary>
    public Action<Button>? _onClickDelegate;
    /// <summary>Scale factor applied to the next planet's model.</summary>
    public float buttonScaleAmount = 0.5f;
    /// <summary>World position the model moves to after the win.</summary>
    public Vector3 waitingPosition = new(1f, 1f, 1f);
    /// <summary>Seconds of the move to the waiting position.</summary>
    public float animationDuration = 3f;
    public AudioEventReference SelectSound = new();

    private SceneManager? _sceneManager;
    private Transform? _model;
    private bool _bound;

    /// <summary>The button can be pressed now.</summary>
    public bool IsClickable => _bound && _uiButton is { IsActiveAndEnabled: true };

    protected override void OnEnable()
    {
        var camera = GameCamera.Main(Runtime);
        var fogFrom = camera?.FogStart ?? _defaultFogDistance;
        SetDefaultFog();
        SetFogDistance(fogFrom);
        if (camera != null)
            Runtime.Tweens.Value(Object, fogFrom, _defaultFogDistance, OnFogUpdate).Over(FogSeconds).Easing(Ease.OutExpo);

        _uiButton = Runtime.FindWithTag(GameMenu.MenuTag)?.GetComponent<GameMenu>()?.NextLevelButton ?? _uiButton;
        var attach = _uiButton?.GetComponent<AttachUIToWorld>();
        if (attach != null) attach.TargetObject = _model ?? Transform;
        _onClickDelegate = _ => OnUIButtonClicked();

        _sceneManager = LevelManager.LiveSceneManager(Runtime);
        if (_sceneManager != null) _sceneManager.onSceneUnLoadStarted += DisableUIButton;
    }

    protected override void OnDisable() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_sceneManager != null) _sceneManager.onSceneUnLoadStarted -= DisableUIButton;
        _sceneManager = null;
    }

    /// <summary>Linear fog from 20 to 50 units on the main camera.</summary>
    public void SetDefaultFog()
    {
        var camera = GameCamera.Main(Runtime);
        if (camera == null) return;
        camera.Fog = FogMode.Linear;
        camera.FogStart = _defaultFogDistance;
        camera.FogEnd = DefaultFogEnd;
    }

    public void SetFogDistance(float fogDistance)
    {
        var camera = GameCamera.Main(Runtime);
        if (camera != null) camera.FogStart = fogDistance;
    }

    public void OnFogUpdate(float distance) => SetFogDistance(distance);

    /// <summary>Hangs a copy of the next planet's model under this object, scaled down.</summary>
    public void AddLevelMesh(SceneObject? NextLevelMesh)
    {
        if (NextLevelMesh == null)
        {
            Log.Warning("The next level mesh in the LevelManager has not been assigned!", Object);
            return;
        }
        var copy = Runtime.Instantiate(NextLevelMesh, Transform);
        // The level keeps the model it names hidden; the copy shows.
        copy.SetActive(true);
        copy.Transform.LocalPosition = NextLevelMesh.Transform.LocalPosition;
        copy.Transform.LocalRotation = NextLevelMesh.Transform.LocalRotation;
        copy.Transform.LocalScale *= buttonScaleAmount;
        // The button shows over the model, which a level may hang away from this object's origin.
        _model = copy.Transform;
        var attach = _uiButton?.GetComponent<AttachUIToWorld>();
        if (attach != null) attach.TargetObject = _model;
    }

    /// <summary>The level's win: the fog clears and the model floats to its waiting place.</summary>
    public void StartWaitingTransition()
    {
        var camera = GameCamera.Main(Runtime);
        if (camera != null)
            Runtime.Tweens.Value(Object, camera.FogStart, camera.FogEnd - 1f, OnFogUpdate).Over(FogSeconds).Easing(Ease.OutExpo);
        MoveToWaitingPosition();
    }

    public void MoveToWaitingPosition() =>
        Runtime.Tweens.Move(Object, waitingPosition).Over(animationDuration).Easing(Ease.InOutSine).OnComplete(OnWaitingTweenComplete);

    /// <summary>The model has arrived: the button shows over it and takes presses.</summary>
    public void OnWaitingTweenComplete()
    {
        if (_uiButton == null || _uiButton.IsDestroyed) return;
        _uiButton.Object.SetActive(true);
        _uiButton.GetComponent<AttachUIToWorld>()?.UpdateNow();
        Bind();
    }

    private void Bind()
    {
        if (_bound || _uiButton == null || _onClickDelegate == null) return;
        _uiButton.Clicked += _onClickDelegate;
        _bound = true;
    }

    private void Unbind()
    {
        if (_bound && _uiButton != null && _onClickDelegate != null) _uiButton.Clicked -= _onClickDelegate;
        _bound = false;
    }

    public void OnUIButtonClicked()
    {
        if (SceneManager.IsPreviewLevel(SceneManager.GetNextLevelFilename())) Plovia.ShowAd(Plovia.NextLevelAdPlacement, LoadNextLevel);
        else LoadNextLevel();
    }

    public void LoadNextLevel()
    {
        Unbind();
        SelectSound.Post(Object);
        var menu = Runtime.FindWithTag(GameMenu.MenuTag)?.GetComponent<GameMenu>();
        menu?.Instigator?.SetActive(false);
        AskForNextScene();
        _uiButton?.Object.SetActive(false);
    }

    private void AskForNextScene()
    {
        var level = Runtime.FindWithTag("LevelManager");
        if (level != null && Messages.HasReceiver(level, "NextScene")) level.SendMessage("NextScene");
        else LevelManager.LiveSceneManager(Runtime)?.NextScene();
    }

    /// <summary>The scene starts to unload: the button hides and lets go of this level.</summary>
    public void DisableUIButton()
    {
        Unsubscribe();
        _uiButton?.Object.SetActive(false);
        Unbind();
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        Unbind();
    }
}
