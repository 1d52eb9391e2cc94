using BenchmarkDotNet.Running;
using LittlePlanets.Bench;

BenchmarkSwitcher.FromAssembly(typeof(SaveBench).Assembly).Run(args);
