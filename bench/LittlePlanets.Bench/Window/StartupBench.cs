using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace LittlePlanets.Bench;

/// <summary>
/// How soon the game shows something: starts the game's executable as a player would (a window
/// with vsync and sound), reads from its log line the seconds from the process's start to the first
/// frame that drew anything and to the first that drew a scene's meshes, and closes it. Several
/// builds may be given; their runs alternate so each sees the same load. The first run of each
/// build fills its sound cache; the runs measured after it are warm. Goals: a picture within 0.6 s,
/// the planet within 1.0 s.
/// </summary>
internal static partial class StartupBench
{
    // Earlier builds logged both times in one line: "First picture P s and first scene S s".
    [GeneratedRegex(@"First scene (?<scene>[0-9.]+) s after the process started \(first picture (?<picture>[0-9.]+) s\)|First picture (?<picture>[0-9.]+) s and first scene (?<scene>[0-9.]+) s")]
    private static partial Regex FirstLine();

    public static int Run(IReadOnlyList<string> builds, IReadOnlyList<string> gameArgs, int runs, bool cold)
    {
        var results = builds.ToDictionary(b => b, _ => (Picture: new List<double>(), Scene: new List<double>()));
        var state = Path.Combine(Path.GetTempPath(), $"lp-startup-{Environment.ProcessId}");
        try
        {
            for (var r = -1; r < runs; r++)
            {
                for (var b = 0; b < builds.Count; b++)
                {
                    var build = builds[b];
                    var folder = Path.Combine(state, b.ToString(CultureInfo.InvariantCulture));
                    // A cold start forgets the sounds rendered by the run before.
                    if (cold) DeleteFolder(Path.Combine(folder, "state", "LittlePlanets", "sound-cache"));
                    var times = StartOnce(build, gameArgs, folder);
                    if (times == null)
                    {
                        Console.Error.WriteLine($"{build}: no first-picture line within 30 s");
                        return 1;
                    }
                    if (r < 0 && !cold) continue;
                    results[build].Picture.Add(times.Value.Picture);
                    results[build].Scene.Add(times.Value.Scene);
                }
            }
        }
        finally
        {
            DeleteFolder(state);
        }
        foreach (var (build, (picture, scene)) in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{build} {string.Join(' ', gameArgs)} ({(cold ? "cold" : "warm")} sound cache, {picture.Count} runs): first picture {WindowRatioBench.Median(picture):0.00} s ({picture.Min():0.00}-{picture.Max():0.00}), first scene {WindowRatioBench.Median(scene):0.00} s ({scene.Min():0.00}-{scene.Max():0.00})"));
        }
        return 0;
    }

    private static (double Picture, double Scene)? StartOnce(string build, IReadOnlyList<string> gameArgs, string folder)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(build, "LittlePlanets.dll"));
        foreach (var a in gameArgs) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        using var game = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        game.ErrorDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        try
        {
            while (deadline.Elapsed < TimeSpan.FromSeconds(30))
            {
                var line = game.StandardOutput.ReadLine();
                if (line == null) return null;
                var m = FirstLine().Match(line);
                if (m.Success)
                    return (double.Parse(m.Groups["picture"].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups["scene"].Value, CultureInfo.InvariantCulture));
            }
            return null;
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    private static void DeleteFolder(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }
}
