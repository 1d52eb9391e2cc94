using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Tutorial;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// The in-game menu: one persistent instance tagged "GameMenu". A pause button near the top of
/// the safe area opens it (so do the back key and the window losing focus): resume, restart, main
/// menu, find the hero and the mute buttons fly out, the level's name and number fade in, and the
/// game slows smoothly to a near standstill (time scale × <see cref="PausedTimeScaleFactor"/> a
/// frame). Resuming reverses it. It also shows the level's name for a moment when a level starts,
/// and owns the tutorial dialog and the next-level button.
/// </summary>
[ExecutionOrder(-50)]
public partial class GameMenu : MovableMenuWithSliders
{
    public const string MenuTag = "GameMenu";
    /// <summary>Volume a mute button restores when none was saved.</summary>
    public const float FallbackVolume = 0.5f;

    /// <summary>The current runtime's in-game menu, while it lives.</summary>
    public static GameMenu? Inst => LiveIn(Runtime.Current);

    private static GameMenu? LiveIn(Runtime? runtime) =>
        runtime?.Singleton<GameMenu>() is { IsDestroyed: false } i && i.Object.Scene?.Runtime is { IsShutDown: false } ? i : null;

    /// <summary>Level name, in upper case.</summary>
    public Label? LevelNameLabel;
    /// <summary>"LEVEL " and the level's number.</summary>
    public Label? LevelNumberLabel;
    /// <summary>Per-frame factor of the slow-down and the recovery of the time scale.</summary>
    public float PausedTimeScaleFactor = 0.97f;
    /// <summary>The next-level button; hidden while the menu is open. It carries an <see cref="AttachUIToWorld"/>.</summary>
    public Button? NextLevelButton;
    public TutorialDialog? Dialog;
    public float SavedMusicVolume;
    public float SavedSFXVolume;
    /// <summary>Base offset of the dialog's top edge below the top of the safe area, in units.</summary>
    public int dialogTopAnchorOffset = 181;
    /// <summary>Base offset of the dialog's bottom edge above the bottom of the safe area, in units.</summary>
    public int dialogBottomAnchorOffset = 179;

    private SceneManager? _subscribedTo;
    private PlatformServices? _platform;

    protected override void OnStart()
    {
        FitDialog();
        FitColumn();
        GetSliderValues();
        GetData();
        SavedMusicVolume = MusicSlider != null && MusicSlider.Value != 0f ? MusicSlider.Value : FallbackVolume;
        SavedSFXVolume = SFXSlider != null && SFXSlider.Value != 0f ? SFXSlider.Value : FallbackVolume;
        if (LiveIn(Runtime) == null) Runtime.SetSingleton<GameMenu>(this);
        StartMenuWithSliders();
        if (IsDuplicate) return;
        Runtime.Screen.Resized += OnResized;
    }

    protected override void OnEnable()
    {
        SubscribeSceneManager();
        _platform = Runtime.Platform;
        _platform.FocusChanged += OnFocusChanged;
        OnEnableLevelHooks();
    }

    protected override void OnDisable()
    {
        UnsubscribeSceneManager();
        if (_platform != null) _platform.FocusChanged -= OnFocusChanged;
        _platform = null;
    }

    protected override void OnDestroyed()
    {
        StopWatchingLevelWin();
        Runtime.Screen.Resized -= OnResized;
        Object.Runtime?.ClearSingleton<GameMenu>(this);
        base.OnDestroyed();
    }

    private void OnResized(Screen _)
    {
        FitDialog();
        FitColumn();
    }

    private void SubscribeSceneManager()
    {
        var sm = LevelManager.LiveSceneManager(Runtime);
        if (sm == null || sm == _subscribedTo) return;
        UnsubscribeSceneManager();
        _subscribedTo = sm;
        sm.onSceneLoadedTransitionComplete += FadeInAtStart;
        sm.onSceneUnLoadStarted += OnLevelLeaving;
    }

    private void UnsubscribeSceneManager()
    {
        if (_subscribedTo != null)
        {
            _subscribedTo.onSceneLoadedTransitionComplete -= FadeInAtStart;
            _subscribedTo.onSceneUnLoadStarted -= OnLevelLeaving;
        }
        _subscribedTo = null;
    }

    /// <summary>Widest the tutorial dialog grows, in units (wide windows keep it a readable bubble).</summary>
    public float dialogMaxWidth = 1000f;
    /// <summary>Least gap between the dialog and the sides of the safe area, in units.</summary>
    public float dialogSideMargin = 40f;

    /// <summary>
    /// Keeps the tutorial dialog inside the safe area: its top edge <see cref="dialogTopAnchorOffset"/>
    /// below the safe top, its bottom edge <see cref="dialogBottomAnchorOffset"/> above the safe bottom
    /// (whole units), centred between the side insets and no wider than <see cref="dialogMaxWidth"/>.
    /// </summary>
    public void FitDialog()
    {
        if (Dialog == null || Dialog.IsDestroyed) return;
        var rect = Dialog.GetComponent<UiRect>();
        if (rect == null) return;
        var screen = Runtime.Screen;
        var canvas = Dialog.GetComponentInParent<UiCanvas>(includeInactive: true);
        var safe = screen.SafeArea;
        float Units(float pixels) => SafeAreaAdjuster.PixelsToUnits(canvas, screen, pixels);
        var topInset = (int)Units(safe.Y);
        var bottomInset = (int)Units(screen.Height - safe.YMax);
        var leftInset = Units(safe.X);
        var rightInset = Units(screen.Width - safe.XMax);
        var width = Math.Max(0f, Math.Min(dialogMaxWidth, Units(screen.Width) - leftInset - rightInset - 2f * dialogSideMargin));
        var centre = (leftInset - rightInset) * 0.5f;
        rect.AnchorMin = new System.Numerics.Vector2(0.5f, 0f);
        rect.AnchorMax = new System.Numerics.Vector2(0.5f, 1f);
        rect.OffsetMin = new System.Numerics.Vector2(centre - width * 0.5f, dialogTopAnchorOffset + topInset);
        rect.OffsetMax = new System.Numerics.Vector2(centre + width * 0.5f, -(dialogBottomAnchorOffset + bottomInset));
    }

    /// <summary>Keeps the column of buttons (the instigator's parent) clear of the right inset of the safe area.</summary>
    public void FitColumn()
    {
        var column = Instigator?.Transform.Parent?.Object.GetComponent<UiRect>();
        if (column == null) return;
        var screen = Runtime.Screen;
        var canvas = column.GetComponentInParent<UiCanvas>(includeInactive: true);
        var rightInset = SafeAreaAdjuster.PixelsToUnits(canvas, screen, screen.Width - screen.SafeArea.XMax);
        column.AnchoredPosition = new System.Numerics.Vector2(-rightInset, column.AnchoredPosition.Y);
    }

    protected override void OnUpdate()
    {
        var time = Time;
        var s = time.TimeScale;
        var f = PausedTimeScaleFactor;
        time.TimeScale = ShowMenu ? s * f : s + (1f - s) * (1f - f);
        base.OnUpdate();
        UpdatePauseButton();
        WatchLevelWin();
    }

    /// <summary>The swipe gesture ignores input while this is true.</summary>
    public bool isPaused() => ShowMenu;

    public override void MenuBack()
    {
        if (ShowMenu) playClick();
        else pauseClick();
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused && !ShowMenu) pauseClick();
    }

    public void pauseClick()
    {
        PlaySelectSound();
        ShowClick();
        StopAllRoutines();
        StartRoutine(FadeInLevelName(0f));
        SetAlphaNow(NextLevelButton?.Object, 0f);
        Instigator?.SetActive(false);
    }

    public void playClick()
    {
        SetAlphaNow(NextLevelButton?.Object, 1f);
        PlayBackSound();
        HidePause();
        Instigator?.SetActive(true);
    }

    public void HidePause()
    {
        StopAllRoutines();
        StartRoutine(FadeOutLevelName(0f));
        HideClick();
        Instigator?.SetActive(false);
    }

    public void TurnOnPauseButton() => Instigator?.SetActive(true);

    public IEnumerator FadeInLevelName(float waitTime)
    {
        if (waitTime > 0f) yield return new WaitRealSeconds(waitTime);
        FadeLabels(1f, 1f);
    }

    public IEnumerator FadeOutLevelName(float waitTime)
    {
        if (waitTime > 0f) yield return new WaitRealSeconds(waitTime);
        FadeLabels(0f, 0.5f);
    }

    private void FadeLabels(float alpha, float seconds)
    {
        if (LevelNameLabel != null) Runtime.Tweens.Fade(LevelNameLabel, alpha).Over(seconds).IgnoringTimeScale();
        if (LevelNumberLabel != null) Runtime.Tweens.Fade(LevelNumberLabel, alpha).Over(seconds).IgnoringTimeScale();
    }

    /// <summary>Mute button: music off, or back to the volume saved when the menu started.</summary>
    public override void ToggleMusic()
    {
        PlaySelectSound();
        if (MusicSlider == null) return;
        MusicSlider.SetValueWithoutNotify(MusicSlider.Value == 0f ? SavedMusicVolume : 0f);
        UpdateMusic();
    }

    public override void ToggleSFX()
    {
        PlaySelectSound();
        if (SFXSlider == null) return;
        SFXSlider.SetValueWithoutNotify(SFXSlider.Value == 0f ? SavedSFXVolume : 0f);
        UpdateSFX();
    }

    /// <summary>Each time a level has finished its arrival transition.</summary>
    public void FadeInAtStart()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        FindLevelPieces();
        ShowLevelTitle();
        StartRoutine(FadeInLevelName(0f));
        StartRoutine(FadeOutLevelName(1.5f));
        _pauseDueAt = Time.RealSecondsSinceStart + PauseButtonDelay;
    }

    /// <summary>Fills the name and number labels from the catalogue entry of the current scene; empty without one.</summary>
    public void ShowLevelTitle()
    {
        var name = SceneManager.CurrentSceneLevelFileName;
        var data = DataManager.Inst;
        var entry = name == null ? null : data?.FindLevelDataByName(name);
        var index = entry == null ? -1 : data!.FindLevelIndexByName(name!);
        if (LevelNameLabel != null) LevelNameLabel.Text = entry == null ? "" : entry.LevelDisplayName.ToUpperInvariant();
        if (LevelNumberLabel != null) LevelNumberLabel.Text = entry == null ? "" : data!.LevelNumberLabel(index, "LEVEL ");
    }

    /// <summary>Seconds after a level's arrival before its pause button shows.</summary>
    public const float PauseButtonDelay = 0.85f;

    // Real time from which the pause button of the level that arrived last shows; NaN before any
    // level has arrived (the button then keeps what the calls above made of it), infinity while
    // a level leaves and the next has not yet arrived.
    private double _pauseDueAt = double.NaN;
    private bool _released;

    /// <summary>A menu let go on the way to the main menu; the next level's own copy takes its place.</summary>
    public bool IsReleased => _released;

    private void OnLevelLeaving() => _pauseDueAt = double.PositiveInfinity;

    /// <summary>
    /// The pause button follows the game rather than the calls that hide it: it shows whenever the
    /// menu is closed and a level that has arrived is being played, so a restart, a next planet or
    /// a scene change that was refused can never leave a level without it.
    /// </summary>
    private void UpdatePauseButton()
    {
        if (Instigator == null || double.IsNaN(_pauseDueAt)) return;
        var sceneChanging = _subscribedTo?.PendingLoad != null;
        var show = !_released && !ShowMenu && !sceneChanging && Time.RealSecondsSinceStart >= _pauseDueAt
            && LevelManager.Inst is { IsDestroyed: false } level && level.Object.Scene?.Runtime == Runtime;
        if (Instigator.ActiveSelf != show) Instigator.SetActive(show);
    }

    /// <summary>
    /// A menu let go on the way to the main menu leaves once the scene change has begun, so that
    /// whatever comes next brings a whole menu of its own; if the change was refused it takes the
    /// level back instead.
    /// </summary>
    private void LeaveWithTheLevel(SceneManager? scenes)
    {
        if (scenes?.PendingLoad != null)
        {
            Runtime.Destroy(Object);
            return;
        }
        _released = false;
        if (LiveIn(Runtime) == null) Runtime.SetSingleton<GameMenu>(this);
        SubscribeSceneManager();
        Dialog?.Object.SetActive(true);
    }

    /// <summary>Takes the planet's rotation and the hero of the level that has just arrived.</summary>
    partial void FindLevelPieces();

    /// <summary>Level-dependent work of the enable step (screenshot mode).</summary>
    partial void OnEnableLevelHooks();

    /// <summary>Clears the instance and stops following level starts.</summary>
    public void ResetGameMenu()
    {
        Object.Runtime?.ClearSingleton<GameMenu>(this);
        UnsubscribeSceneManager();
        _released = true;
    }
}
