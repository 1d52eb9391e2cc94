using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>The panel under the helix: the chosen planet's name and world number, its bonus badge, and the play button or a lock.</summary>
public class SelectedPlanetMenu : Component
{
    /// <summary>Look of the play button when the level may be played ("btn_play").</summary>
    public const string PlayLook = "btn_play";
    /// <summary>Look of the empty ring when it may not ("btn_border").</summary>
    public const string BorderLook = "btn_border";

    public Sprite? BonusLevelSprite;
    /// <summary>The play button's picture.</summary>
    public Sprite? PlaySprite;
    public Button? PlayButton;
    public Sprite? LockSprite;
    public Label? LevelNameLabel;
    public Label? WorldNameLabel;
    public Vector2 PlaySpriteDimentions;
    public Color PlayFill = new(0.18f, 0.62f, 0.42f, 0.95f);
    public Color BorderFill = new(0.08f, 0.14f, 0.29f, 0.55f);

    /// <summary>The button's look now: <see cref="PlayLook"/> or <see cref="BorderLook"/>.</summary>
    public string ButtonLook { get; private set; } = BorderLook;

    private bool _ready;

    protected override void OnStart() => Prepare();

    // The selector may speak to the panel in the very frame it is first shown, before its start.
    private void Prepare()
    {
        if (_ready) return;
        _ready = true;
        SetAlpha(BonusLevelSprite, 0f);
        SetAlpha(LevelNameLabel, 0f);
        SetAlpha(WorldNameLabel, 0f);
        var rect = PlaySprite?.GetComponent<UiRect>();
        if (rect != null) PlaySpriteDimentions = rect.SizeDelta;
        DeactivateButtonUI();
    }

    public void DeactivateButtonUI()
    {
        if (PlayButton != null) PlayButton.Interactable = false;
        SetAlpha(PlaySprite, 0f);
        SetAlpha(LockSprite, 0f);
    }

    public void DeactivateButton() => DeactivateButtonUI();

    public void SetLevelNameLabel(string InText, string InWorldText, bool bEnableBonusSprite)
    {
        Prepare();
        if (LevelNameLabel != null) LevelNameLabel.Text = InText;
        if (WorldNameLabel != null) WorldNameLabel.Text = InWorldText;
        SetAlpha(BonusLevelSprite, bEnableBonusSprite ? 1f : 0f);
    }

    public void ActivateUI(bool IsLevelAvailable)
    {
        Prepare();
        if (PlayButton != null) PlayButton.Interactable = IsLevelAvailable;
        SetAlpha(PlaySprite, 1f);
        SetSize(PlaySprite, new Vector2(MathF.Truncate(PlaySpriteDimentions.X * 1.35f), MathF.Truncate(PlaySpriteDimentions.Y * 1.35f)));
        SetLook(IsLevelAvailable ? PlayLook : BorderLook);
        SetAlpha(LockSprite, IsLevelAvailable ? 0f : 1f);
        SetAlpha(LevelNameLabel, 1f);
        SetAlpha(WorldNameLabel, 1f);
    }

    public void HidePlayButton()
    {
        Prepare();
        if (PlayButton != null) PlayButton.Interactable = false;
        SetLook(BorderLook);
        if (PlaySprite != null) PlaySprite.Color = Color.White;
        SetSize(PlaySprite, PlaySpriteDimentions);
        SetAlpha(LockSprite, 0f);
    }

    private void SetLook(string look)
    {
        ButtonLook = look;
        var panel = PlayButton?.GetComponent<Panel>();
        if (panel != null) panel.Color = look == PlayLook ? PlayFill : BorderFill;
    }

    private static void SetSize(Sprite? sprite, Vector2 size)
    {
        var rect = sprite?.GetComponent<UiRect>();
        if (rect != null && size != Vector2.Zero) rect.SizeDelta = size;
    }

    private void SetAlpha(UiGraphic? graphic, float alpha)
    {
        if (graphic == null) return;
        Runtime.Tweens.Stop(graphic.Object, TweenKind.Fade);
        graphic.Alpha = alpha;
    }
}
