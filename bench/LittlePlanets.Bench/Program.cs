using BenchmarkDotNet.Running;

namespace LittlePlanets.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/LittlePlanets.Bench -- --filter '*FrameBench*' [--job short]
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
