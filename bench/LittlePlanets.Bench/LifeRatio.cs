using System.Diagnostics;

namespace LittlePlanets.Bench;

/// <summary>
/// <see cref="LifeBench"/>'s two cases in one run: blocks of frames of the level with its life
/// alternate with blocks of the same level without it, so both see the same load on a shared
/// machine and the difference is what the life costs.
/// </summary>
internal static class LifeRatio
{
    public static int Run(string level, bool types, int blocks = 20, int framesPerBlock = 300)
    {
        using var allocations = types ? new AllocationTypes() : null;
        var with = new LifeBench { Level = level, Life = true };
        var without = new LifeBench { Level = level, Life = false };
        with.Setup();
        without.Setup();
        var withUs = new List<double>();
        var withoutUs = new List<double>();
        long withBytes = 0, withoutBytes = 0;
        var clock = new Stopwatch();
        for (var b = 0; b < blocks; b++)
        {
            with.MakeCurrent();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            if (allocations != null) allocations.Recording = true;
            clock.Restart();
            for (var i = 0; i < framesPerBlock; i++) with.Frame();
            if (allocations != null) allocations.Recording = false;
            withUs.Add(clock.Elapsed.TotalMicroseconds / framesPerBlock);
            withBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            without.MakeCurrent();
            bytes = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (var i = 0; i < framesPerBlock; i++) without.Frame();
            withoutUs.Add(clock.Elapsed.TotalMicroseconds / framesPerBlock);
            withoutBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        with.Cleanup();
        without.Cleanup();
        var diffs = withUs.Zip(withoutUs, (a, b) => a - b).ToList();
        Console.WriteLine($"{level}: with life {WindowRatioBench.Median(withUs):0.0} us a frame ({withUs.Min():0.0}-{withUs.Max():0.0}), without {WindowRatioBench.Median(withoutUs):0.0} us ({withoutUs.Min():0.0}-{withoutUs.Max():0.0});"
            + $" life costs {WindowRatioBench.Median(diffs):0.0} us a frame (median of {blocks} blocks), {withBytes / (double)(blocks * framesPerBlock):0.0} B a frame with it, {withoutBytes / (double)(blocks * framesPerBlock):0.0} B without");
        allocations?.Print(Console.Out);
        return 0;
    }
}
