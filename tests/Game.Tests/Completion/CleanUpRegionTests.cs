/*
 * Checks that a region which gains power blends its own copies of the materials below its objects
 * and fires the clean-up triggers there. A test builds props, makes a region over them and runs a
 * frame, in which the region swaps matching renderers to its copies. Feed then supplies the power,
 * and a few frames let it arrive before time is run through the blend. The order matters: objects
 * and materials must be set before that first frame, because the swap happens then.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tests.Flow;
namespace LittlePlanets.Game.Tests.Completion;

public sealed class CleanUpRegionTests : IDisposable
{
    private readonly CleanWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The trailing null gives each test region an empty slot, so the region has to tolerate gaps
    /// in cleanUpObjects. The two-second duration is what the run times in the tests are measured
    /// against.
    /// </summary>
    private CleanUpRegion Region(string name, params SceneObject[] objects)
    {
        var region = _w.Scene.Add(new SceneObject(name)).AddComponent<CleanUpRegion>();
        region.cleanUpObjects = [.. objects, null];
        region.transitionDuration = 2f;
        return region;
    }

    /// <summary>
    /// A source that starts powered passes power on to its outputs over the next frames, so callers
    /// run a few frames before they check the result.
    /// </summary>
    private PowerSource Feed(params PowerSource[] outputs)
    {
        var feed = _w.Scene.Add(new SceneObject("Feed")).AddComponent<PowerSource>();
        feed.startPowered = true;
        feed.powerOutputs = [.. outputs];
        return feed;
    }

    [Fact]
    public void PowerBlendsTheRegionsCopiesOverItsDurationAndFiresItsTriggersOnce()
    {
        var rock = new Material("Rock", "Lit") { Color = new Color(0.3f, 0.3f, 0.3f) };
        var cleanRock = new Material("Rock.Clean", "Lit") { Color = new Color(0.6f, 0.5f, 0.4f) };
        var sign = new Material("Sign", "Lit");
        var meadow = _w.Scene.Add(new SceneObject("Meadow"));
        var grass = _w.Prop("Grass", _w.Dirty, meadow);
        var stone = _w.Prop("Stone", rock, meadow);
        var post = _w.Prop("Post", sign, meadow);
        var trigger = _w.Prop("Sapling", null, meadow).AddComponent<CountingTrigger>();
        var region = Region("Region", meadow);
        // Two transitions apply to the meadow, none mentions the sign's material, and the null
        // entry must be skipped.
        region.regionMaterials = [_w.Transition(), new MaterialTransition { startMaterial = rock, endMaterial = cleanRock }, null];
        _w.Host.RunFrame();

        // The copies are fetched after the first frame because the renderers held the shared
        // materials until then. These references are kept so that the blend can be followed on the
        // same objects.
        var grassCopy = grass.GetComponent<MeshRenderer>()!.Material!;
        var stoneCopy = stone.GetComponent<MeshRenderer>()!.Material!;
        Assert.NotSame(_w.Dirty, grassCopy);
        Assert.NotSame(rock, stoneCopy);
        Assert.Same(region.regionMaterials[1]!.GetStartMaterialClone(), stoneCopy);
        Assert.Same(sign, post.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(0, trigger.Fired);

        var feed = Feed(region);
        _w.Host.RunFrames(3);
        Assert.True(region.IsPowered);
        Assert.Equal(1, trigger.Fired);
        Assert.Same(region, trigger.cleanUpRegion);
        // One second is half of the two-second blend. The wide range leaves room for easing and
        // for the frames already run; the further 1.1 s passes the end.
        _w.Run(1.0);
        Assert.InRange(grassCopy.GetFloat("_Blend"), 0.3f, 0.7f);
        _w.Run(1.1);
        Assert.Equal(1f, grassCopy.GetFloat("_Blend"), 4);
        Assert.Equal(cleanRock.Color, stoneCopy.Color);
        // The shared dirty material keeps its value, so other users of it do not change along with
        // the region.
        Assert.Equal(0f, _w.Dirty.GetFloat("_Blend"));
        Assert.Same(sign, post.GetComponent<MeshRenderer>()!.Material);

        // Once clean, always clean: losing and regaining power does nothing more.
        feed.RemoveOutput(region);
        _w.Host.RunFrames(3);
        Assert.True(region.IsPowered);
        // A second feed powers the region again. Fired staying at 1 shows that the triggers do not
        // run a second time.
        Feed(region);
        _w.Host.RunFrames(3);
        Assert.Equal(1, trigger.Fired);
    }

    [Fact]
    public void AUvSafeRegionBlendsOnlyItsColours()
    {
        // The two materials differ in two colours, a float and a texture scale and offset, so the
        // test can tell which kinds of property the mode moves.
        var dirty = new Material("Water", "Transparent");
        dirty.SetColor("_Color", new Color(0.4f, 0.3f, 0.2f, 0.8f));
        dirty.SetColor("_SpecColor", Color.Black);
        dirty.SetFloat("_Blend", 0f);
        dirty.SetVector("_MainTex_ST", new System.Numerics.Vector4(1, 1, 0, 0));
        var clean = dirty.Clone("Water.Clean");
        clean.SetColor("_Color", new Color(0.2f, 0.5f, 0.9f, 0.6f));
        clean.SetColor("_SpecColor", Color.White);
        clean.SetFloat("_Blend", 1f);
        clean.SetVector("_MainTex_ST", new System.Numerics.Vector4(2, 2, 0.5f, 0.5f));
        var pond = _w.Prop("Pond", dirty);
        _w.Scene.Add(pond);
        var region = Region("Region", pond);
        region.lerpMode = MaterialLerpMode.UVSafeLerp;
        region.regionMaterials = [new MaterialTransition { startMaterial = dirty, endMaterial = clean }];
        _w.Host.RunFrame();
        var copy = pond.GetComponent<MeshRenderer>()!.Material!;

        Feed(region);
        // Eight steps of 0.3 s make 2.4 s, past the two-second duration. Checking inside the loop
        // also catches a value that shifts in mid-blend and comes back by the end.
        for (var i = 0; i < 8; i++)
        {
            _w.Run(0.3);
            Assert.Equal(0f, copy.GetFloat("_Blend"));
            Assert.Equal(dirty.GetVector("_MainTex_ST"), copy.GetVector("_MainTex_ST"));
        }
        Assert.Equal(clean.GetColor("_Color"), copy.GetColor("_Color"));
        Assert.Equal(Color.White, copy.GetColor("_SpecColor"));
    }

    [Fact]
    public void ATriggerUnderTwoRegionsIsFiredByEachAndMovesToTheSecond()
    {
        using var log = new LogCapture();
        var shared = _w.Scene.Add(new SceneObject("Shared"));
        var trigger = shared.AddComponent<CountingTrigger>();
        var north = Region("North", shared);
        var south = Region("South", shared);
        _w.Host.RunFrame();

        Feed(north);
        _w.Host.RunFrames(3);
        // The first region to fire the trigger has nobody to displace, so no duplicate message may
        // appear yet.
        Assert.DoesNotContain(log.At(LogLevel.Info), l => l.StartsWith("Duplicate", StringComparison.Ordinal));
        Feed(south);
        _w.Host.RunFrames(3);
        Assert.Equal(2, trigger.Fired);
        Assert.Same(south, trigger.cleanUpRegion);
        // The message names the region that held the trigger before, North, while the trigger
        // itself now points to South.
        Assert.Contains(CleanUpTrigger.DuplicateMessage + "North", log.At(LogLevel.Info));
    }

    [Fact]
    public void ObjectsSwitchedOnByTheCleanUpTakeTheRegionsCopies()
    {
        var garden = _w.Scene.Add(new SceneObject("Garden"));
        var bed = new SceneObject("Bed");
        bed.Transform.SetParent(garden.Transform);
        var bloom = _w.Prop("Bloom", _w.Dirty, bed);
        // Bloom is inactive before the region's first frame, so the initial swap passes it over
        // and it keeps the shared dirty material.
        bloom.SetActive(false);
        var switcher = bed.AddComponent<SetActiveObjectOnTrigger>();
        switcher.target = bloom;
        var region = Region("Region", garden);
        region.regionMaterials = [_w.Transition()];
        _w.Host.RunFrame();
        // Hidden when the region started, so not switched then.
        Assert.Same(_w.Dirty, bloom.GetComponent<MeshRenderer>()!.Material);

        // Power fires the switcher as one of the region's triggers. It activates Bloom, which must
        // then receive the region's copy, or it would appear dirty and stay out of the blend.
        Feed(region);
        _w.Host.RunFrames(3);
        Assert.True(bloom.ActiveSelf);
        Assert.Same(region.regionMaterials[0]!.GetStartMaterialClone(), bloom.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void APlanetWideWinBlendLeavesTheRegionsTheirOwnStretches()
    {
        // Grove lies below the planet, so both the planet-wide blend and the region could claim
        // its renderer. Both start from the same dirty material, which means that only the
        // identity of the copies tells who owns what.
        var planet = _w.Prop("Planet", _w.Dirty);
        var grove = _w.Prop("Grove", _w.Dirty, planet);
        var hill = _w.Prop("Hill", _w.Dirty, planet);
        var win = planet.AddComponent<BlendMaterialProperties>();
        win.materialTransition = _w.Transition();
        planet.AddComponent<CallCleanUpTriggerInChildren>().allEventTriggers = [win];
        var sapling = _w.Prop("Sapling", null, grove).AddComponent<CountingTrigger>();
        _w.Scene.Add(planet);
        var region = Region("Grove region", grove);
        region.regionMaterials = [_w.Transition()];
        _w.Host.RunFrame();

        var regionCopy = region.regionMaterials[0]!.GetStartMaterialClone();
        Assert.Same(regionCopy, grove.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(win.materialTransition.GetStartMaterialClone(), planet.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(win.materialTransition.GetStartMaterialClone(), hill.GetComponent<MeshRenderer>()!.Material);
        // Each owner has a copy of its own, so blending the region cannot alter the rest of the
        // planet, nor the win blend the grove.
        Assert.NotSame(regionCopy, win.materialTransition.GetStartMaterialClone());
        // Setting up the materials must not count as a clean-up: neither power nor a win has come
        // yet.
        Assert.Equal(0, sapling.Fired);
    }
}
