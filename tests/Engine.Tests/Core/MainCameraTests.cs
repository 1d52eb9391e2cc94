namespace LittlePlanets.Engine.Tests.Core;

/// <summary>Several runtimes can live in one process (tests, tools): each answers with its own main camera.</summary>
public sealed class MainCameraTests
{
    private static (Runtime Runtime, Camera Camera) WithCamera(string tag)
    {
        var rt = new Runtime();
        var scene = new Scene("S");
        var o = new SceneObject("Cam") { Tag = tag };
        var cam = o.AddComponent<Camera>();
        scene.Add(o);
        rt.AttachScene(scene);
        return (rt, cam);
    }

    [Fact]
    public void The_main_camera_is_the_current_runtimes_even_when_another_runtime_has_a_tagged_one()
    {
        var (older, olderCam) = WithCamera("MainCamera");
        var (newer, newerCam) = WithCamera("Untagged");
        try
        {
            Assert.Same(newerCam, Camera.Main);
            Assert.Same(newerCam, Camera.MainOf(newer));
            Assert.Same(olderCam, Camera.MainOf(older));
        }
        finally
        {
            foreach (var rt in new[] { older, newer })
            {
                foreach (var s in rt.LoadedScenes.ToList()) rt.DetachScene(s);
                rt.Shutdown();
            }
        }
    }
}
