using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Vehicles;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// The main menu's loader. It fades the logo and background in and starts the music; when play is
/// pressed on the planet at the front of the helix, that planet leaves the helix on a car that
/// drives it out of the picture while the helix spirals away, Teo drops out of view and the
/// background fades; when the car's run is over the level is asked for.
/// </summary>
public class MainMenu : CoreLoad
{
    public List<SceneObject> LevelPlanets = new();
    /// <summary>The planet chosen for play; set once.</summary>
    public SceneObject? selectedLevel;
    public PlanetSelector? PlanetSelectorObject;
    public SceneObject? UIstuff;
    public SceneObject? Logo;
    public SceneObject? Background;
    /// <summary>How far the background fades in (a glow, not a wall).</summary>
    public float BackgroundAlpha = 1f;
    public SceneObject? Teo;
    public string SlideShowLevelName = "SlideShow";
    public AudioEventReference LevelSelectedSound = new();
    public AudioEventReference MainMenuEvent = new();
    public AudioEventReference MainMenuExitEvent = new();
    public HelixPlanetMenu? HelixMenu;
    /// <summary>Root of the path the car carries the chosen planet along; the car is its child.</summary>
    public SceneObject? PlanetMoveSpline;
    public Car? OurCar;
    public FerryCarController? CarController;
    public float TargetSpeed = 0.6f;
    public float WaitBeforeIncreasingSpeed = 0.3f;
    public float SplineAnimationTime = 1.6f;

    /// <summary>The chosen level's ride has begun.</summary>
    public event Action? onLevelSelected;
    /// <summary>For a return from the selection; the menu itself never raises it.</summary>
    public event Action? onBackFromSelected;

    /// <summary>The level whose scene the menu asked for, once it has.</summary>
    public string? RequestedScene { get; private set; }

    protected override void OnCreate()
    {
        GetComponent<HelixPlanetBuilder>()?.BuildPlanets();
        LevelPlanets.Clear();
        foreach (var child in Transform.Children)
        {
            if (child.Object.GetComponent<LevelSelectItem>() != null) LevelPlanets.Add(child.Object);
        }
        foreach (var camera in Runtime.FindObjectsOfType<Camera>()) camera.Fog = FogMode.Off;
    }

    protected override void OnStart()
    {
        MenuFades.SetNow(Background, 0f);
        MenuFades.SetNow(Logo, 0f);
        // The in-game menu of the level left behind goes; the next level brings its own, whole.
        foreach (var menu in Runtime.FindObjectsOfType<GameMenu>(includeInactive: true)) Runtime.Destroy(menu.Object);
        if (Runtime.FindWithTag(SceneManager.LevelManagerTag) is { } root)
        {
            foreach (var blend in root.GetComponentsInChildren<BlendMaterialProperties>(includeInactive: true)) blend.SetEndMaterial();
        }
        StartRoutine(StartMusic());
        StartRoutine(FadeIn());
        HelixMenu ??= Runtime.FindObjectOfType<HelixPlanetMenu>();
    }

    private IEnumerator StartMusic()
    {
        yield return new WaitSeconds(0.1f);
        LevelManagerlessSceneManager()?.StartMusic();
        MainMenuEvent.Post(Object);
    }

    private IEnumerator FadeIn()
    {
        yield return new WaitSeconds(0.5f);
        MenuFades.Fade(Logo, 1f, 2f);
        yield return new WaitSeconds(0.5f);
        MenuFades.Fade(Background, BackgroundAlpha, 4f);
    }

    private SceneManager? LevelManagerlessSceneManager() => SceneManager.Inst is { IsDestroyed: false } m && m.Object.Scene?.Runtime == Runtime ? m : null;

    /// <summary>The menu's own arrival is the entrance of <see cref="MainMenuWalk"/>; the scene is usable at once.</summary>
    public override void LoadAction() => dispatchLoadActionCompleteEvent();

    // ---------------------------------------------------------------- choosing a level

    /// <summary>The play button of the planet selector.</summary>
    public void LevelButtonSelected(LevelSelectItem? SelectedLevelItem)
    {
        if (selectedLevel != null || SelectedLevelItem == null) return;
        SelectLevel(SelectedLevelItem);
    }

    public void SelectLevel(LevelSelectItem SelectedLevelItem)
    {
        if (!SceneManager.TryToAcquireMenuTransitionLock()) return;
        if (DataManager.Inst?.FindLevelDataByName(SelectedLevelItem.LevelFileName) != null)
        {
            selectedLevel = SelectedLevelItem.Object;
            StartRoutine(LevelSelected(selectedLevel));
            return;
        }
        PlanetSelectorObject?.UnlockSelection();
        SceneManager.ClearMenuLock();
    }

    /// <summary>The ride out: the planet on the car, the helix and Teo away, then the level.</summary>
    public IEnumerator LevelSelected(SceneObject SelectedLevelObj)
    {
        onLevelSelected?.Invoke();
        LevelSelectedSound.Post(Object);
        if (PlanetMoveSpline != null && OurCar != null)
            PlanetMoveSpline.Transform.Position = SelectedLevelObj.Transform.Position - OurCar.Transform.LocalPosition;
        HelixMenu?.RemovePlanet(SelectedLevelObj);
        if (OurCar != null)
        {
            SelectedLevelObj.Transform.SetParent(OurCar.Transform, keepWorldPose: true);
            SelectedLevelObj.Transform.LocalPosition = Vector3.Zero;
        }
        TransitionOut();
        if (OurCar != null)
        {
            // The car took its place on the path before the path was moved under the planet.
            OurCar.bInitialized = false;
            OurCar.StartCar();
            OurCar.TurnOnPower(OurCar);
            yield return new WaitSeconds(OurCar.powerOnDelay);
        }
        MenuFades.Fade(Background, 0f, 2f);
        StartRoutine(IncreaseCarSpeed());
        yield return new WaitSeconds(SplineAnimationTime);
        SelectedLevelObj.Transform.SetParent(Transform, keepWorldPose: true);
        MainMenuExitEvent.Post(Object);
        var item = SelectedLevelObj.GetComponent<LevelSelectItem>();
        if (item != null) LoadLevel(item);
        SceneManager.ReturnMenuTransitionLock(0f);
    }

    private IEnumerator IncreaseCarSpeed()
    {
        yield return new WaitSeconds(WaitBeforeIncreasingSpeed);
        while (CarController is { IsDestroyed: false } controller && controller.AdvanceSpeed != TargetSpeed)
        {
            controller.AdvanceSpeed = HelixPlanetMenu.Lerp(controller.AdvanceSpeed, TargetSpeed, Time.DeltaTime);
            yield return WaitEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// Asks for the level's scene without removing the menu first: its movie when it has one and
    /// the level has not been won yet (a movie is seen on the way in, not on every replay).
    /// </summary>
    public void LoadLevel(LevelSelectItem InLevelSelectItem)
    {
        var data = DataManager.Inst;
        var entry = data?.FindLevelDataByName(InLevelSelectItem.LevelFileName);
        if (entry == null) return;
        RequestedScene = data!.HasCompletedLevel(entry.LevelFileName) ? entry.LevelFileName : entry.GetLevelOrMovieName();
        LevelManagerlessSceneManager()?.LoadScene(RequestedScene, false);
    }

    public void TransitionOut()
    {
        HelixMenu?.SpiralOut();
        if (Teo != null)
        {
            var p = Teo.Transform.Position;
            Runtime.Tweens.Move(Teo, new Vector3(p.X, Transform.Position.Y - 40f, p.Z)).Over(0.75f).Easing(Ease.InExpo);
        }
        MenuFades.Fade(Logo, 0f, 0.75f);
    }

    public void ShowSlideshow() => LevelManagerlessSceneManager()?.LoadScene(SlideShowLevelName, false);

    public void unlockMenu() => SceneManager.ReturnMenuTransitionLock();

    public void SetColor(float f) => MenuFades.SetNow(Background, f);

    public void DestoryOnComplete()
    {
        if (Background != null) Runtime.Destroy(Background);
    }

    // ---------------------------------------------------------------- leaving

    public override void UnloadAction()
    {
        var parent = Transform.Parent?.Object;
        if (parent != null) parent.Tag = LevelLoad.UntaggedTag;
        UIstuff?.SetActive(false);
        DestroyAction();
    }

    public override void DestroyAction()
    {
        dispatchDestoryEvent();
        Runtime.Destroy(Transform.Parent?.Object ?? Object);
    }

    protected override void OnDisable() => SceneManager.ClearMenuLock();

    protected override void OnDestroyed() => SceneManager.ClearMenuLock();

    internal void RaiseBackFromSelected() => onBackFromSelected?.Invoke();
}
