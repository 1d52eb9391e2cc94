/*
 * Checks that the menu, the safe-area corners and the camera adapt to the shape of the screen. The
 * menu tests build a MenuWorld with a chosen window and compare widget rectangles, in pixels from
 * the top left, with the safe area. The corner and camera tests attach a bare scene to a host and
 * read the numbers the component works out. The last test ties a button to a moving model and
 * compares its centre with the camera's own projection.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Menus;
namespace LittlePlanets.Game.Tests.Menus;

public sealed class ScreenFittingTests
{
    /// <summary>
    /// Each row is width, height and safe area in pixels. In the second, the safe area runs from
    /// 110 to 110 + 2170 = 2280, leaving 60 px below it; the third loses 90 px on both sides and 40
    /// px at the bottom.
    /// </summary>
    public static TheoryData<int, int, Rect> Windows => new()
    {
        // The reference portrait screen, a tall phone with a notch and a rounded bottom, landscape
        // windows with and without side insets.
        { 1080, 1920, new Rect(0, 0, 1080, 1920) },
        { 1080, 2340, new Rect(0, 110, 1080, 2170) },
        { 1920, 1080, new Rect(90, 0, 1740, 1040) },
        { 1280, 720, new Rect(0, 0, 1280, 720) },
    };

    /// <summary>
    /// Half a pixel of slack on each edge absorbs rounding in the scaled layout.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheMenuKeepsToTheSafeArea(int width, int height, Rect safe)
    {
        using var world = new MenuWorld(width, height, safe);
        var menu = world.Menu!;
        var canvas = menu.GetComponent<UiCanvas>()!;
        var scale = canvas.ComputeScaleFactor(width, height);

        // The pause button's centre sits 105 units below the top of the safe area and 110 units in
        // from its right edge, in the top-right corner whatever the window's shape.
        var pause = world.RectOf("Column/PauseButton");
        // At 1080 x 2340 the scale is 1, so with the safe area starting at 110 the centre is
        // expected at Y = 110 + 105 = 215 and X = 1080 - 110 = 970.
        Assert.Equal(safe.Y + 105 * scale, pause.Center.Y, 1);
        Assert.Equal(safe.XMax - 110 * scale, pause.Center.X, 1);
        Assert.True(Inside(safe, pause), $"pause button {pause} outside {safe} scale {scale}");

        menu.pauseClick();
        // Gives the opened items time to reach their places; measured sooner, they could still be
        // on the move.
        world.RunSeconds(0.3);
        foreach (var item in menu.MoveableObjects)
        {
            var r = item.Obj!.GetComponent<UiRect>()!.ScreenRect;
            Assert.True(Inside(safe, r), $"{item.Obj.Name} at {r} outside {safe}");
            Assert.True(r.XMax > safe.X + safe.Width * 0.5f, $"{item.Obj.Name} at {r} is not on the right of {safe}");
        }

        // The tutorial dialog's band keeps its margins inside the safe area.
        var dialog = menu.Dialog!;
        dialog.Object.SetActive(true);
        var band = world.RectOf("Dialog");
        // Rounded to whole pixels. At scale 1 with a safe area from 110 to 2280, the band runs
        // from 291 to 2101.
        Assert.Equal(safe.Y + 181 * scale, band.Y, 0);
        Assert.Equal(safe.YMax - 179 * scale, band.YMax, 0);
        Assert.True(Inside(safe, world.RectOf("Dialog/Bubble")));

        foreach (var label in new[] { "Safe/LevelName", "Safe/LevelNumber" })
        {
            Assert.True(Inside(safe, world.RectOf(label)), $"{label} outside the safe area");
        }
    }

    [Fact]
    public void TheMenuFollowsTheWindowWhenItIsResized()
    {
        using var world = new MenuWorld();
        var screen = world.Runtime.Screen;
        // The area ends at 120 + 2220 = 2340, the new window height, so only the top is inset and
        // the button moves down by exactly 120.
        screen.SafeArea = new Rect(0, 120, 1080, 2220);
        screen.SetSize(1080, 2340);
        world.Host.RunFrame();
        Assert.Equal(120 + 105, world.CentreOf("Column/PauseButton").Y, 1);
    }

    [Fact]
    public void SafeAreaCornersAreTheViewCornersMovedInByTheInsets()
    {
        var host = new HeadlessHost();
        using var _ = new TearDownOnDispose(host);
        var screen = host.Runtime.Screen;
        screen.SetSize(1000, 2000);
        var scene = new Scene("Fit");
        host.Runtime.AttachScene(scene);
        var first = scene.Add(new SceneObject("UiRoot")).AddComponent<SafeAreaAdjuster>();
        // The view is 2 units high around the origin and as wide as the aspect ratio makes it:
        // 1000 / 2000 gives a width of 1, hence -0.5 to 0.5.
        Assert.Equal(new Vector3(-0.5f, -1f, 0f), first.mLowerLeft);
        Assert.Equal(new Vector3(0.5f, 1f, 0f), first.mUpperRight);

        // 50 px in from the left, 100 px from the top and 100 px from the bottom (origin bottom-left there).
        screen.SafeArea = new Rect(50, 100, 900, 1800);
        first.SetBounds();
        Assert.Equal(new Rect(50, 100, 900, 1800), first.SafeArea);
        // The left inset is 50 / 1000 of a width of 1, so -0.5 becomes -0.45; the bottom inset is
        // 100 / 2000 of a height of 2, so -1 becomes -0.9.
        Assert.Equal(-0.45f, first.mLowerLeft.X, 5);
        Assert.Equal(-0.9f, first.mLowerLeft.Y, 5);
        Assert.Equal(0.45f, first.mUpperRight.X, 5);
        Assert.Equal(0.9f, first.mUpperRight.Y, 5);
        // The same insets as fractions of the screen: 50 / 1000 and 100 / 2000 are both 0.05,
        // leaving 0.9 in each direction.
        Assert.Equal(new Rect(0.05f, 0.05f, 0.9f, 0.9f), first.GetAdjustedViewportRect());

        // A second canvas arriving while the first still lives (one scene handing over to the next) keeps its object.
        var second = scene.Add(new SceneObject("SecondRoot")).AddComponent<SafeAreaAdjuster>();
        host.RunFrame();
        Assert.False(second.Object.IsDestroyed);
        Assert.Same(second, SafeAreaAdjuster.Instance);
        // Losing the newest adjuster must hand Instance back to the one still alive, not leave it
        // empty or pointing at a destroyed object.
        host.Runtime.Destroy(second.Object);
        host.RunFrame();
        Assert.Same(first, SafeAreaAdjuster.Instance);
    }

    /// <summary>
    /// The first row works out at about -18.68, further back than the -15.18 of a 1080 x 1920
    /// screen. The landscape row expects -15.18 as well, so a wider screen does not bring the
    /// camera closer.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 60f, -15.18f * 0.30335f / 0.24648f)]
    [InlineData(1080, 1920, 60f, -15.18f)]
    [InlineData(1920, 1080, 60f, -15.18f)]
    [InlineData(720, 1600, 40f, -19.0643f)]
    public void TheCameraMovesBackOnNarrowerScreensSoThePlanetKeepsItsWidth(int width, int height, float fov, float z)
    {
        var host = new HeadlessHost();
        using var _ = new TearDownOnDispose(host);
        host.Runtime.Screen.SetSize(width, height);
        var scene = new Scene("Fit");
        host.Runtime.AttachScene(scene);
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        obj.AddComponent<Camera>().FieldOfView = fov;
        obj.AddComponent<KeepMinimalHorizontalFov>();
        scene.Add(obj);
        Assert.Equal(z, obj.Transform.Position.Z, 2);
        Assert.Equal(Vector2.Zero, new Vector2(obj.Transform.Position.X, obj.Transform.Position.Y));

        // No frame is run after the resize, so the camera must react to the size change itself.
        // The 40 degree row also has to land on -15.18 at this shape.
        host.Runtime.Screen.SetSize(1080, 1920);
        Assert.Equal(-15.18f, obj.Transform.Position.Z, 3);
    }

    [Fact]
    public void AnAttachedButtonFollowsItsModelOnScreen()
    {
        using var world = new MenuWorld();
        var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObj.Transform.Position = new Vector3(0, 0, -15.18f);
        var camera = cameraObj.AddComponent<Camera>();
        world.Level.Add(cameraObj);
        var planet = world.Level.Add(new SceneObject("NextPlanet"));
        planet.Transform.Position = new Vector3(2f, -3f, 1f);

        var button = world.Menu!.NextLevelButton!;
        button.Object.SetActive(true);
        var attach = button.GetComponent<AttachUIToWorld>()!;
        world.Host.RunFrame();
        // With no target set, the button must stay where the layout put it from one frame to the
        // next.
        var unattached = world.RectOf("NextLevelButton");
        world.Host.RunFrame();
        Assert.Equal(unattached, world.RectOf("NextLevelButton"));

        attach.TargetObject = planet.Transform;
        world.Runtime.Tweens.Move(planet, new Vector3(-2f, 2f, 0f)).Over(0.5f);
        world.RunSeconds(0.25);
        // Sampled halfway through the 0.5 s move and projected from wherever the planet is by
        // then, so the check does not depend on the easing and fails if the button was placed only
        // once.
        var expected = camera.WorldToScreenPoint(planet.Transform.Position);
        var centre = world.CentreOf("NextLevelButton");
        Assert.Equal(expected.X, centre.X, 1);
        Assert.Equal(expected.Y, centre.Y, 1);
    }
}
