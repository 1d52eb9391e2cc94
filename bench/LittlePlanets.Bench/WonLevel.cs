using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Platform;

namespace LittlePlanets.Bench;

/// <summary>The set-up of the benchmarks that measure a level after it is won.</summary>
internal static class WonLevel
{
    /// <summary>
    /// A new headless host on which <paramref name="level"/>'s recorded solution has won; throws
    /// when it does not, so a broken solution never times a level still being played.
    /// <paramref name="loadLevel"/>, given the host, stands in for the plain level load.
    /// </summary>
    public static HeadlessHost Play(string level, Func<HeadlessHost, string, bool>? loadLevel = null)
    {
        var host = NewHost();
        var solution = Solution.Load(level, out var problem) ?? throw new InvalidOperationException(problem);
        var result = SolutionPlayer.PlayHeadless(host, solution, loadLevel: loadLevel == null ? null : name => loadLevel(host, name));
        if (!result.Won) throw new InvalidOperationException(result.Message);
        return host;
    }

    /// <summary>A quiet headless host with the art kit registered, nothing loaded yet.</summary>
    public static HeadlessHost NewHost()
    {
        Log.ToConsole = false;
        ArtKit.RegisterAll();
        return new HeadlessHost();
    }
}
