using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// One page of a slide show: a picture built of the game's own models in front of the camera, an
/// optional caption below it, and the page's dot in the indicator. Anchors are distances above the
/// bottom of the safe area, in canvas units.
/// </summary>
public sealed class SlideShowElement
{
    public SceneObject? element;
    public int titleBottomAnchor = 120;
    public int titleTopAnchor = 236;
    public Toggle? pip;
    public int pipBottomAnchor = 31;
    public int pipHeight = 102;
    public bool HasText;
    public SceneObject? Image;
    public int imageTopAnchor = 180;
    public Label? Text;
    public int textAreaBottomAnchor = 251;
    public Vector3 OriginalScale;
    public float ratio = SafeAreaAdjuster.ReferenceResolution.Y / SafeAreaAdjuster.ReferenceResolution.X;
    public int labelBottomAnchor = 133;
    public int labelHeight = 100;
    /// <summary>How far the picture rises, in world units, to make room for its caption.</summary>
    public float ImageRise = 0.55f;
    /// <summary>The picture's scale, as a share of its own, while it makes room for its caption.</summary>
    public float ImageRoomScale = 0.82f;

    public SlideShowElement()
    {
        if (Runtime.Current?.Screen is { } screen) ratio = (float)screen.Height / Math.Max(1, screen.Width);
    }

    public int pipTopAnchor => pipBottomAnchor + pipHeight;
    public int labelTopAnchor => labelBottomAnchor + labelHeight;

    /// <summary>Places the indicator, the page label and the caption above the safe area's bottom.</summary>
    public void UpdateAnchors()
    {
        PlaceFromBottom(pip?.Transform.Parent?.Object.GetComponent<UiRect>(), pipBottomAnchor, pipHeight);
        PlaceFromBottom(element?.GetComponentInChildren<Label>(includeInactive: true) is { } l && l != Text ? l.Object.GetComponent<UiRect>() : null, labelBottomAnchor, labelHeight);
        if (Text?.Object.GetComponent<UiRect>() is { } caption) caption.AnchoredPosition = caption.AnchoredPosition with { Y = -textAreaBottomAnchor };
    }

    private static void PlaceFromBottom(UiRect? rect, int bottom, int height)
    {
        if (rect == null) return;
        rect.AnchorMin = rect.AnchorMin with { Y = 1 };
        rect.AnchorMax = rect.AnchorMax with { Y = 1 };
        rect.Pivot = rect.Pivot with { Y = 1 };
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = -bottom };
        rect.SizeDelta = rect.SizeDelta with { Y = height };
    }

    /// <summary>The page has settled: the picture makes room for the caption.</summary>
    public void Enable()
    {
        if (!HasText || Image is not { IsDestroyed: false } image || image.Runtime is not { } runtime) return;
        OriginalScale = image.Transform.LocalScale;
        runtime.Tweens.MoveLocal(image, new Vector3(0, ImageRise, 0)).Over(0.3f).Easing(Ease.InOutSine).IgnoringTimeScale();
        runtime.Tweens.Scale(image, OriginalScale * ImageRoomScale).Over(0.3f).Easing(Ease.InOutSine).IgnoringTimeScale();
    }

    public void FadeInText()
    {
        if (Text is { IsDestroyed: false } text && text.Object.Runtime is { } runtime)
            runtime.Tweens.Fade(text, 1f, text.Object).Over(0.5f).IgnoringTimeScale();
    }

    public void Disable()
    {
        if (Text is { IsDestroyed: false } text)
        {
            text.Object.Runtime?.Tweens.Stop(text.Object, TweenKind.Fade);
            text.Alpha = 0f;
        }
        if (Image is not { IsDestroyed: false } image || image.Runtime is not { } runtime) return;
        runtime.Tweens.Stop(image);
        runtime.Tweens.MoveLocal(image, Vector3.Zero).Over(0.25f).IgnoringTimeScale();
        if (OriginalScale != Vector3.Zero) runtime.Tweens.Scale(image, OriginalScale).Over(0.25f).IgnoringTimeScale();
    }
}

/// <summary>
/// Pages through a slide show: a swipe to the left or the right arrow shows the next page, a
/// swipe to the right or the left arrow the previous one; the ends stay put.
/// </summary>
public class SlideShowManager : Component
{
    public List<SlideShowElement> elements = new();
    public SwipeGesture? swipeGesture;
    public int _currentIndex;
    public bool _slideShowAtEnd;
    public bool _slideShowAtStart = true;
    public float duration = 0.7f;
    public float moveDistance = 10f;
    /// <summary>Swipes and keys page the show; off while it slides in and out.</summary>
    public bool Interactive = true;

    private SwipeGesture? _subscribed;
    private int _settling = -1;

    public SlideShowElement? Current => _currentIndex >= 0 && _currentIndex < elements.Count ? elements[_currentIndex] : null;

    protected override void OnEnable()
    {
        _subscribed = swipeGesture;
        if (_subscribed == null) return;
        _subscribed.onSwipeLeft += OnSwipeLeft;
        _subscribed.onSwipeRight += OnSwipeRight;
    }

    protected override void OnDisable()
    {
        if (_subscribed == null) return;
        _subscribed.onSwipeLeft -= OnSwipeLeft;
        _subscribed.onSwipeRight -= OnSwipeRight;
        _subscribed = null;
    }

    private void OnSwipeLeft() { if (Interactive) next(); }
    private void OnSwipeRight() { if (Interactive) previous(); }

    protected override void OnStart()
    {
        _currentIndex = changeIndex(0);
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            e.element?.SetActive(i == 0);
            e.pip?.SetIsOnWithoutNotify(i == 0);
            if (e.Text != null) e.Text.Alpha = 0f;
        }
        if (elements.Count > 0) StartRoutine(EnableElement());
    }

    protected override void OnUpdate()
    {
        if (!Interactive) return;
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Right)) next();
        else if (input.GetKeyDown(Key.Left)) previous();
    }

    public void next()
    {
        if (_slideShowAtEnd || elements.Count == 0) return;
        tweenOut(elements[_currentIndex], 1);
        _currentIndex = changeIndex(_currentIndex + 1);
        tweenIn(elements[_currentIndex], 1);
    }

    public void previous()
    {
        if (_slideShowAtStart || elements.Count == 0) return;
        tweenOut(elements[_currentIndex], -1);
        _currentIndex = changeIndex(_currentIndex - 1);
        tweenIn(elements[_currentIndex], -1);
    }

    public void UpdateAnchors()
    {
        foreach (var e in elements) e.UpdateAnchors();
    }

    public void slideShowComplete() => _slideShowAtEnd = true;
    public void slideShowAtStart() => _slideShowAtStart = true;

    private int changeIndex(int index)
    {
        _slideShowAtEnd = false;
        _slideShowAtStart = false;
        var last = elements.Count - 1;
        if (index < last && index > 0) return index;
        if (index <= 0)
        {
            slideShowAtStart();
            if (last <= 0) slideShowComplete();
            return 0;
        }
        slideShowComplete();
        return last;
    }

    private void tweenOut(SlideShowElement e, int d)
    {
        StopAllRoutines();
        e.Disable();
        if (e.pip != null) e.pip.SetIsOnWithoutNotify(false);
        if (e.element is not { IsDestroyed: false } page) return;
        Runtime.Tweens.Stop(page, TweenKind.Move);
        page.Transform.Position = Vector3.Zero;
        Runtime.Tweens.Move(page, new Vector3(-d * moveDistance, 0, 0)).Over(duration).Easing(Ease.InOutQuad).IgnoringTimeScale()
            .OnComplete(() =>
            {
                if (page.IsDestroyed || Current?.element == page) return;
                page.SetActive(false);
                page.Transform.Position = Vector3.Zero;
            });
    }

    private void tweenIn(SlideShowElement e, int d)
    {
        if (e.pip != null) e.pip.SetIsOnWithoutNotify(true);
        if (e.element is { IsDestroyed: false } page)
        {
            page.SetActive(true);
            Runtime.Tweens.Stop(page, TweenKind.Move);
            page.Transform.Position = new Vector3(d * moveDistance, 0, 0);
            Runtime.Tweens.Move(page, Vector3.Zero).Over(duration).Easing(Ease.InOutQuad).IgnoringTimeScale();
        }
        StartRoutine(EnableElement());
    }

    /// <summary>The page settles before its picture makes room and its caption shows; a page change meanwhile cancels both.</summary>
    private IEnumerator EnableElement()
    {
        var index = _settling = _currentIndex;
        yield return new WaitRealSeconds(0.4f);
        if (index != _currentIndex || _settling != index) yield break;
        var e = elements[index];
        e.Enable();
        yield return new WaitRealSeconds(0.2f);
        if (index != _currentIndex) yield break;
        e.FadeInText();
    }

    protected override void OnDestroyed()
    {
        OnDisable();
        swipeGesture = null;
        elements.Clear();
    }
}

/// <summary>The slide-show scene's controller: the show slides in from the right and out again to the main menu.</summary>
public class ConceptMenu : MovableMenu
{
    public SceneObject? Root;
    public SceneObject? TextObjects;
    public SlideShowManager? Slideshow;
    public SceneObject? Background;
    public SceneObject? DirtyBackground;
    /// <summary>Where the show waits before it slides in, in its parent's units.</summary>
    public float EntranceX = 1080f;

    private bool _leaving;

    protected override void OnStart()
    {
        StartMenu();
        if (Root != null) Root.Transform.LocalPosition = Root.Transform.LocalPosition with { X = EntranceX };
        if (Slideshow != null) Slideshow.Interactive = false;
        StartRoutine(Entrance());
    }

    private IEnumerator Entrance()
    {
        Slideshow?.UpdateAnchors();
        yield return new WaitRealSeconds(0.5f);
        if (Root != null)
        {
            var p = Root.Transform.Position;
            Runtime.Tweens.Move(Root, p with { X = 0 }).Over(1.25f).Easing(Ease.OutExpo).IgnoringTimeScale();
        }
        yield return new WaitRealSeconds(0.5f);
        if (Slideshow != null) Slideshow.Interactive = true;
    }

    /// <summary>The back button.</summary>
    public void menuClick()
    {
        if (_leaving) return;
        _leaving = true;
        StopAllRoutines();
        PlayExitSound();
        Instigator?.SetActive(false);
        if (Slideshow != null) Slideshow.Interactive = false;
        if (Root != null)
            Runtime.Tweens.MoveLocal(Root, Root.Transform.LocalPosition with { X = EntranceX }).Over(1.25f).Easing(Ease.OutExpo).IgnoringTimeScale();
        MenuFades.Fade(Background, 0f, 0.5f)?.IgnoringTimeScale();
        TextObjects?.SetActive(false);
        StartRoutine(Leave());
    }

    public override void MenuBack() => menuClick();

    private IEnumerator Leave()
    {
        yield return new WaitRealSeconds(0.5f);
        if (DirtyBackground is { IsDestroyed: false } dirty) Runtime.Destroy(dirty, 1f);
        SceneManager.Inst?.MainMenu();
        Runtime.Destroy(Object);
    }

    protected override void OnDestroyed()
    {
        Root = null;
        TextObjects = null;
        Slideshow = null;
        Background = null;
        DirtyBackground = null;
        base.OnDestroyed();
    }
}

/// <summary>The slide-show scene's loader: its fading picture cleans up before the scene goes.</summary>
public class SlideShowLoader : CoreLoad
{
    public FadeImageOnWin? fader;

    public override void DestroyAction()
    {
        fader?.TriggerCleanUp();
        base.DestroyAction();
    }
}
