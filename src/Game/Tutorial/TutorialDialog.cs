using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
namespace LittlePlanets.Game.Tutorial;

/// <summary>
/// The tutorial's speech panel, owned by the in-game menu: it unfolds vertically, fades in a
/// prompt's icon and text, fades them out between prompts and folds away when the tutorial ends.
/// The component sits on the panel object; open and closed is that object's active flag.
/// </summary>
public sealed class TutorialDialog : Component
{
    public const float OpenSeconds = 0.5f;
    public const float CloseSeconds = 0.25f;

    /// <summary>The prompt's text.</summary>
    public Label? FullSizeTextLabel;
    /// <summary>The icons a prompt can show, by index.</summary>
    public List<Sprite?> IconSprites = new();
    public AudioEventReference DisplaySound = new();
    public AudioEventReference HideSound = new();
    /// <summary>The icon of the current prompt, or none.</summary>
    public Sprite? CurrentIcon;
    /// <summary>Seconds for the text to fade in (half of it to fade out).</summary>
    public float FadeTextTime = 0.25f;
    /// <summary>Seconds for the icon to fade in (half of it to fade out).</summary>
    public float FadeImageTime;

    // The open or close routine under way; a new one replaces it.
    private Routine? _routine;

    private float VerticalScale => Transform.LocalScale.Y;

    private void SetVerticalScale(float y)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, y, s.Z);
    }

    /// <summary>Folded flat and hidden.</summary>
    public void Init()
    {
        Object.SetActive(true);
        Runtime.Tweens.Stop(Object, TweenKind.Scale);
        SetVerticalScale(0f);
        Object.SetActive(false);
    }

    public void SetDialogIconAndText(int IconIndex, string Text)
    {
        CurrentIcon?.Object.SetActive(false);
        CurrentIcon = IconIndex >= 0 && IconIndex < IconSprites.Count ? IconSprites[IconIndex] : null;
        if (CurrentIcon != null)
        {
            // Faded in with the text once the panel has opened.
            CurrentIcon.Alpha = 0f;
            CurrentIcon.Object.SetActive(true);
        }
        if (FullSizeTextLabel == null) return;
        FullSizeTextLabel.Object.SetActive(false);
        Runtime.Tweens.Stop(FullSizeTextLabel.Object, TweenKind.Fade);
        FullSizeTextLabel.Alpha = 0f;
        FullSizeTextLabel.Text = Text;
        FullSizeTextLabel.Object.SetActive(true);
    }

    public void Display()
    {
        Object.SetActive(true);
        StopRoutine(_routine);
        _routine = Object.ActiveInHierarchy ? StartRoutine(IDisplay()) : null;
    }

    public IEnumerator IDisplay()
    {
        DisplaySound.Post(Object);
        var s = Transform.LocalScale;
        Runtime.Tweens.Scale(Object, new Vector3(s.X, 1f, s.Z)).Over(OpenSeconds).Easing(Ease.OutQuad);
        while (VerticalScale != 1f) yield return WaitEndOfFrame.Instance;
        if (CurrentIcon != null) Runtime.Tweens.Fade(CurrentIcon, 1f).Over(FadeImageTime);
        if (FullSizeTextLabel != null) Runtime.Tweens.Fade(FullSizeTextLabel, 1f).Over(FadeTextTime);
    }

    /// <summary>Fades the content out; the panel stays open for the next prompt.</summary>
    public void Hide()
    {
        if (FadeImageTime > 0f && CurrentIcon != null) Runtime.Tweens.Fade(CurrentIcon, 0f).Over(FadeImageTime * 0.5f);
        if (FullSizeTextLabel != null) Runtime.Tweens.Fade(FullSizeTextLabel, 0f).Over(FadeTextTime * 0.5f);
        HideSound.Post(Object);
    }

    public void Close()
    {
        if (!Object.ActiveSelf) return;
        StopRoutine(_routine);
        if (!Object.ActiveInHierarchy)
        {
            // Nothing is drawn under a hidden parent: fold away at once.
            SetVerticalScale(0f);
            Object.SetActive(false);
            return;
        }
        _routine = StartRoutine(CloseDialog());
    }

    public IEnumerator CloseDialog()
    {
        var s = Transform.LocalScale;
        Runtime.Tweens.Scale(Object, new Vector3(s.X, 0f, s.Z)).Over(CloseSeconds).Easing(Ease.OutQuad);
        yield return new WaitSeconds(CloseSeconds);
        Object.SetActive(false);
    }

    /// <summary>The panel is open (unfolding, shown or showing a faded prompt).</summary>
    public bool IsOpen => Object.ActiveSelf;
}
