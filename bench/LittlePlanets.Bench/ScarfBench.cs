using BenchmarkDotNet.Attributes;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;

namespace LittlePlanets.Bench;

/// <summary>
/// What Teo's scarf costs: one 50 Hz frame of Level01 (one fixed step) with his eight-link scarf
/// hanging from him and with it taken off, while he stands and while he walks a long route and the
/// planet turns under him. Goal: the scarf adds under 0.1 ms a frame and allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class ScarfBench
{
    private HeadlessHost _host = null!;
    private Player _teo = null!;
    private NodePathTraverser _routes = null!;
    private Transform _world = null!;
    private NavNode _from = null!;
    private NavNode _to = null!;

    [Params(false, true)]
    public bool Scarf;

    [Params(false, true)]
    public bool Walking;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        ArtKit.RegisterAll();
        _host = new HeadlessHost { FrameTime = 0.02 };
        var load = _host.LoadScene("Level01");
        if (!load.Succeeded) throw new InvalidOperationException(string.Join("\n", load.Errors));
        _host.RunFrames(5);
        var level = LevelManager.Inst!;
        _teo = level.PlayerInst!;
        _routes = level.NodePathTraverser!;
        _world = level.world!.Transform;
        _from = _routes.AllNodes.Single(n => n.Name == "Fan");
        _to = _routes.AllNodes.Single(n => n.Name == "Town");
        // Taken off: the component stops and its scarf leaves the simulation with it.
        if (!Scarf) _teo.GetComponent<AttachScarfToPlayer>()!.Enabled = false;
        if (Walking) SendOnLongWalk();
        _host.RunFrames(100);
    }

    private void SendOnLongWalk() => LongWalk.Send(_teo, _routes, _from, _to);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (Walking)
        {
            if (_teo.CurrentPath.Count < 8) SendOnLongWalk();
            _world.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, 0.01f) * _world.Rotation;
        }
        _host.RunFrame();
    }
}
