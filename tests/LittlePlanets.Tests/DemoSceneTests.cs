using System.Numerics;
using LittlePlanets.Demo;
using LittlePlanets.Engine;

namespace LittlePlanets.Tests;

public sealed class DemoSceneTests
{
    [Fact]
    public void The_demo_has_a_planet_a_camera_a_sun_and_a_light_triangle_budget()
    {
        var runtime = new Runtime();
        runtime.AttachScene(DemoScene.Build());
        runtime.RunFrame(1 / 60.0);

        Assert.NotNull(runtime.FindWithTag("World")?.GetComponent<MeshRenderer>());
        Assert.NotNull(runtime.FindWithTag("MainCamera")?.GetComponent<Camera>());
        Assert.NotNull(runtime.FindObjectOfType<Light>());
        var triangles = runtime.FindObjectsOfType<MeshRenderer>().Sum(r => r.Mesh!.TriangleCount);
        Assert.InRange(triangles, 1000, 20000);
        runtime.Shutdown();
    }

    [Fact]
    public void The_planet_and_the_turbine_turn_as_time_passes()
    {
        var runtime = new Runtime();
        runtime.AttachScene(DemoScene.Build());
        var planet = runtime.FindWithTag("World")!.Transform;
        var rotor = runtime.Find("Rotor")!.Transform;
        runtime.RunFrame(1 / 60.0);
        var planetBefore = planet.Rotation;
        var rotorBefore = rotor.LocalRotation;

        for (var i = 0; i < 30; i++) runtime.RunFrame(1 / 60.0);

        Assert.InRange(MathX.Angle(planetBefore, planet.Rotation), 2f, 4f);
        Assert.InRange(MathX.Angle(rotorBefore, rotor.LocalRotation), 50f, 70f);
        runtime.Shutdown();
    }

    [Fact]
    public void Props_stand_on_the_surface_pointing_away_from_the_centre()
    {
        var runtime = new Runtime();
        runtime.AttachScene(DemoScene.Build());
        var planet = runtime.FindWithTag("World")!.Transform;
        foreach (var name in new[] { "House", "Tree", "Wind Turbine" })
        {
            var prop = runtime.Find(name)!.Transform;
            var fromCentre = prop.Position - planet.Position;
            Assert.InRange(fromCentre.Length(), DemoScene.PlanetRadius * 0.98f, DemoScene.PlanetRadius * 1.1f);
            Assert.True(Vector3.Dot(Vector3.Normalize(fromCentre), prop.Up) > 0.99f, $"{name} leans");
        }
        runtime.Shutdown();
    }
}

public sealed class AppFoldersTests
{
    [Theory]
    [InlineData("XDG_DATA_HOME", "/tmp/xdg-data", "/tmp/xdg-data/LittlePlanets")]
    [InlineData("XDG_DATA_HOME", "relative/path", "~/.local/share/LittlePlanets")]
    [InlineData("XDG_DATA_HOME", "", "~/.local/share/LittlePlanets")]
    [InlineData("XDG_STATE_HOME", "/tmp/xdg-state", "/tmp/xdg-state/LittlePlanets")]
    [InlineData("XDG_STATE_HOME", "", "~/.local/state/LittlePlanets")]
    public void Folders_follow_the_xdg_variables_and_fall_back_under_home(string variable, string value, string expected)
    {
        var previous = Environment.GetEnvironmentVariable(variable);
        Environment.SetEnvironmentVariable(variable, value == "" ? null : value);
        try
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var folder = variable == "XDG_DATA_HOME" ? AppFolders.DataFolder : AppFolders.StateFolder;
            Assert.Equal(expected.Replace("~", home), folder);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, previous);
        }
    }
}
