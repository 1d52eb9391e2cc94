using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// A menu whose items fly out of a button (the instigator) and back into it, with the menu's UI
/// sounds. Items and instigator are siblings placed from the centre of a full-screen parent, in
/// canvas units with Y down like the screen. The instigator sits <see cref="MenuButtonYScreenEdgeOffset"/>
/// units below the top of the safe area; an open item sits <see cref="MoveObj.AdditionalYOffset"/>
/// below the instigator. Menu tweens and waits run on real time, so a paused game does not freeze them.
/// </summary>
public class MovableMenu : Component
{
    /// <summary>Interface sounds through <see cref="PlayUISound"/> wait this long after a scene load.</summary>
    public const float UISoundQuietSeconds = 1f;

    /// <summary>The button that opens the menu; closed items sit at its place.</summary>
    public SceneObject? Instigator;
    public MoveObj[] MoveableObjects = [];
    /// <summary>Distance of the instigator below the top edge of the safe area.</summary>
    public float MenuButtonYScreenEdgeOffset = 105f;
    /// <summary>Seconds of the fly-out, fly-in and fades of the items.</summary>
    public float MenuPercentStep = 0.15f;
    public AudioEventReference UISelectSound = new();
    public AudioEventReference UIBackSound = new();
    public AudioEventReference UIAcceptSound = new();
    public AudioEventReference UIExitSound = new();
    /// <summary>Posted when the menu opens.</summary>
    public AudioEventReference Pause = new();
    /// <summary>Posted when the menu closes.</summary>
    public AudioEventReference UnPause = new();
    /// <summary>The menu is open.</summary>
    public bool ShowMenu;
    /// <summary>The screen's height over its width, followed as the window changes.</summary>
    public float ratio;

    private Screen? _screen;
    private Scene? _sceneSeen;
    private double _sceneLoadedAt;

    public MovableMenu()
    {
        var screen = Runtime.Current?.Screen;
        ratio = screen == null ? SafeAreaAdjuster.ReferenceResolution.Y / SafeAreaAdjuster.ReferenceResolution.X : (float)screen.Height / Math.Max(1, screen.Width);
    }

    /// <summary>The menu stopped itself in its start (a second copy of a single menu).</summary>
    protected bool IsDuplicate { get; private set; }

    protected override void OnStart() => StartMenu();

    /// <summary>The menu's start: duplicate check, instigator placement, items closed and invisible.</summary>
    protected void StartMenu()
    {
        if (this is GameMenu && Runtime.FindObjectsOfType<GameMenu>().Count > 1)
        {
            // A level that brings its own copy of the in-game menu loses it to the persistent one.
            IsDuplicate = true;
            Runtime.Destroy(Object);
            return;
        }
        _sceneSeen = Runtime.ActiveScene;
        _sceneLoadedAt = Time.RealSecondsSinceStart;
        _screen = Runtime.Screen;
        _screen.Resized += OnScreenResized;
        PlaceInstigator();
        foreach (var item in MoveableObjects)
        {
            if (item?.Obj == null) continue;
            item.Init();
            item.Group!.Alpha = 0f;
            item.TargetPosX = item.Obj.Transform.LocalPosition.X;
            item.Obj.Transform.LocalPosition = InstigatorPosition(item.Obj.Transform.LocalPosition.Z);
        }
    }

    /// <summary>Puts the instigator <see cref="MenuButtonYScreenEdgeOffset"/> below the top of the safe area.</summary>
    public void PlaceInstigator()
    {
        if (Instigator == null) return;
        var adjuster = SafeAreaAdjuster.Instance;
        var screen = Runtime.Screen;
        ratio = (float)screen.Height / Math.Max(1, screen.Width);
        var canvas = Instigator.GetComponentInParent<UiCanvas>(includeInactive: true);
        var top = adjuster != null
            ? adjuster.SafeTopAboveCentre(canvas)
            : SafeAreaAdjuster.CanvasHalfHeight(canvas, screen);
        setY(Instigator.Transform, -top + MenuButtonYScreenEdgeOffset);
    }

    private void OnScreenResized(Screen _)
    {
        PlaceInstigator();
        // Items follow at once; a tween under way would aim at the old place.
        foreach (var item in MoveableObjects)
        {
            if (item?.Obj == null) continue;
            Runtime.Tweens.Stop(item.Obj, TweenKind.Move);
            var z = item.Obj.Transform.LocalPosition.Z;
            item.Obj.Transform.LocalPosition = ShowMenu ? OpenPosition(item, z) : InstigatorPosition(z);
        }
    }

    private Vector3 InstigatorPosition(float z)
    {
        var p = Instigator?.Transform.LocalPosition ?? Vector3.Zero;
        return new Vector3(p.X, p.Y, z);
    }

    private Vector3 OpenPosition(MoveObj item, float z)
    {
        var y = Instigator?.Transform.LocalPosition.Y ?? 0f;
        return new Vector3(item.TargetPosX, y + item.AdditionalYOffset, z);
    }

    /// <summary>Sets the local y of a transform, keeping its local x and z.</summary>
    public void setY(Transform button, float iny)
    {
        var p = button.LocalPosition;
        button.LocalPosition = new Vector3(p.X, iny, p.Z);
    }

    public void ShowClick()
    {
        ShowMenu = true;
        UpdatePositions();
        Pause.Post(Object);
    }

    public void HideClick()
    {
        ShowMenu = false;
        UpdatePositions();
        UnPause.Post(Object);
    }

    /// <summary>Flies every item out (open) or back into the instigator (closed).</summary>
    public void UpdatePositions()
    {
        var tweens = Runtime.Tweens;
        foreach (var item in MoveableObjects)
        {
            if (item?.Obj == null || item.Obj.IsDestroyed) continue;
            var z = item.Obj.Transform.LocalPosition.Z;
            if (ShowMenu)
            {
                if (item.Group != null) tweens.Fade(item.Group, 1f).Over(MenuPercentStep).IgnoringTimeScale();
                var arrived = item;
                tweens.MoveLocal(item.Obj, OpenPosition(item, z)).Over(MenuPercentStep).Easing(Ease.OutCubic).IgnoringTimeScale()
                    .OnComplete(() => TurnOnButton(arrived));
            }
            else
            {
                item.ToggleButton(false);
                if (item.Group != null) tweens.Fade(item.Group, 0f).Over(MenuPercentStep).IgnoringTimeScale();
                tweens.MoveLocal(item.Obj, InstigatorPosition(z)).Over(MenuPercentStep).Easing(Ease.OutCubic).IgnoringTimeScale();
            }
        }
    }

    /// <summary>An item's button works only once its fly-out has ended.</summary>
    public void TurnOnButton(MoveObj MenuObj)
    {
        if (IsDestroyed) return;
        MenuObj.ToggleButton(true);
    }

    protected override void OnUpdate()
    {
        TrackSceneLoads();
        if (BackKeyPressed()) MenuBack();
    }

    /// <summary>The device's back key (Escape) went down this frame.</summary>
    protected bool BackKeyPressed() => Runtime.Input.BackPressed;

    /// <summary>The back key's action; the base closes the menu if it is open.</summary>
    public virtual void MenuBack()
    {
        if (ShowMenu) HideClick();
    }

    private void TrackSceneLoads()
    {
        var scene = Runtime.ActiveScene;
        if (scene == _sceneSeen) return;
        _sceneSeen = scene;
        _sceneLoadedAt = Time.RealSecondsSinceStart;
    }

    /// <summary>Real seconds since the scene loaded last.</summary>
    public double SecondsSinceSceneLoad
    {
        get
        {
            TrackSceneLoads();
            return Time.RealSecondsSinceStart - _sceneLoadedAt;
        }
    }

    public void PlaySelectSound() => UISelectSound.Post(Object);
    public void PlayBackSound() => UIBackSound.Post(Object);
    public void PlayAcceptSound() => UIAcceptSound.Post(Object);
    public void PlayExitSound() => UIExitSound.Post(Object);

    /// <summary>Select (true) or back (false) sound, silent during the first second after a scene load.</summary>
    public void PlayUISound(bool Value)
    {
        if (SecondsSinceSceneLoad <= UISoundQuietSeconds) return;
        if (Value) PlaySelectSound();
        else PlayBackSound();
    }

    protected override void OnDestroyed()
    {
        if (_screen != null) _screen.Resized -= OnScreenResized;
        _screen = null;
        MoveableObjects = [];
    }

    /// <summary>Sets the alpha of a whole widget subtree at once (through its group, added when missing).</summary>
    public static void SetAlphaNow(SceneObject? obj, float alpha)
    {
        if (obj == null || obj.IsDestroyed) return;
        var group = obj.GetComponent<UiGroup>() ?? obj.AddComponent<UiGroup>();
        obj.Runtime?.Tweens.Stop(obj, TweenKind.Fade);
        group.Alpha = alpha;
    }
}
