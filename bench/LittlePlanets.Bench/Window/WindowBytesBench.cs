using System.Globalization;
using LittlePlanets.Game.Core;

namespace LittlePlanets.Bench;

/// <summary>
/// Managed bytes the game allocates on its main thread in the real desktop host, per frame while
/// Teo stands, per frame while he walks a long route, and per tap on the planet (a tap that sends
/// him to another node: the press and release, the marker, the route and the first steps).
/// Goals: 0 B a frame standing and walking, at most 1 KB a tap.
/// </summary>
internal static class WindowBytesBench
{
    /// <summary>Frames counted after each tap's press.</summary>
    private const int TapFrames = 12;

    /// <param name="showTypes">Also print which types the frames and taps allocate.</param>
    public static int Run(string scene, string nodeA, string nodeB, int frames, int taps, bool showTypes)
    {
        using var game = WindowGame.Open(scene);
        game.Frames(600);

        using var types = showTypes ? new AllocationTypes() : null;
        if (types != null) types.Recording = true;
        var idle = BytesPerFrame(game, frames);

        var teo = game.Teo;
        var routes = LevelManager.Inst!.NodePathTraverser!;
        LongWalk.Send(teo, routes, game.Node(nodeA), game.Node(nodeB));
        game.Frames(120);
        var walkFrom = teo.Transform.Position;
        var walking = BytesPerFrame(game, frames);
        if (teo.PlayerState != ePlayerState.WALKING || System.Numerics.Vector3.Distance(walkFrom, teo.Transform.Position) < 0.01f) throw new InvalidOperationException($"Teo is not walking from {nodeA} to {nodeB}.");
        // Let him finish the segment he is on.
        if (teo.CurrentPath.Count > 2) teo.CurrentPath.RemoveRange(2, teo.CurrentPath.Count - 2);
        WaitUntilStopped(game, teo);

        // Taps go back and forth between the two nodes; each waits for Teo to arrive.
        var script = game.Script;
        game.Frame();
        var tapBytes = new List<double>();
        for (var t = 0; t < taps; t++)
        {
            var target = game.Node(t % 2 == 0 ? nodeB : nodeA);
            var point = game.ScreenPoint(target);
            var before = GC.GetAllocatedBytesForCurrentThread();
            script.PressMouse(point);
            game.Frame();
            script.ReleaseMouse();
            game.Frames(TapFrames - 1);
            tapBytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            WaitUntilStopped(game, teo);
        }
        var perTap = WindowRatioBench.Median(tapBytes);
        types?.Print(Console.Out);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: standing {idle:0} B a frame, walking {walking:0} B a frame ({frames} frames each), a tap {perTap:0} B (median of {taps}, {tapBytes.Min():0}-{tapBytes.Max():0}; its {TapFrames} frames, walking included)"));
        return 0;
    }

    private static void WaitUntilStopped(WindowGame game, Player teo)
    {
        for (var f = 0; f < 1200 && (teo.CurrentPath.Count > 1 || teo.PlayerState == ePlayerState.WALKING); f++) game.Frame();
        game.Frames(30);
    }

    private static double BytesPerFrame(WindowGame game, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}
