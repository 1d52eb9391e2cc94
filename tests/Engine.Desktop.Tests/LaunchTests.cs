/*
 * Runs the whole game through GameApp.Run against a prepared save and judges the screenshot it
 * leaves. The XDG variables are pointed at a temporary folder before the save is written there, so
 * the run reads that save. Dispose puts the variables back and deletes the folder.
 */
using LittlePlanets.Game.Flow;

namespace LittlePlanets.Engine.Desktop.Tests;

/// <summary>The game launched as a player launches it, with a save of their own.</summary>
[Collection(WindowCollection.Name)]
public sealed class LaunchTests(WindowFixture window) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lp-launch-").FullName;
    /// <summary>
    /// Read when the test object is created, before the test changes them. Null means the variable
    /// was not set, and setting null again removes it.
    /// </summary>
    private readonly string? _dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? _stateHome = Environment.GetEnvironmentVariable("XDG_STATE_HOME");

    [DisplayFact]
    public void A_save_holding_every_built_level_opens_on_a_planet_not_a_black_screen()
    {
        // The game opens a window of its own, and only one may be open at a time.
        window.CloseWindow();
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _dir);
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", _dir);
        var folder = Path.Combine(_dir, PlatformFolders.AppFolderName);
        Directory.CreateDirectory(folder);
        var save = new JOVSaveData();
        foreach (var level in new[] { "Level01", "Level02", "Level03", "Level04" }) save.AddCompletedLevel(level);
        File.WriteAllBytes(Path.Combine(folder, DataManager.DefaultSaveDataFileName), SaveDataCodec.Write(save));
        var shot = Path.Combine(_dir, "launch.png");
        var errors = new StringWriter();

        // Long enough for the level to slide in and settle.
        var code = GameApp.Run(["--windowed", "270x480", "--screenshot", shot, "--frames", "330"], new StringWriter(), errors, logFolder: _dir);

        Assert.True(code == GameApp.ExitOk, $"exit {code}: {errors}");
        var px = ScreenPixels.Load(shot);
        var lit = 0;
        for (var y = 0; y < px.Height; y += 4)
        {
            for (var x = 0; x < px.Width; x += 4)
            {
                if (PixelAssert.Luma(px[x, y]) > 0.25f) lit++;
            }
        }
        // A planet fills a good part of the middle of the screen; space alone is dark.
        var samples = (px.Width / 4) * (px.Height / 4);
        // For a 270 x 480 picture, samples is 67 * 120 = 8040, so more than 804 must be lit.
        Assert.True(lit > samples / 10, $"{lit} of {samples} samples are lit");
    }

    public void Dispose()
    {
        // Environment variables belong to the whole process, so later tests would otherwise look
        // for their data in a deleted folder.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _dataHome);
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", _stateHome);
        Directory.Delete(_dir, recursive: true);
    }
}
