/*
 * Checks how a level's set of dirty and clean background planes behaves as scenes load, are won
 * and are replaced. LoadLevel swaps the level scene, creates the planes, runs a frame and then
 * announces the load, after which the manager should hold that set as its newest. The tests raise
 * Loaded and Won by hand and move time forward themselves, so each assertion reads a chosen point
 * of a fade.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Tests.Menus;
namespace LittlePlanets.Game.Tests.Completion;

public sealed class BackgroundPlanesTests : IDisposable
{
    private readonly MenuWorld _world = new(withMenu: false, level: "Level01");
    private readonly ImagePlaneTransitionManager _manager;

    public BackgroundPlanesTests()
    {
        // The manager is in place, with a frame run, before a test loads its first level.
        _manager = _world.Scenes.Object.AddComponent<ImagePlaneTransitionManager>();
        _world.Host.RunFrame();
    }

    public void Dispose() => _world.Dispose();

    private static float Alpha(MeshRenderer? r) => r!.Material!.GetColor("_Color").A;

    /// <summary>A level scene with its camera and its set of planes; the previous level goes, as on a scene change.</summary>
    private BackgroundPlanes LoadLevel(string name, bool withPlanes = true)
    {
        // ToArray takes a snapshot first, so detaching scenes cannot disturb the enumeration.
        // Persistent scenes and JOV_Startup stay attached.
        foreach (var s in _world.Runtime.LoadedScenes.Where(s => !s.IsPersistent && s.Name != "JOV_Startup").ToArray()) _world.Runtime.DetachScene(s);
        var level = new Scene(name);
        _world.Runtime.AttachScene(level);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -15.18f);
        camera.AddComponent<Camera>();
        level.Add(camera);
        BackgroundPlanes? planes = null;
        if (withPlanes) planes = _world.Runtime.Instantiate(Assets.Get<Template>("BackgroundPlanes")!)!.GetComponent<BackgroundPlanes>();
        _world.Host.RunFrame();
        _world.Scenes.Loaded();
        // The result is null when withPlanes is false, despite the non-null return type, so such
        // callers must ignore it.
        return planes!;
    }

    [Fact]
    public void TheWinFadesTheCleanPlanesInOverTheDirtyOnes()
    {
        var planes = LoadLevel("Level01");
        Assert.Same(planes, _manager._newestPlane);
        Assert.Equal(0f, Alpha(planes.backgroundClean));
        Assert.Equal(0f, Alpha(planes.foregroundClean));

        _world.Scenes.Won();
        _world.RunSeconds(planes.duration + 0.05);
        Assert.Equal(1f, Alpha(planes.backgroundClean), 3);
        Assert.Equal(1f, Alpha(planes.foregroundClean), 3);
        Assert.Equal(1f, Alpha(planes.backgroundDirty), 3);
        Assert.Equal(planes.layerOrderStart, BackgroundPlanes.LayerOrderOf(planes.backgroundClean!));
        Assert.Same(planes.foregroundDirty!.Transform.Parent!.Object, _manager.GetForegroundImages());
    }

    [Fact]
    public void TheNextScenesSetReplacesThePreviousOneWhichFadesOutAfterItsLevelHasGone()
    {
        var first = LoadLevel("Level01");
        _world.Scenes.Won();
        _world.RunSeconds(1.1);

        var second = LoadLevel("Level02");
        Assert.Same(second, _manager._newestPlane);
        Assert.False(first.Object.IsDestroyed);
        // The outgoing set is lifted by one order: its clean background now lies one above
        // layerOrderEnd, its dirty one directly above layerOrderStart, where the new set begins if
        // both sets share the same settings.
        Assert.Equal(first.layerOrderEnd + 1, BackgroundPlanes.LayerOrderOf(first.backgroundClean!));
        Assert.Equal(first.layerOrderStart + 1, BackgroundPlanes.LayerOrderOf(first.backgroundDirty!));
        _world.RunSeconds(first.duration * 0.5);
        Assert.InRange(Alpha(first.backgroundDirty), 0.001f, 0.999f);
        _world.RunSeconds(first.duration * 0.5 + 0.05);
        Assert.True(first.Object.IsDestroyed);
        Assert.False(second.Object.IsDestroyed);

        // The same set announced again removes nothing.
        _world.Scenes.Loaded();
        _world.RunSeconds(2);
        Assert.False(second.Object.IsDestroyed);
        Assert.Same(second, _manager._newestPlane);
    }

    [Fact]
    public void ASceneWithoutPlanesLeavesNothingToFadeOnTheWin()
    {
        var first = LoadLevel("Level01");
        // Loading a scene that brings no planes must still retire the old set and clear
        // _newestPlane, so the win that follows meets a null set.
        LoadLevel("JOV_MainMenu", withPlanes: false);
        Assert.Null(_manager._newestPlane);
        _world.Scenes.Won();
        _world.RunSeconds(1.2);
        Assert.True(first.Object.IsDestroyed);
        Assert.Null(_manager.GetForegroundImages());
    }

    [Fact]
    public void ARemovedSetGoesAtItsTimeEvenWhenItsFadesAreStopped()
    {
        var planes = LoadLevel("Level01");
        planes.Remove();
        // With the tweens stopped, no fade can complete, so removal must run on its own timer: the
        // set still stands 0.1 s before duration and is gone 0.05 s after it.
        _world.Runtime.Tweens.StopAll();
        _world.RunSeconds(planes.duration - 0.1);
        Assert.False(planes.Object.IsDestroyed);
        _world.RunSeconds(0.15);
        Assert.True(planes.Object.IsDestroyed);
    }

    [Fact]
    public void TheForegroundAnchorSitsOnTheLowerEdgeOfTheView()
    {
        var planes = LoadLevel("Level01");
        var anchor = planes.foregroundAnchor!;
        var camera = _world.Runtime.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        // Half the view's height at the anchor's depth is distance times the tangent of half the
        // field of view. The camera stands at negative Z, so an anchor in front of it gives a
        // negative Y: at Z 0 with a 60 degree view, -15.18 * 0.577 is about -8.76.
        Assert.Equal((camera.Transform.Position.Z - anchor.Position.Z) * MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad), anchor.Position.Y, 4);
        var onScreen = camera.WorldToScreenPoint(anchor.Position);
        // Screen Y grows downwards here, so the lower edge is at the full screen height.
        Assert.Equal(_world.Runtime.Screen.Height, onScreen.Y, 0);
    }
}
