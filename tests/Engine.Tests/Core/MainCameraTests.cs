/*
 * Checks which camera counts as the main one when several runtimes share a process. WithCamera
 * builds a runtime with a one-camera scene, and the tests compare Camera.Main, which follows the
 * current runtime, with Camera.MainOf, which asks a given one. One test nests the runtimes on a
 * single thread, the other makes them on two threads at once.
 */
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
        // Made last, so this runtime is the current one; its camera counts as main even though its
        // tag is not "MainCamera".
        var (newer, newerCam) = WithCamera("Untagged");
        try
        {
            Assert.Same(newerCam, Camera.Main);
            Assert.Same(newerCam, Camera.MainOf(newer));
            Assert.Same(olderCam, Camera.MainOf(older));

            Camera? inOlderFrame = null;
            // The older runtime is current only while its own frame runs, and the newer one is
            // current again afterwards.
            older.RunFrame(1 / 60.0, () => inOlderFrame = Camera.Main);
            Assert.Same(olderCam, inOlderFrame);
            Assert.Same(newerCam, Camera.Main);

            // Once the current runtime has gone there is no main camera, not the other runtime's.
            newer.Shutdown();
            Assert.Null(Camera.Main);
            Assert.Same(olderCam, Camera.MainOf(older));
        }
        finally
        {
            older.Shutdown();
            newer.Shutdown();
        }
    }

    [Fact]
    public async Task Runtimes_made_on_threads_side_by_side_are_each_current_on_their_own()
    {
        using var bothMade = new Barrier(2);
        (Runtime Made, Runtime? Current, Camera? Main, Camera Own) OnThread()
        {
            var (rt, cam) = WithCamera("MainCamera");
            // The first meeting makes sure both runtimes exist before either thread reads; the
            // second keeps either from shutting down before the other has read.
            bothMade.SignalAndWait();
            var seen = (rt, Runtime.Current, Camera.Main, cam);
            bothMade.SignalAndWait();
            rt.Shutdown();
            return seen;
        }

        var both = await Task.WhenAll(
            Task.Factory.StartNew(OnThread, TaskCreationOptions.LongRunning),
            Task.Factory.StartNew(OnThread, TaskCreationOptions.LongRunning));

        Assert.NotSame(both[0].Made, both[1].Made);
        foreach (var seen in both)
        {
            Assert.Same(seen.Made, seen.Current);
            Assert.Same(seen.Own, seen.Main);
        }
    }
}
