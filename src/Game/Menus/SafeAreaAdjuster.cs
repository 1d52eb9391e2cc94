using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// Publishes the screen's safe area in the units of the UI camera, for menus that place buttons a
/// fixed distance below its top edge. Every canvas root that needs it carries one (the in-game menu,
/// the main menu), and the two live side by side while one scene hands over to the next: all give
/// the same figures, so the one made last answers and an earlier one takes over when it goes. A
/// duplicate must never remove its object, which is a whole canvas. Without a
/// UI camera the view is taken as an orthographic camera of size 1 over the whole screen, which is
/// what the canvases draw to. The corners follow the window when it is resized.
/// </summary>
public sealed class SafeAreaAdjuster : Component
{
    /// <summary>The layout every menu is drawn for, in portrait.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    private Screen? _screen;

    /// <summary>A runtime's live adjusters, the one made last at the end.</summary>
    private sealed class Live
    {
        public readonly List<SafeAreaAdjuster> Adjusters = new();
    }

    /// <summary>The current runtime's adjuster made last that still lives.</summary>
    public static SafeAreaAdjuster? Instance
    {
        get
        {
            var live = Runtime.Current?.Singleton<Live>()?.Adjusters;
            if (live == null) return null;
            for (var i = live.Count - 1; i >= 0; i--)
            {
                var a = live[i];
                if (!a.IsDestroyed && a.Object.Scene?.Runtime is { IsShutDown: false }) return a;
                live.RemoveAt(i);
            }
            return null;
        }
    }

    /// <summary>Lower-left corner of the safe area in view units (relative to the view's centre, Y up).</summary>
    public Vector3 mLowerLeft;
    /// <summary>Upper-right corner of the safe area in view units.</summary>
    public Vector3 mUpperRight;
    /// <summary>The orthographic UI camera; none means a view of size 1 over the screen.</summary>
    public Camera? mCamera;

    /// <summary>Half the view's height in view units (the UI camera's orthographic size).</summary>
    public float ViewHalfHeight => mCamera != null ? mCamera.OrthographicSize : 1f;

    protected override void OnCreate()
    {
        var live = Runtime.SingletonOrNew<Live>().Adjusters;
        live.Remove(this);
        live.Add(this);
        _screen = Runtime.Screen;
        _screen.Resized += OnResized;
        SetBounds();
    }

    protected override void OnDestroyed()
    {
        if (_screen != null) _screen.Resized -= OnResized;
        _screen = null;
        Object.Runtime?.Singleton<Live>()?.Adjusters.Remove(this);
    }

    private void OnResized(Screen _) => SetBounds();

    private Screen CurrentScreen => _screen ?? Runtime.Screen;

    /// <summary>The screen's safe area in pixels, origin at the bottom left.</summary>
    public Rect SafeArea
    {
        get
        {
            var s = CurrentScreen;
            var top = s.SafeArea;
            return new Rect(top.X, s.Height - top.Y - top.Height, top.Width, top.Height);
        }
    }

    private Vector2 PixelSize
    {
        get
        {
            var s = CurrentScreen;
            if (mCamera != null) return new Vector2(s.Width * mCamera.Viewport.Width, s.Height * mCamera.Viewport.Height);
            return new Vector2(s.Width, s.Height);
        }
    }

    private float ViewAspect
    {
        get
        {
            var p = PixelSize;
            return p.Y <= 0 ? 1f : p.X / p.Y;
        }
    }

    /// <summary>The safe area as fractions of the UI camera's pixel size.</summary>
    public Rect GetAdjustedViewportRect()
    {
        var p = PixelSize;
        var a = SafeArea;
        return new Rect(a.X / p.X, a.Y / p.Y, a.Width / p.X, a.Height / p.Y);
    }

    /// <summary>The safe area in view units, from the lower-left to the upper-right corner.</summary>
    public Rect AdjustedRect => new(mLowerLeft.X, mLowerLeft.Y, Width, Height);
    public float Width => mUpperRight.X - mLowerLeft.X;
    public float Height => mUpperRight.Y - mLowerLeft.Y;

    /// <summary>Moves the view's corners inwards by the insets of the safe area.</summary>
    public void SetBounds()
    {
        var s = ViewHalfHeight;
        var a = ViewAspect;
        var p = PixelSize;
        var safe = SafeArea;
        mLowerLeft = new Vector3(-s * a + safe.X / p.X * 2f * s * a, -s + safe.Y / p.Y * 2f * s, 0f);
        mUpperRight = new Vector3(
            s * a - (p.X - safe.X - safe.Width) / p.X * 2f * s * a,
            s - (p.Y - safe.Y - safe.Height) / p.Y * 2f * s,
            0f);
    }

    /// <summary>
    /// The top of the safe area above the centre of a canvas, in the canvas's units. A canvas that
    /// keeps the 1080-unit reference width gives ratio × 1080 × 0.5 × <see cref="mUpperRight"/>.y.
    /// </summary>
    public float SafeTopAboveCentre(UiCanvas? canvas) => mUpperRight.Y / ViewHalfHeight * CanvasHalfHeight(canvas, CurrentScreen);

    /// <summary>The bottom of the safe area below the centre of a canvas, in the canvas's units (positive).</summary>
    public float SafeBottomBelowCentre(UiCanvas? canvas) => -mLowerLeft.Y / ViewHalfHeight * CanvasHalfHeight(canvas, CurrentScreen);

    /// <summary>Half a canvas's height in its units on this screen; the reference width across the screen without a canvas.</summary>
    public static float CanvasHalfHeight(UiCanvas? canvas, Screen screen)
    {
        if (canvas == null) return ReferenceResolution.X * 0.5f * screen.Height / Math.Max(1, screen.Width);
        return screen.Height / canvas.ComputeScaleFactor(screen.Width, screen.Height) * 0.5f;
    }

    /// <summary>Pixels to a canvas's units on this screen.</summary>
    public static float PixelsToUnits(UiCanvas? canvas, Screen screen, float pixels)
    {
        var scale = canvas?.ComputeScaleFactor(screen.Width, screen.Height) ?? screen.Width / ReferenceResolution.X;
        return scale <= 0 ? pixels : pixels / scale;
    }
}
