using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
namespace LittlePlanets.Game.Tutorial;

/// <summary>
/// The tutorial's speech card, owned by the in-game menu: it unfolds vertically with a prompt's
/// icon and text already on it and folds away again when the prompt ends, so it is never seen
/// empty. The component sits on the card object; open and closed is that object's active flag.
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

    // The open or close routine under way; a new one replaces it.
    private Routine? _routine;
    // The prompt's words before they are filled for a device, and the device they were filled for.
    private string? _text;
    private InputDevice _filledFor;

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
            Runtime.Tweens.Stop(CurrentIcon.Object, TweenKind.Fade);
            CurrentIcon.Alpha = 1f;
            CurrentIcon.Object.SetActive(true);
        }
        if (FullSizeTextLabel == null) return;
        FullSizeTextLabel.Object.SetActive(false);
        Runtime.Tweens.Stop(FullSizeTextLabel.Object, TweenKind.Fade);
        // The card is never seen without its words: they are there as it unfolds and as it folds.
        FullSizeTextLabel.Alpha = 1f;
        _text = Text;
        _filledFor = Runtime.Input.LastDevice;
        FullSizeTextLabel.Text = PromptWords.Fill(Text, _filledFor);
        FullSizeTextLabel.Object.SetActive(true);
    }

    protected override void OnUpdate()
    {
        // The player put down the mouse for the keys (or back): the card says so at once.
        var device = Runtime.Input.LastDevice;
        if (_text == null || FullSizeTextLabel == null || device == _filledFor) return;
        _filledFor = device;
        FullSizeTextLabel.Text = PromptWords.Fill(_text, device);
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
        Runtime.Tweens.Stop(Object, TweenKind.Scale);
        Runtime.Tweens.Scale(Object, new Vector3(s.X, 1f, s.Z)).Over(OpenSeconds).Easing(Ease.OutQuad);
        while (VerticalScale != 1f) yield return WaitEndOfFrame.Instance;
        _routine = null;
    }

    /// <summary>
    /// Ends a prompt's card: it folds away with its words on it, so nothing empty is left on the
    /// screen while the next prompt waits; the next prompt unfolds it again.
    /// </summary>
    public void Hide()
    {
        HideSound.Post(Object);
        Close();
    }

    public void Close()
    {
        if (!Object.ActiveSelf) return;
        StopRoutine(_routine);
        if (!Object.ActiveInHierarchy)
        {
            // Nothing is drawn under a hidden parent: fold away at once.
            Runtime.Tweens.Stop(Object, TweenKind.Scale);
            SetVerticalScale(0f);
            Object.SetActive(false);
            return;
        }
        _routine = StartRoutine(CloseDialog());
    }

    public IEnumerator CloseDialog()
    {
        var s = Transform.LocalScale;
        Runtime.Tweens.Stop(Object, TweenKind.Scale);
        Runtime.Tweens.Scale(Object, new Vector3(s.X, 0f, s.Z)).Over(CloseSeconds).Easing(Ease.OutQuad);
        yield return new WaitSeconds(CloseSeconds);
        _routine = null;
        Object.SetActive(false);
    }

    /// <summary>The panel is open (unfolding, shown or showing a faded prompt).</summary>
    public bool IsOpen => Object.ActiveSelf;
}
