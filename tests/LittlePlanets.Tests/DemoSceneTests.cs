/*
 * Loads the demo scene in a headless host and checks what it contains, how it moves and where its
 * props stand. xUnit builds a new instance for each test case, so the constructor loads a fresh
 * scene and runs one frame before the test body starts, and Dispose releases that host afterwards.
 * The tests find their objects by tag, name or component type.
 */
using System.Numerics;
using LittlePlanets.Demo;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;

namespace LittlePlanets.Tests;

public sealed class DemoSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public DemoSceneTests()
    {
        ArtKit.RegisterAll();
        SceneCatalog.RegisterBuiltIns(_host.Runtime);
        Assert.True(_host.LoadScene(DemoScene.Name).Succeeded);
        _host.RunFrame();
    }

    private Runtime Runtime => _host.Runtime;

    [Fact]
    public void The_demo_has_a_clean_planet_a_camera_a_sun_and_a_light_triangle_budget()
    {
        var planet = Runtime.FindWithTag("World")?.GetComponent<MeshRenderer>();
        Assert.NotNull(planet);
        Assert.Equal(1f, planet.Material!.GetFloat("_Blend"));
        Assert.NotNull(Runtime.FindWithTag("MainCamera")?.GetComponent<Camera>());
        Assert.NotNull(Runtime.FindObjectOfType<Light>());
        var triangles = Runtime.FindObjectsOfType<MeshRenderer>().Sum(r => r.Mesh!.TriangleCount);
        Assert.InRange(triangles, 2000, 40000);
    }

    [Fact]
    public void The_planet_and_the_turbine_turn_as_time_passes()
    {
        var planet = Runtime.FindWithTag("World")!.Transform;
        var rotor = Runtime.Find("WindTurbine")!.GetComponentsInChildren<Spinner>().Single().Transform;
        var planetBefore = planet.Rotation;
        var rotorBefore = rotor.LocalRotation;

        _host.RunFrames(30);

        // LocalRotation leaves out the turn of the rotor's parents, so the rotor's range measures
        // its own spin. Both ranges belong to the 30 frames run above and must change with that
        // count.
        Assert.InRange(MathX.Angle(planetBefore, planet.Rotation), 2f, 4f);
        Assert.InRange(MathX.Angle(rotorBefore, rotor.LocalRotation), 35f, 55f);
    }

    [Theory]
    [InlineData("House")]
    [InlineData("WindTurbine")]
    [InlineData("Teo")]
    public void Props_stand_on_the_surface_pointing_away_from_the_centre(string name)
    {
        var planet = Runtime.FindWithTag("World")!.Transform;
        var prop = Runtime.Find(name)!.Transform;
        var fromCentre = prop.Position - planet.Position;
        Assert.InRange(fromCentre.Length(), DemoScene.PlanetRadius * 0.98f, DemoScene.PlanetRadius * 1.1f);
        // A dot product above 0.99 between unit vectors allows a lean of about 8 degrees at most.
        Assert.True(Vector3.Dot(Vector3.Normalize(fromCentre), prop.Up) > 0.99f, $"{name} leans");
    }

    public void Dispose() => _host.Dispose();
}
