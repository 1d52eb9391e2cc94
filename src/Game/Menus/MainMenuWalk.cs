/*
 * Runs the menu scene's opening as timed tweens and routines, guarded by SceneManager's menu
 * transition lock. Start hides the settings button, records the planet's position and launches the
 * entrance routine, which goes on only if it gets the lock. The end of the planet's recession
 * gives the lock back, while disabling or destroying the component clears it. The main menu's
 * level-selected and back events then hide and show the settings button for as long as the
 * component is enabled.
 */
using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Publisher;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// The main menu's entrance: Teo's home planet recedes into the background under a radial blur
/// that eases off, Teo walks onto it, the helix spirals in and, a moment later, the settings
/// button appears. Also puts the publisher's logo in its corner.
/// </summary>
public class MainMenuWalk : Component
{
    public const float PLAYER_WALK_TIME = 2.0f;
    public const string WalkingParameter = "isWalking";

    public HelixPlanetMenu? HelixMenu;
    public RadialBlurFilter? BlurEffect;
    public float BlurTargetAmount = 0.095f;
    public SceneObject? Logo;
    public SceneObject? LogoButton;
    public SceneObject? PlayerPlanet;
    /// <summary>
    /// Holds the planet's start position until the entrance begins its move, then the receded
    /// position.
    /// </summary>
    public Vector3 OriginalPlayerPlanetPosition;
    /// <summary>
    /// Written like a constant but changeable: it times the blur and the recession, and half of it
    /// delays the walk.
    /// </summary>
    public float PLANET_RECEDE_TIME = 2f;
    public Transform? PlanetRecedePosition;
    public SceneObject? PlayerCharacter;
    public bool ShortStartupAnimation;
    public SceneObject? SettingsButton;
    public MainMenu? MainMenuScript;
    public Animator? animator;

    /// <summary>
    /// The menu whose events are hooked now, or null; it prevents double subscription and tells
    /// OnDisable which one to unhook.
    /// </summary>
    private MainMenu? _subscribed;

    protected override void OnCreate()
    {
        // Replaces any value set earlier, so the flag has to be set before creation to shorten the
        // recession.
        if (ShortStartupAnimation) PLANET_RECEDE_TIME = 1.2f;
    }

    protected override void OnStart()
    {
        MainMenuScript ??= GetComponentInChildren<MainMenu>(includeInactive: true);
        // Needed again here because OnEnable returns without subscribing while MainMenuScript is
        // still null.
        Subscribe();
        animator = PlayerCharacter?.GetComponentInChildren<Animator>(includeInactive: true);
        SettingsButton?.SetActive(false);
        if (PlayerPlanet != null) OriginalPlayerPlanetPosition = PlayerPlanet.Transform.Position;
        SetLogoInCorner();
        StartRoutine(MenuEntranceTransition());
    }

    protected override void OnEnable() => Subscribe();

    private void Subscribe()
    {
        if (MainMenuScript == null || _subscribed == MainMenuScript) return;
        _subscribed = MainMenuScript;
        MainMenuScript.onLevelSelected += LevelButtonSelected;
        MainMenuScript.onBackFromSelected += BackFromLevelSelected;
    }

    protected override void OnDisable()
    {
        // Comes before the early return so that the lock is cleared even when no menu was
        // subscribed.
        SceneManager.ClearMenuLock();
        if (_subscribed == null) return;
        _subscribed.onLevelSelected -= LevelButtonSelected;
        _subscribed.onBackFromSelected -= BackFromLevelSelected;
        _subscribed = null;
    }

    protected override void OnDestroyed() => SceneManager.ClearMenuLock();

    public void SetLogoInCorner()
    {
        Plovia.SetIconSize(Plovia.IconSize.Large);
        Logo?.SetActive(false);
    }

    public void LevelButtonSelected()
    {
        Plovia.SetIconSize(Plovia.IconSize.Small);
        SettingsButton?.SetActive(false);
    }

    public void BackFromLevelSelected() => SettingsButton?.SetActive(true);

    public void RadialBlurUpdate(float InNewVal)
    {
        if (BlurEffect != null) BlurEffect.Strength = InNewVal;
    }

    public void walkComplete()
    {
        // Called by the walk tween's end and, in the short start, every frame, so it writes only
        // when the flag is set.
        if (animator != null && animator.GetBool(WalkingParameter)) animator.SetBool(WalkingParameter, false);
    }

    public void unlockMenu() => SceneManager.ReturnMenuTransitionLock();

    protected override void OnUpdate()
    {
        if (!ShortStartupAnimation || PlayerCharacter == null) return;
        // The short start holds the character on the planet's first node every frame, following
        // the planet as it moves.
        if (FirstNode() is { } node) PlayerCharacter.Transform.Position = node.Transform.Position;
        walkComplete();
    }

    private NavNode? FirstNode() => PlayerPlanet?.GetComponentInChildren<NavNode>(includeInactive: true);

    private IEnumerator MenuEntranceTransition()
    {
        // Without the lock nothing below runs: no recession, no helix spiral and no timed settings
        // button.
        if (!SceneManager.TryToAcquireMenuTransitionLock()) yield break;
        var tweens = Runtime.Tweens;
        var from = BlurEffect?.Strength ?? 0f;
        tweens.Value(Object, from, BlurTargetAmount, RadialBlurUpdate).Over(PLANET_RECEDE_TIME).Easing(Ease.OutQuad);
        if (PlayerPlanet != null)
        {
            PlayerPlanet.Transform.Position = OriginalPlayerPlanetPosition;
            // With no recede target the planet stays put, but the tween still runs its time and
            // then releases the lock.
            var recede = PlanetRecedePosition?.Position ?? OriginalPlayerPlanetPosition;
            tweens.Move(PlayerPlanet, recede).Over(PLANET_RECEDE_TIME).OnComplete(unlockMenu);
            OriginalPlayerPlanetPosition = recede;
        }
        else
        {
            // No planet means no tween to release the lock, so it is released here.
            unlockMenu();
        }
        // The walk starts halfway through the recession: after 1 s by default, 0.6 s in the short
        // start.
        yield return new WaitSeconds(PLANET_RECEDE_TIME * 0.5f);
        if (PlayerCharacter != null && FirstNode() is { } node)
        {
            // Teo stands on his planet: he walks in its space, so its recession carries him.
            if (PlayerCharacter.Transform.Parent == node.Transform.Parent)
                tweens.MoveLocal(PlayerCharacter, node.Transform.LocalPosition).Over(PLAYER_WALK_TIME).Easing(Ease.Linear).OnComplete(walkComplete);
            else
                tweens.Move(PlayerCharacter, node.Transform.Position).Over(PLAYER_WALK_TIME).Easing(Ease.Linear).OnComplete(walkComplete);
            // The half turn about Y leaves him facing opposite to the node, and takes 1.2 s of the
            // 2 s walk.
            tweens.RotateLocal(PlayerCharacter, node.Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)).Over(PLAYER_WALK_TIME * 0.6f).Easing(Ease.OutSine);
            if (animator != null && !animator.GetBool(WalkingParameter)) animator.SetBool(WalkingParameter, true);
        }
        HelixMenu?.SpiralIn();
        StartRoutine(ShowSettingsButton());
    }

    private IEnumerator ShowSettingsButton()
    {
        // Counted from the helix's spiral, so by default the button appears about 3 s after the
        // entrance began.
        yield return new WaitSeconds(2f);
        SettingsButton?.SetActive(true);
        LogoButton?.SetActive(false);
    }
}
