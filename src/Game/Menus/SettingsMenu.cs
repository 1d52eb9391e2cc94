using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Menus;

/// <summary>A button of the settings panel placed from the top of the safe area when the panel starts.</summary>
public sealed class RepositionItems
{
    public SceneObject? Obj;
    public SceneObject? Target;
    public float Offset;
    public bool top;
}

/// <summary>
/// The main menu's settings: the gear near the top of the safe area opens it, the helix spirals
/// away and the items fly out of the gear: music and effect sliders with a reset, the graphics
/// detail, a link to a page about the game's world, and the reset of all progress behind a
/// question. The back key walks back through whatever is open and, with nothing open, asks before
/// the game quits.
/// </summary>
public class SettingsMenu : MovableMenuWithSliders
{
    public const string ExitText = "EXIT GAME?";
    public const string ResetText = "RESET DATA?";
    public const string WebText = "WANT TO LEARN MORE ABOUT TEO, THE OSMIRA CIVILIZATION, OR CLEAN ENERGY TECHNOLOGY?";
    public const string GraphicsTitle = "GRAPHICS SETTINGS";

    public string URL = "";
    /// <summary>Faded away and made unusable while the panel is open (the title).</summary>
    public SceneObject? LogoButton;
    public Button? SettingsButton;
    public string SettingsUpIcon = ArtIcons.Settings;
    public string SettingsDownIcon = ArtIcons.Close;
    public SceneObject? DialogMenu;
    public Label? DialogLabel;
    public string DialogConfirmFunction = "";
    public SceneObject? CreditsMenu;
    public Label? CreditsLabel;
    /// <summary>Shown while the panel is open (the backdrop that closes it).</summary>
    public SceneObject? TurnOnObj;
    public SceneObject? TurnOffObj;
    public HelixPlanetMenu? TurnOffComp;
    public RepositionItems[] RepositionButtons = [];
    public SceneObject? GraphicButton;
    /// <summary>The detail choice, highest detail first.</summary>
    public PopupList? GraphicsList;
    public float LogoYScreenEdgeOffset = 84f;

    /// <summary>The player is using keys or a controller: what opens takes the visible focus.</summary>
    public bool KeyboardDriven { get; set; }

    private static readonly string[] ConfirmFunctions = ["ConfirmExit", "ConfirmReset", "ConfirmWeb"];

    public bool CreditsShowing => CreditsMenu is { IsDestroyed: false } c && c.ActiveSelf;
    public bool DialogShowing => DialogMenu is { IsDestroyed: false } d && d.ActiveSelf;
    public bool GraphicsOpen => GraphicsList is { IsDestroyed: false } g && g.IsOpen;

    protected override void OnStart()
    {
        foreach (var r in RepositionButtons)
        {
            if (r?.Obj == null) continue;
            var canvas = r.Obj.GetComponentInParent<UiCanvas>(includeInactive: true);
            var top = SafeAreaAdjuster.Instance?.SafeTopAboveCentre(canvas) ?? SafeAreaAdjuster.CanvasHalfHeight(canvas, Runtime.Screen);
            setY(r.Obj.Transform, r.top ? -top + r.Offset : r.Offset * ratio);
            if (r.Target != null) r.Obj.Transform.SetParent(r.Target.Transform, keepWorldPose: true);
        }
        RepositionButtons = [];

        GraphicButton?.SetActive(true);
        if (GraphicsList != null)
        {
            var mode = (int)(SceneManager.Inst?.DetailMode ?? SceneManager.GameDetailMode.HIGH);
            GraphicsList.SetSelectionWithoutNotify(GraphicsList.Items.Count - mode - 1);
            GraphicsList.onChange += SelectGraphics;
            GraphicsList.Show(false);
        }
        if (GraphicButton != null && MoveableObjects.Length > 0) MoveableObjects[^1].Obj = GraphicButton;

        GetSliderValues();
        UpdateSliderPosition();
        CloseSliders();
        // The panel belongs to the main menu's scene and goes with it.
        StartMenu();
        TurnOnObj?.SetActive(false);
        DialogMenu?.SetActive(false);
    }

    private HelixPlanetMenu? Helix => TurnOffComp is { IsDestroyed: false } h ? h : null;

    // ---------------------------------------------------------------- open and close

    public void Options()
    {
        ShowMenu = !ShowMenu;
        PlayUISound(ShowMenu);
        if (ShowMenu)
        {
            ShowClick();
            GetData();
            SetSettingsIcon(SettingsDownIcon);
            Helix?.SpiralOut();
        }
        else
        {
            HideClick();
            CloseSliders();
            SetSettingsIcon(SettingsUpIcon);
            Helix?.SpiralIn();
            CreditsMenu?.SetActive(false);
        }
        if (LogoButton != null)
        {
            var group = LogoButton.GetComponent<UiGroup>() ?? LogoButton.AddComponent<UiGroup>();
            group.Interactable = !ShowMenu;
            Runtime.Tweens.Fade(group, ShowMenu ? 0f : 1f, LogoButton).Over(0.75f).IgnoringTimeScale();
        }
        TurnOnObj?.SetActive(ShowMenu);
        CloseGraphics();
        DialogMenu?.SetActive(false);
    }

    private void SetSettingsIcon(string icon)
    {
        var sprite = SettingsButton?.GetComponentInChildren<Sprite>(includeInactive: true);
        if (sprite != null) sprite.Icon = icon;
    }

    /// <summary>The back key: the first of credits, dialog, graphics, sliders, panel that is open closes; else the exit question.</summary>
    public override void MenuBack()
    {
        if (Runtime.Input.BackPressed) KeyboardDriven = true;
        if (CreditsShowing) ToggleCredits();
        else if (DialogShowing) CloseDialogMenu();
        else if (GraphicsOpen) ToggleGraphics();
        else if (HaveOpenSliders()) CloseSliders();
        else if (ShowMenu) Options();
        else ShowExitDialog();
    }

    public void BackgroundClicked()
    {
        if (!CreditsShowing) Options();
    }

    // ---------------------------------------------------------------- credits (their screen comes later)

    public void ToggleCredits()
    {
        var c = CreditsShowing;
        DialogMenu?.SetActive(false);
        CreditsMenu?.SetActive(!c);
        PlayUISound(!c);
        Instigator?.SetActive(c);
        if (c)
        {
            ShowClick();
            if (CreditsLabel != null) CreditsLabel.Alpha = 0f;
        }
        else
        {
            CloseSliders();
            HideClick();
            if (CreditsLabel != null) Runtime.Tweens.Fade(CreditsLabel, 1f).Over(0.5f).IgnoringTimeScale();
        }
    }

    // ---------------------------------------------------------------- graphics

    public void ToggleGraphics()
    {
        CloseSliders();
        DialogMenu?.SetActive(false);
        if (GraphicsOpen)
        {
            GraphicsList!.Show(false);
            PlayBackSound();
            CloseGraphics();
            return;
        }
        PlaySelectSound();
        if (DialogLabel != null)
        {
            DialogLabel.Object.SetActive(true);
            DialogLabel.Text = GraphicsTitle;
            // The title heads the list's own box, else the panel.
            var box = GraphicsList is { IsDestroyed: false } list && list.Transform.ChildCount > 0 ? list.Transform.GetChild(0) : Transform;
            DialogLabel.Transform.SetParent(box, keepWorldPose: false);
        }
        GraphicsList?.Show(true);
        FocusIfKeyboard(GraphicsList?.SelectedButton());
    }

    /// <summary>A detail level was picked: applied at once and saved (the first item is the highest detail).</summary>
    public void SelectGraphics(int index)
    {
        if (!GraphicsOpen) return;
        if (SceneManager.Inst is { IsDestroyed: false } manager)
        {
            manager.DetailMenuItemSelected(index);
            PlaySelectSound();
        }
        GraphicsList!.Show(false);
        CloseGraphics();
    }

    public void CloseGraphics()
    {
        GraphicsList?.Show(false);
        if (DialogLabel != null && DialogMenu != null && DialogLabel.Transform.Parent?.Object != DialogPanel)
            DialogLabel.Transform.SetParent(DialogPanel.Transform, keepWorldPose: false);
    }

    /// <summary>The dialog's box: the dialog's first child, else the dialog itself.</summary>
    private SceneObject DialogPanel => DialogMenu!.Transform.ChildCount > 0 ? DialogMenu.Transform.GetChild(0).Object : DialogMenu;

    // ---------------------------------------------------------------- the dialog

    public void ShowExitDialog() => ShowDialog(ExitText, "ConfirmExit");
    public void ShowResetDialog() => ShowDialog(ResetText, "ConfirmReset");
    public void ShowWebDialog() => ShowDialog(WebText, "ConfirmWeb");

    private void ShowDialog(string text, string confirm)
    {
        if (DialogLabel != null) DialogLabel.Text = text;
        DialogConfirmFunction = confirm;
        DialogSetup();
    }

    public void DialogSetup()
    {
        CloseGraphics();
        Helix?.SpiralOut();
        CreditsMenu?.SetActive(false);
        PlaySelectSound();
        CloseSliders();
        DialogMenu?.SetActive(true);
        FocusIfKeyboard(DialogMenu?.GetComponentInChildren<Button>());
    }

    /// <summary>The dialog's confirm button: the operation the dialog was opened for, and no other.</summary>
    public void DialogConfirm()
    {
        if (Array.IndexOf(ConfirmFunctions, DialogConfirmFunction) < 0)
        {
            Log.Warning($"The settings dialog has nothing to confirm ('{DialogConfirmFunction}')", this);
            CloseDialogMenu();
            return;
        }
        Messages.Send(Object, DialogConfirmFunction);
    }

    public void CloseDialogMenu()
    {
        PlayBackSound();
        DialogMenu?.SetActive(false);
        if (!ShowMenu) Helix?.SpiralIn();
    }

    public void ConfirmExit() => Runtime.Platform.RequestQuit();

    public void ConfirmReset()
    {
        DataManager.Inst?.ClearSaveData();
        DialogMenu?.SetActive(false);
        if (ShowMenu) Options();
        Helix?.ResetHelix();
    }

    public void ConfirmWeb()
    {
        if (ShowMenu) Options();
        CloseDialogMenu();
        Runtime.Platform.OpenUrl(URL);
    }

    // ---------------------------------------------------------------- sounds and the rest

    public override void ToggleMusic()
    {
        if (CreditsShowing || DialogShowing) return;
        CloseGraphics();
        base.ToggleMusic();
        FocusIfKeyboard(MusicSlider);
    }

    public override void ToggleSFX()
    {
        if (CreditsShowing || DialogShowing) return;
        CloseGraphics();
        base.ToggleSFX();
        FocusIfKeyboard(SFXSlider);
    }

    public void GoClicked()
    {
        PlayAcceptSound();
        TurnOffObj?.SetActive(false);
        Helix?.SpiralOut();
    }

    public void ShowSlideShow()
    {
        Options();
        Instigator?.SetActive(false);
        Helix?.SpiralOut();
    }

    /// <summary>A piece opened from the keyboard takes the visible focus, so the keys go on working in it.</summary>
    private void FocusIfKeyboard(UiSelectable? widget)
    {
        var ui = Runtime.UI;
        if (widget != null && widget.Object.ActiveInHierarchy && (ui.FocusVisible || KeyboardDriven)) ui.Focus(widget);
    }

    protected override void OnDestroyed()
    {
        if (GraphicsList != null) GraphicsList.onChange -= SelectGraphics;
        LogoButton = null;
        SettingsButton = null;
        DialogMenu = null;
        DialogLabel = null;
        CreditsMenu = null;
        CreditsLabel = null;
        TurnOnObj = null;
        TurnOffObj = null;
        TurnOffComp = null;
        GraphicButton = null;
        GraphicsList = null;
        base.OnDestroyed();
    }
}
