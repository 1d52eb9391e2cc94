using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using LittlePlanets.Engine;

namespace LittlePlanets.Bench;

/// <summary>
/// The cost of one headless frame with a thousand live objects, each with a per-frame step.
/// The frame should allocate nothing once the scene has settled.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;

    [Params(1000)]
    public int Objects;

    /// <summary>What each object does every frame.</summary>
    [Params(Work.Count, Work.Spin, Work.SpinAndRoutine)]
    public Work Kind;

    public enum Work { Count, Spin, SpinAndRoutine }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _host = new HeadlessHost();
        var scene = new Scene("Bench");
        var planet = scene.Add(new SceneObject("Planet"));
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject($"Object{i}");
            // Half the objects hang under the planet, as a level's do.
            o.Transform.SetParent(i % 2 == 0 ? planet.Transform : null);
            if (o.Transform.Parent == null) scene.Add(o);
            Component c = Kind == Work.Count ? o.AddComponent<Counter>() : o.AddComponent<Spinner>();
            if (Kind == Work.SpinAndRoutine) c.StartRoutine(Ticking());
        }
        _host.Runtime.AttachScene(scene);
        _host.RunFrames(10);
    }

    private static IEnumerator Ticking()
    {
        var wait = new WaitSeconds(0.05f);
        while (true)
        {
            yield return null;
            yield return wait;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();

    public sealed class Counter : Component
    {
        public int Frames;

        protected internal override void OnUpdate() => Frames++;
    }

    public sealed class Spinner : Component
    {
        public float DegreesPerSecond = 45f;

        protected internal override void OnUpdate()
        {
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathX.Deg2Rad * Time.DeltaTime);
            _ = Transform.Position;
        }
    }
}
