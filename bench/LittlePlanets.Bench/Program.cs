using BenchmarkDotNet.Running;
using LittlePlanets.Bench;

// The window benchmarks alternate what they compare inside one run, which BenchmarkDotNet's
// one-benchmark-per-process harness cannot do; they have commands of their own.
return args.FirstOrDefault() switch
{
    "window-ratio" => WindowRatioBench.Run(Arg(args, 1, "Level04"), int.Parse(Arg(args, 2, "20")), int.Parse(Arg(args, 3, "60")), Option(args, "--replay-shot"),
        Enum.Parse<LittlePlanets.Engine.Desktop.Antialiasing>(Option(args, "--aa") ?? "Auto", ignoreCase: true)),
    "window-bytes" => WindowBytesBench.Run(Arg(args, 1, "Level04"), "Start", "P1", frames: 600, taps: 10, args.Contains("--types")),
    "startup" => StartupBench.Run(Builds(args), GameArgs(args), runs: 5, cold: args.Contains("--cold")),
    "life-ratio" => LifeRatio.Run(Arg(args, 1, "Level09"), args.Contains("--types")),
    "--fuzz-save" => SaveFuzz.Run(args[1..]),
    _ => Benchmarks(args),
};

static int Benchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}

static string Arg(string[] args, int i, string fallback) => args.Length > i && !args[i].StartsWith("--", StringComparison.Ordinal) ? args[i] : fallback;

// startup [--build DIR]... [--cold] [-- GAME ARGS]: the build defaults to the game's Release output, from the repository's root.
static List<string> Builds(string[] args)
{
    var builds = new List<string>();
    for (var i = 1; i + 1 < args.Length && args[i] != "--"; i++)
    {
        if (args[i] == "--build") builds.Add(Path.GetFullPath(args[++i]));
    }
    if (builds.Count == 0) builds.Add(Path.GetFullPath("src/LittlePlanets/bin/Release/net10.0"));
    return builds;
}

static string? Option(string[] args, string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

static List<string> GameArgs(string[] args)
{
    var i = Array.IndexOf(args, "--");
    return i < 0 ? [] : args[(i + 1)..].ToList();
}
