/*
 * Runs the credits as two timed routines, one replacing the other. OnStart hides the faded
 * elements and starts RunCredits, which paces the fades, sets the CreditsScreen scrolling and then
 * polls it for its end. That end, the back button and MenuBack all meet in GoToMainMenu, which
 * stops RunCredits and starts TransitionToMainMenu. Waits use real seconds and fades ignore the
 * time scale, so the two stay in step even when game time is slowed or stopped.
 */
using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// The credits scene: the backdrop and title fade in, the credits run, the back button appears,
/// and at the credits' end (or on the back button or key) the scene hands over to the main menu.
/// </summary>
public class CreditsGoToLevel : MovableMenu
{
    public Button? BackButton;
    public SceneObject? Label;
    public SceneObject? CreditsBackground;
    public SceneObject? MainMenuBackground;
    public CreditsScreen? Credits;
    public AudioEventReference StartCreditsEvent = new();
    public AudioEventReference EndCreditsEvent = new();
    [Names(NameKind.Scene)] public string MainMenuSceneName = SceneManager.MainMenuSceneName;

    /// <summary>The way back has begun; further back presses wait for it.</summary>
    public bool Leaving { get; private set; }

    protected override void OnStart()
    {
        StartMenu();
        MenuFades.SetNow(CreditsBackground, 0f);
        MenuFades.SetNow(Label, 0f);
        MenuFades.SetNow(MainMenuBackground, 0f);
        if (BackButton != null)
        {
            MenuFades.SetNow(BackButton.Object, 0f);
            BackButton.Interactable = false;
        }
        if (StartCreditsEvent.IsSet) StartCreditsEvent.Post(Object);
        StartRoutine(RunCredits());
    }

    private IEnumerator RunCredits()
    {
        MenuFades.Fade(CreditsBackground, 0.35f, 5f)?.IgnoringTimeScale();
        yield return new WaitRealSeconds(1f);
        MenuFades.Fade(Label, 1f, 2f)?.IgnoringTimeScale();
        yield return new WaitRealSeconds(1f);
        // This call is a toggle: made while the credits already scroll, it would stop and rewind
        // them.
        Credits?.ToggleScrolling();
        yield return new WaitRealSeconds(2f);
        // The button starts to fade in 4 s after the routine begins and accepts presses at 6 s,
        // once fully visible; MenuBack works before that.
        if (BackButton != null) MenuFades.Fade(BackButton.Object, 1f, 2f)?.IgnoringTimeScale();
        yield return new WaitRealSeconds(2f);
        if (BackButton != null) BackButton.Interactable = true;
        // A missing or destroyed credits screen ends the wait too; CreditsScreen destroys itself
        // when it cannot read its text.
        while (Credits is { IsDestroyed: false } c && !c.ReachedTheEnd())
            yield return WaitEndOfFrame.Instance;
        GoToMainMenu();
    }

    /// <summary>The back button: leaves the credits early.</summary>
    public void GoToMainMenu()
    {
        if (Leaving) return;
        Leaving = true;
        // Stops RunCredits as well, which could otherwise re-enable the button during the exit;
        // when RunCredits itself makes this call, it has no steps left.
        StopAllRoutines();
        StartRoutine(TransitionToMainMenu());
    }

    public override void MenuBack() => GoToMainMenu();

    private IEnumerator TransitionToMainMenu()
    {
        if (BackButton != null)
        {
            BackButton.Interactable = false;
            MenuFades.Fade(BackButton.Object, 0f, 1f)?.IgnoringTimeScale();
        }
        Credits?.Object.SetActive(false);
        MenuFades.Fade(Label, 0f, 1f)?.IgnoringTimeScale();
        MenuFades.Fade(MainMenuBackground, 1f, 3f)?.IgnoringTimeScale();
        MenuFades.Fade(CreditsBackground, 0f, 1f)?.IgnoringTimeScale();
        // This wait and the next total 3 s, matching the main menu backdrop's fade, so loading
        // starts once it is fully shown.
        yield return new WaitRealSeconds(1f);
        if (EndCreditsEvent.IsSet) EndCreditsEvent.Post(Object);
        yield return new WaitRealSeconds(2f);
        Runtime.Destroy(Object, 1f);
        SceneManager.Inst?.LoadScene(MainMenuSceneName, false);
    }

    protected override void OnDestroyed()
    {
        BackButton = null;
        Label = null;
        CreditsBackground = null;
        MainMenuBackground = null;
        Credits = null;
        base.OnDestroyed();
    }
}
