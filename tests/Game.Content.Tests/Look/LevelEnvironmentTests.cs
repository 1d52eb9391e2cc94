/*
 * Runs scenes in a headless host and checks what the level environment adds to them: sky, stars,
 * haze, light and halo at the start, and the clean look after a win. xUnit makes a new instance
 * for each test, so each has its own host, with the art registered before a template or scene is
 * asked for by name. LoadLookTest is the usual way in: it loads the reference scene, lets a few
 * frames pass and returns the main camera. The tests then find components by type or tag and
 * compare their state before and after further frames.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Visual;

namespace LittlePlanets.Game.Content.Tests.Look;

/// <summary>
/// The shared look of a level: the environment template dresses the level's camera, lights the
/// scene and turns clean on the win; the planet-side templates load and stand where they should.
/// </summary>
public sealed class LevelEnvironmentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LevelEnvironmentTests() => ArtKit.RegisterAll();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("LevelEnvironment")]
    [InlineData("SmogPuffs")]
    [InlineData("PathStones")]
    [InlineData("Grove")]
    [InlineData("PineWood")]
    [InlineData("Meadow")]
    [InlineData("Rockery")]
    [InlineData("RubbishTip")]
    public void Look_templates_build_without_errors(string name)
    {
        var template = Assets.Get<Template>(name);
        Assert.NotNull(template);
        // A template can be found and still hold errors, so these are listed in the failure
        // message before its prototype is used.
        Assert.True(template.IsValid, string.Join("\n", template.Errors));
        Assert.NotEmpty(template.Prototype!.Components);
    }

    [Fact]
    public void The_environment_gives_the_level_camera_its_sky_stars_haze_and_the_scene_its_light()
    {
        var camera = LoadLookTest();
        var sky = camera.Object.GetComponent<SkyGradient>();
        var stars = camera.Object.GetComponent<Starfield>();
        Assert.NotNull(sky);
        Assert.NotNull(stars);
        Assert.True(stars.Count > 0 && stars.Brightness > 0f);
        // Night above, a warmer dusk below: the gradient runs from dark to lighter.
        Assert.True(Luma(sky.Bottom) > Luma(sky.Top));

        var atmosphere = _host.Runtime.FindObjectOfType<LevelAtmosphere>()!;
        Assert.Same(camera, atmosphere.Camera);
        Assert.Equal(FogMode.Linear, camera.Fog);
        Assert.Equal(atmosphere.FogColor, camera.FogColor);
        // The haze is measured from the planet: it reaches the face the camera sees and is not yet full behind it.
        var distance = Vector3.Distance(camera.Transform.Position, _host.Runtime.FindWithTag("World")!.Transform.Position);
        // The expected values are worked out from where the camera and planet stand now, so moving
        // either in the scene does not break the test. HazeStart and HazeEnd are offsets from the
        // planet's distance: at 20 units, the haze must start before 15 and end beyond 25.
        Assert.Equal(distance + atmosphere.HazeStart, camera.FogStart, 4);
        Assert.Equal(distance + atmosphere.HazeEnd, camera.FogEnd, 4);
        Assert.True(camera.FogStart < distance - 5f && camera.FogEnd > distance + 5f);

        var sun = Light.MainDirectional(_host.Runtime);
        Assert.NotNull(sun);
        Assert.Equal("Sun", sun.Name);
        Assert.True(sun.Intensity > 0.5f);
        Assert.True(sun.Color.R >= sun.Color.B, "the sun is warm");
        // It shines down onto the face the camera sees, not from behind the planet.
        Assert.True(sun.Direction.Y < 0f && Vector3.Dot(sun.Direction, camera.Transform.Forward) > 0f);
        var settings = RenderSettings.For(_host.Runtime);
        // Getting the shared defaults back would mean that the scene has no settings of its own,
        // and the checks below would only test the defaults.
        Assert.NotSame(RenderSettings.Defaults, settings);
        Assert.True(Luma(settings.AmbientSky) > Luma(settings.AmbientGround));
        Assert.True(settings.RimStrength > 0f);
    }

    [Fact]
    public void The_halo_hangs_behind_the_planet_facing_the_camera_and_follows_it()
    {
        var camera = LoadLookTest();
        var halo = _host.Runtime.FindObjectOfType<PlanetHalo>()!;
        var world = _host.Runtime.FindWithTag("World")!;
        AssertBehind();

        // The planet moves on all three axes and a single frame must be enough for the halo to
        // follow, which rules out a place worked out only at the start.
        world.Transform.Position += new Vector3(3f, -1f, 2f);
        _host.RunFrames(1);
        AssertBehind();

        // Reads the transforms afresh on each call, so it serves before and after the move. The
        // halo must be over one unit farther away than the planet on the same line of sight; a dot
        // product of 0.9999 allows it to be about 0.8 degrees off.
        void AssertBehind()
        {
            var eye = camera.Transform.Position;
            var toPlanet = world.Transform.Position - eye;
            var toHalo = halo.Transform.Position - eye;
            Assert.True(toHalo.Length() > toPlanet.Length() + 1f);
            Assert.True(Vector3.Dot(Vector3.Normalize(toHalo), Vector3.Normalize(toPlanet)) > 0.9999f, "centred on the planet as the camera sees it");
            Assert.True(Vector3.Dot(halo.Transform.Forward, -Vector3.Normalize(toHalo)) > 0.999f, "facing the camera");
            Assert.True(halo.Transform.LossyScale.X > 5f, "wider than the planet");
        }
    }

    [Fact]
    public void On_the_win_the_light_turns_clean_and_the_smog_thins_away_but_the_fog_is_left_to_the_win_code()
    {
        var camera = LoadLookTest();
        var atmosphere = _host.Runtime.FindObjectOfType<LevelAtmosphere>()!;
        var halo = _host.Runtime.FindObjectOfType<PlanetHalo>()!;
        var smog = _host.Runtime.FindObjectOfType<SmogCloud>()!;
        var puffs = smog.GetComponentsInChildren<MeshRenderer>();
        var settings = RenderSettings.For(_host.Runtime);
        var haloMaterial = halo.GetComponent<MeshRenderer>()!.Material!;
        // Copied before the win as plain values, so that later changes to the camera would show up
        // in the comparison at the end.
        var fog = (camera.FogStart, camera.FogEnd, camera.FogColor);
        Assert.NotEmpty(puffs);
        Assert.All(puffs, p => Assert.Same(smog.Material, p.Material));
        // The puffs share one material that belongs to this cloud, so fading it fades them
        // together. Were it the shared ArtMaterials.Smog, the fade would reach other users of that
        // material; its colour is checked again after the win.
        Assert.NotSame(ArtMaterials.Smog, smog.Material);
        Assert.Equal(halo.Tint, haloMaterial.GetColor("_TintColor"));

        LevelManager.Inst!.Win();
        // Still inside CleanDelay, so nothing may have changed yet. The second run adds the whole
        // delay and duration, leaving 0.4 seconds to spare in total, and the clean values must
        // then be reached exactly.
        _host.RunSeconds(0.2);
        Assert.Equal(0f, atmosphere.Cleanliness);
        _host.RunSeconds(atmosphere.CleanDelay + atmosphere.CleanDuration + 0.2);

        Assert.Equal(1f, atmosphere.Cleanliness);
        Assert.Equal(atmosphere.CleanAmbientSky, settings.AmbientSky);
        Assert.Equal(atmosphere.CleanRimColor, settings.RimColor);
        Assert.Equal(halo.CleanTint, haloMaterial.GetColor("_TintColor"));
        Assert.Equal(0f, smog.Opacity);
        Assert.Equal(0f, smog.Material!.Color.A);
        // Full transparency is not enough: the puff objects must also be switched off.
        Assert.All(puffs, p => Assert.False(p.Object.ActiveInHierarchy));
        Assert.Equal(Palette.Smog, ArtMaterials.Smog.Color);
        Assert.Equal(fog, (camera.FogStart, camera.FogEnd, camera.FogColor));
    }

    [Fact]
    public void A_camera_with_a_sky_of_its_own_keeps_it_and_loses_only_what_the_environment_gave()
    {
        // The camera brings a red sky but no stars, so the same scene shows both cases: a
        // component that the environment must respect and one that it must add.
        _host.Runtime.Scenes.RegisterYaml("OwnSky", """
            objects:
              - name: Camera
                tag: MainCamera
                components:
                  - Camera
                  - SkyGradient: { Top: "#FF0000" }
              - template: LevelEnvironment
            """);
        var load = _host.LoadScene("OwnSky");
        Assert.True(load.Succeeded, string.Join("\n", load.Errors));
        _host.RunFrames(2);
        var camera = _host.Runtime.Find("Camera")!;
        // Exactly one gradient shows that the environment did not put a second one beside the red
        // sky.
        Assert.Single(camera.GetComponents<SkyGradient>());
        Assert.Equal(Color.FromHex("#FF0000"), camera.GetComponent<SkyGradient>()!.Top);
        Assert.NotNull(camera.GetComponent<Starfield>());

        // A camera that outlives the environment drops the stars it was given and keeps its own sky.
        _host.Runtime.Destroy(_host.Runtime.Find("LevelEnvironment"));
        // One frame is run so that the removal has taken effect before the camera is looked at.
        _host.RunFrames(1);
        Assert.Null(camera.GetComponent<Starfield>());
        Assert.NotNull(camera.GetComponent<SkyGradient>());
    }

    // Loads the look reference and runs the first frames; returns its main camera.
    private Camera LoadLookTest()
    {
        var load = _host.LoadScene("LookTest");
        // A broken scene fails here with its load errors, not later as a missing component.
        Assert.True(load.Succeeded, string.Join("\n", load.Errors));
        _host.RunFrames(3);
        var camera = _host.Runtime.FindWithTag("MainCamera")?.GetComponent<Camera>();
        Assert.NotNull(camera);
        return camera;
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1; the tests use the result only to tell lighter
    /// from darker.
    /// </summary>
    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
}
