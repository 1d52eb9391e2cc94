using System.Diagnostics;
using System.Globalization;
using LittlePlanets.Engine.Desktop;

namespace LittlePlanets.Bench;

/// <summary>
/// The game's whole frame in its window against the bare GL work it asks for: blocks of the
/// game's frames alternate with blocks that replay the draw list the renderer recorded on the
/// block's last frame (same meshes, GPU buffers, programs and matrices; no scene walk, uniforms,
/// filters or UI). Alternating in one run keeps both under the same load on a shared machine.
/// Goal: the game's frame at most 1.10 times the replay.
/// </summary>
internal static class WindowRatioBench
{
    public static int Run(string scene, int blocks, int framesPerBlock, string? replayShot = null, Antialiasing antialiasing = Antialiasing.Auto)
    {
        using var game = WindowGame.Open(scene, antialiasing);
        game.Frames(600);
        var recording = new DrawRecording();
        game.Renderer.Recording = recording;
        var gameMs = new List<double>();
        var rawMs = new List<double>();
        // The same game drawn without smoothing, to tell what the smoothing costs.
        var plain = game.Renderer.Antialiasing != Antialiasing.None ? new Renderer(Antialiasing.None) { RenderScale = game.Renderer.RenderScale } : null;
        var plainMs = new List<double>();
        var clock = new Stopwatch();
        for (var b = 0; b < blocks; b++)
        {
            clock.Restart();
            for (var i = 0; i < framesPerBlock; i++)
            {
                if (i == framesPerBlock - 1) recording.Arm();
                game.Frame();
            }
            gameMs.Add(clock.Elapsed.TotalMilliseconds / framesPerBlock);

            clock.Restart();
            for (var i = 0; i < framesPerBlock; i++) recording.ReplayFrame();
            rawMs.Add(clock.Elapsed.TotalMilliseconds / framesPerBlock);

            if (plain == null) continue;
            var smoothing = game.Host.SwapRenderer(plain)!;
            clock.Restart();
            game.Frames(framesPerBlock);
            plainMs.Add(clock.Elapsed.TotalMilliseconds / framesPerBlock);
            game.Host.SwapRenderer(smoothing);
        }
        plain?.Dispose();
        // To check by eye that the replay draws the game's picture.
        if (replayShot != null) recording.ReplayFrame(replayShot);
        var ratios = gameMs.Zip(rawMs, (g, r) => g / r).ToList();
        var stats = game.Renderer.LastFrame;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene} at {game.Runtime.Screen.Width}x{game.Runtime.Screen.Height}, smoothing {game.Renderer.ActiveAntialiasing}, {stats.DrawCalls} draws ({recording.MeshDraws} replayed meshes), {blocks} blocks of {framesPerBlock} frames each way"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game {Median(gameMs):0.00} ms ({gameMs.Min():0.00}-{gameMs.Max():0.00}), raw {Median(rawMs):0.00} ms ({rawMs.Min():0.00}-{rawMs.Max():0.00}), ratio {Median(ratios):0.00} (blocks {ratios.Min():0.00}-{ratios.Max():0.00})"));
        if (plainMs.Count > 0)
        {
            var smoothingMs = gameMs.Zip(plainMs, (g, p) => g - p).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"without smoothing {Median(plainMs):0.00} ms ({plainMs.Min():0.00}-{plainMs.Max():0.00}), ratio {Median(plainMs.Zip(rawMs, (p, r) => p / r).ToList()):0.00}: smoothing costs {Median(smoothingMs):0.00} ms a frame"));
        }
        return 0;
    }

    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
