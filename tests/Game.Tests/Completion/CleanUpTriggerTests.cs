/*
 * Checks the single reactions that a clean-up sets off: blending, fading, growing, shrinking,
 * spawning and stopping smoke. CleanWorld supplies a host, a scene and a dirty and clean material
 * pair, and CountingTrigger records how often it is fired; both also serve other tests. A test
 * configures a component, puts its object into the scene, calls TriggerCleanUp directly and then
 * runs time to points before, within and after the reaction. CleanUpTrigger.Random is shared
 * static state, seeded on construction and replaced on disposal.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Tests.Flow;
using LittlePlanets.Game.Tests.Menus;
namespace LittlePlanets.Game.Tests.Completion;

/// <summary>Small worlds for the clean-up reactions: a dirty and a clean material like the art kit's.</summary>
internal sealed class CleanWorld : IDisposable
{
    public CleanWorld()
    {
        Host = new HeadlessHost();
        Scene = new Scene("Level01");
        Host.Runtime.AttachScene(Scene);
        Dirty = new Material("World", "Blend");
        Dirty.SetFloat("_Blend", 0f);
        Dirty.SetColor("_Color", new Color(0.5f, 0.4f, 0.3f));
        // Clean starts as a clone of Dirty, so the two differ only in the blend value and the
        // colour set below.
        Clean = Dirty.Clone("World.Clean");
        Clean.SetFloat("_Blend", 1f);
        Clean.SetColor("_Color", Color.White);
        // A fixed seed makes random delays and chances repeat from run to run.
        CleanUpTrigger.Random = new Random(7);
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public Material Dirty { get; }
    public Material Clean { get; }

    public MaterialTransition Transition() => new() { startMaterial = Dirty, endMaterial = Clean };

    /// <summary>
    /// The prop enters the scene only through a parent that is already there or a later Scene.Add
    /// by the caller. Tests use this to finish the setup before the object goes live.
    /// </summary>
    public SceneObject Prop(string name, Material? material, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Material = material;
        if (parent != null) o.Transform.SetParent(parent.Transform);
        return o;
    }

    public void Run(double seconds) => Host.RunSeconds(seconds);

    public void Dispose()
    {
        // The generator is static and would outlast this world, so an unseeded one takes its
        // place.
        CleanUpTrigger.Random = new Random();
        Hosts.TearDown(Host);
    }
}

/// <summary>Counts its firings.</summary>
internal sealed class CountingTrigger : CleanUpTrigger
{
    public int Fired;
    public override void TriggerCleanUp() => Fired++;
}

public sealed class CleanUpTriggerTests : IDisposable
{
    private readonly CleanWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void BlendingMovesOnlyThePrivateCopyFromDirtyToClean()
    {
        var tree = _w.Prop("Tree", _w.Dirty);
        // Trunk shares the dirty material and must end up with the very same copy as its parent,
        // so that one blend moves both. Sign uses another material and is left alone.
        var trunk = _w.Prop("Trunk", _w.Dirty, tree);
        var sign = _w.Prop("Sign", ArtLikeSign(), tree);
        var blend = tree.AddComponent<BlendMaterialProperties>();
        blend.materialTransition = _w.Transition();
        blend.duration = 2f;
        _w.Scene.Add(tree);
        _w.Host.RunFrame();

        var copy = tree.GetComponent<MeshRenderer>()!.Material!;
        Assert.NotSame(_w.Dirty, copy);
        Assert.Same(copy, trunk.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal("Sign", sign.GetComponent<MeshRenderer>()!.Material!.Name);

        blend.TriggerCleanUp();
        _w.Run(0.5);
        Assert.InRange(copy.GetFloat("_Blend"), 0.05f, 0.99f);
        // Together with the first 0.5 s this makes 2.05 s, just past the two-second duration.
        _w.Run(1.55);
        Assert.Equal(1f, copy.GetFloat("_Blend"), 4);
        Assert.Equal(Color.White, copy.GetColor("_Color"));
        Assert.Equal(0f, _w.Dirty.GetFloat("_Blend"));
        Assert.Equal(1f, _w.Clean.GetFloat("_Blend"));
    }

    private static Material ArtLikeSign() => new("Sign", "Lit");

    /// <summary>
    /// The rows cover fading out with and without destruction, and fading in with the destroy flag
    /// set. The last shows that the flag has no effect unless the picture fades out.
    /// </summary>
    [Theory]
    [InlineData(FadeImageOnWin.FadeOptions.fadeOut, true, 0f, true)]
    [InlineData(FadeImageOnWin.FadeOptions.fadeOut, false, 0f, false)]
    [InlineData(FadeImageOnWin.FadeOptions.fadeIn, true, 1f, false)]
    public void APictureFadesAfterItsDelayAndGoesOnlyWhenFadedOut(FadeImageOnWin.FadeOptions option, bool destroy, float alpha, bool destroyed)
    {
        // Starting at half opacity lets both directions show a change: down to 0 or up to 1.
        var smog = _w.Prop("Smog", new Material("Smog", "Transparent") { Color = new Color(1, 1, 1, 0.5f) });
        var fade = smog.AddComponent<FadeImageOnWin>();
        fade.fadeOption = option;
        fade.destoryOnFadeout = destroy;
        fade.delay = 0.5f;
        _w.Scene.Add(smog);

        fade.TriggerCleanUp();
        // At 0.4 s the 0.5 s delay is still running, so the opacity must not have moved. The next
        // run reaches 1.6 s, after the fade.
        _w.Run(0.4);
        Assert.Equal(0.5f, fade._renderer!.Material!.GetColor("_Color").A, 3);
        _w.Run(1.2);
        Assert.Equal(destroyed, smog.IsDestroyed);
        Assert.Equal(alpha, fade._renderer.Material!.GetColor("_Color").A, 3);
    }

    [Fact]
    public void FlowersPopUpToTheirSizeEachTimeTheirGroupIsSwitchedOn()
    {
        var group = new SceneObject("Flowers");
        // The group is off while it is being built, so growth begins with the SetActive call in
        // the test and not with the setup.
        group.SetActive(false);
        var flowers = Enumerable.Range(0, 4).Select(i =>
        {
            var f = new SceneObject("Flower" + i);
            f.Transform.SetParent(group.Transform);
            // The sizes are 0.4, 0.5, 0.6 and 0.7, so a flower that grew to a common size or to
            // its neighbour's would be noticed.
            f.Transform.LocalScale = new Vector3(0.4f + i * 0.1f);
            return f;
        }).ToArray();
        group.AddComponent<FlowerScatterGrow>().flowers = flowers;
        _w.Scene.Add(group);

        group.SetActive(true);
        Assert.All(flowers, f => Assert.Equal(0.01f, f.Transform.LocalScale.X, 4));
        _w.Run(0.3);
        // Switching off and on after 0.3 s interrupts the growth. The flowers must still reach
        // their first sizes, which fails if a restart takes the half-grown scale as its target.
        group.SetActive(false);
        group.SetActive(true);
        _w.Run(1.6);
        for (var i = 0; i < flowers.Length; i++) Assert.Equal(0.4f + i * 0.1f, flowers[i].Transform.LocalScale.X, 3);
    }

    [Fact]
    public void AnIceShellGrowsOverItsWaterWhichTurnsClean()
    {
        var shell = _w.Prop("Shell", _w.Dirty);
        shell.Transform.LocalScale = new Vector3(0.1f);
        var water = _w.Prop("Water", _w.Dirty);
        var holder = new SceneObject("Ice");
        var ice = holder.AddComponent<IceShellCleanUpTrigger>();
        ice.iceShell = shell;
        // The null entry stands for an empty slot, which the trigger must pass over.
        ice.waterObjects = [water, null];
        ice.iceShellTargetScale = 1.2f;
        ice.waterMaterialTransition = _w.Transition();
        _w.Scene.Add(shell);
        _w.Scene.Add(water);
        _w.Scene.Add(holder);
        _w.Host.RunFrame();
        // The shell is hidden once the first frame has run and appears only when the clean-up is
        // triggered.
        Assert.False(shell.GetComponent<MeshRenderer>()!.Enabled);

        ice.TriggerCleanUp();
        Assert.True(shell.GetComponent<MeshRenderer>()!.Enabled);
        _w.Run(2.6);
        Assert.Equal(new Vector3(1.2f), shell.Transform.LocalScale);
        Assert.Equal(1f, water.GetComponent<MeshRenderer>()!.Material!.GetFloat("_Blend"), 4);
        Assert.Equal(0f, _w.Dirty.GetFloat("_Blend"));
    }

    [Fact]
    public void AnIceShellTriggerWithoutItsShellSaysSo()
    {
        // The capture has to be open before the frame runs, because the error is logged without
        // any trigger call.
        using var log = new LogCapture();
        _w.Scene.Add(new SceneObject("Ice")).AddComponent<IceShellCleanUpTrigger>();
        _w.Host.RunFrame();
        Assert.Contains("You need to define the Ice Shell in this scene for things to work!!!!", log.At(LogLevel.Error));
    }

    /// <summary>
    /// The setup runs on the prototype before the template is made from it, so instances carry the
    /// components that it adds.
    /// </summary>
    private static Template TemplateOf(string name, Action<SceneObject>? setup = null)
    {
        var proto = new SceneObject(name);
        setup?.Invoke(proto);
        return Template.FromObject(proto);
    }

    [Fact]
    public void RubbishShrinksAwayAndWhatItLeavesBehindCleansUpAtOnce()
    {
        var pile = _w.Scene.Add(new SceneObject("Rubbish"));
        var heap = new SceneObject("Heap");
        heap.Transform.SetParent(pile.Transform);
        var shrink = pile.AddComponent<ShrinkAndDestroy>();
        shrink.target = heap;
        // Equal bounds pin the random delay to 0.2 s, which makes the checks below exact: nothing
        // at 0.15 s, dust at 0.25 s, the heap gone and the sapling there at 0.55 s.
        shrink.minDelay = 0.2f;
        shrink.maxDelay = 0.2f;
        shrink.startSpawnTemplates = [TemplateOf("Dust", o => o.AddComponent<CountingTrigger>()), null];
        shrink.deathSpawnTemplates = [TemplateOf("Sapling")];

        shrink.TriggerCleanUp();
        _w.Run(0.15);
        Assert.False(heap.IsDestroyed);
        Assert.Null(pile.Transform.Find("Dust(Clone)"));
        _w.Run(0.1);
        var dust = pile.Transform.Find("Dust(Clone)")!.Object;
        // The dust's trigger has already fired although the test never calls it: spawned objects
        // are cleaned up as they arrive.
        Assert.Equal(1, dust.GetComponent<CountingTrigger>()!.Fired);
        Assert.Null(pile.Transform.Find("Sapling(Clone)"));
        _w.Run(0.3);
        Assert.True(heap.IsDestroyed);
        Assert.NotNull(pile.Transform.Find("Sapling(Clone)"));
        // The list began with a template and a null; one entry left means that the null was
        // removed.
        Assert.Single(shrink.startSpawnTemplates);
    }

    [Fact]
    public void TreesGrowFromNothingAndAboutOneInFourReleasesDoves()
    {
        var doves = TemplateOf("Doves");
        var trees = new List<TreeTransition>();
        // With a chance of one in four, 400 trees give about 100 with doves. The standard
        // deviation is roughly 8.7, so the range of 70 to 130 reaches about 3.5 deviations to
        // either side.
        for (var i = 0; i < 400; i++)
        {
            var tree = _w.Prop("Tree" + i, _w.Dirty);
            // The renderer starts disabled, so the check after the trigger proves that the tree
            // itself turns it on.
            tree.GetComponent<MeshRenderer>()!.Enabled = false;
            tree.Transform.LocalScale = new Vector3(1.5f);
            var t = tree.AddComponent<TreeTransition>();
            t.DoveParticleTemplate = doves;
            t.GrowSpawnObjects = [TemplateOf("Flowers")];
            _w.Scene.Add(tree);
            trees.Add(t);
        }
        foreach (var t in trees) t.TriggerCleanUp();
        Assert.All(trees, t => Assert.Equal(Vector3.Zero, t.Transform.LocalScale));
        Assert.All(trees, t => Assert.True(t._renderer!.Enabled));
        // At 0.45 s the trees are still at zero, so growth waits at first. By 3.05 s they have
        // regained the scale of 1.5 that they had before the trigger.
        _w.Run(0.45);
        Assert.All(trees, t => Assert.Equal(Vector3.Zero, t.Transform.LocalScale));
        _w.Run(2.6);
        Assert.All(trees, t => Assert.Equal(1.5f, t.Transform.LocalScale.X, 3));
        Assert.All(trees, t => Assert.NotNull(t.Transform.Find("Flowers(Clone)")));
        var withDoves = trees.Count(t => t.Transform.Find("Doves(Clone)") != null);
        Assert.InRange(withDoves, 70, 130);
    }

    [Fact]
    public void ASmokingChimneyStopsSmokingOnCleanUp()
    {
        var house = _w.Scene.Add(new SceneObject("House"));
        var spawn = house.AddComponent<SpawnObjectTrigger>();
        spawn.spawnObject = TemplateOf("Smoke", o => o.AddComponent<ParticleEmitter>());
        _w.Host.RunFrame();
        // The smoke is spawned during the first frame, before any clean-up, so clonedObject can be
        // read only after it.
        var smoke = spawn.clonedObject!.GetComponent<ParticleEmitter>()!;
        Assert.Same(house.Transform, spawn.clonedObject.Transform.Parent);
        Assert.True(smoke.EmissionEnabled);
        spawn.TriggerCleanUp();
        // Only emission ends; the clone itself is still there to be read.
        Assert.False(smoke.EmissionEnabled);
    }
}
