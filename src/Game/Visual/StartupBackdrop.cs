using LittlePlanets.Engine;
namespace LittlePlanets.Game.Visual;

/// <summary>
/// The sky and stars of the start-up scene: its camera fills the screen from the very first frame,
/// while the first menu or level is still loading, and between scenes; whenever another camera
/// clears the screen it stands aside, so a level never pays for a second sky.
/// </summary>
public sealed class StartupBackdrop : Component
{
    /// <summary>The backdrop's camera; the one on this object when not set.</summary>
    public Camera? BackdropCamera;

    protected override void OnCreate() => BackdropCamera ??= GetComponent<Camera>();

    // After the frame's steps, before the draw: a scene that activated or left last frame is seen now.
    protected override void OnLateUpdate()
    {
        if (BackdropCamera == null) return;
        var show = !AnotherCameraFillsTheScreen();
        if (BackdropCamera.Enabled != show) BackdropCamera.Enabled = show;
    }

    private bool AnotherCameraFillsTheScreen()
    {
        var cameras = Runtime.Rendering.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c == BackdropCamera || !c.IsActiveAndEnabled) continue;
            if (c.TargetTexture == null && c.ClearColor) return true;
        }
        return false;
    }
}
