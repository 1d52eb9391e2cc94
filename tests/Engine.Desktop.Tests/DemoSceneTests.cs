namespace LittlePlanets.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class DemoSceneTests(WindowFixture window) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lp-demo-").FullName;

    [DisplayFact]
    public void The_screenshot_flag_saves_the_planet_in_the_middle_of_space()
    {
        // The game opens its own window; only one may be open at a time.
        window.CloseWindow();
        var path = Path.Combine(_dir, "shots", "demo.png");
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = GameApp.Run(["--scene", "Demo", "--windowed", "270x480", "--screenshot", path, "--frames", "3"], output, errors, logFolder: _dir);

        Assert.True(code == GameApp.ExitOk, $"exit {code}: {errors}");
        var px = ScreenPixels.Load(path);
        Assert.Equal((270, 480), (px.Width, px.Height));
        var centre = px[px.Width / 2, (int)(px.Height * 0.47f)];
        var corner = px[3, 3];
        // The planet: a sunlit surface of sand, meadow or sea. Space: a dark, blue-leaning sky.
        Assert.True(PixelAssert.Luma(centre) > 0.3f, $"centre {centre.ToHex()}");
        Assert.True(PixelAssert.Luma(corner) < 0.12f && corner.B >= corner.R, $"corner {corner.ToHex()}");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
