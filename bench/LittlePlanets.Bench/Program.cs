using BenchmarkDotNet.Running;
using LittlePlanets.Bench;

BenchmarkSwitcher.FromAssembly(typeof(PhysicsBench).Assembly).Run(args);
