/*
 * Checks that a backdrop camera is on only while no other attached scene has a camera that clears
 * the screen itself. One test walks through the states in order on a single headless host:
 * backdrop alone, then a level with an overlay and an offscreen camera, then with a main camera,
 * then with the level detached. Frames are run after each change, before the backdrop's Enabled is
 * read.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Visual;
namespace LittlePlanets.Game.Tests.Visual;

public sealed class StartupBackdropTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_backdrop_shows_until_a_scene_has_a_camera_of_its_own_and_again_once_it_leaves()
    {
        var startup = new Scene("Startup");
        var holder = new SceneObject("Backdrop");
        var backdrop = holder.AddComponent<Camera>();
        holder.AddComponent<StartupBackdrop>();
        startup.Add(holder);
        _host.Runtime.AttachScene(startup);
        _host.RunFrames(2);
        Assert.True(backdrop.Enabled, "nothing else on the screen");

        var level = new Scene("Level");
        var overlay = new SceneObject("Overlay").AddComponent<Camera>();
        overlay.ClearColor = false;
        var offscreen = new SceneObject("Offscreen").AddComponent<Camera>();
        offscreen.TargetTexture = new RenderTarget(8, 8);
        level.Add(overlay.Object);
        level.Add(offscreen.Object);
        _host.Runtime.AttachScene(level);
        _host.RunFrames(2);
        Assert.True(backdrop.Enabled, "neither camera clears the screen");

        // Left at its defaults, this camera neither skips the clear nor draws to a texture, so it
        // alone turns the backdrop off.
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        level.Add(main.Object);
        _host.RunFrames(2);
        Assert.False(backdrop.Enabled);
        Assert.Same(main, Camera.MainOf(_host.Runtime));

        _host.Runtime.DetachScene(level);
        _host.RunFrames(2);
        Assert.True(backdrop.Enabled, "between scenes");
    }
}
