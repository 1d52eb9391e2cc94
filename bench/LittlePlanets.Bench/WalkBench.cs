using System.Numerics;
using BenchmarkDotNet.Attributes;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;

namespace LittlePlanets.Bench;

/// <summary>
/// One headless frame of Level01: Teo standing, Teo walking a long back-and-forth route, and Teo
/// walking while a held finger turns the planet every frame through the touch layer.
/// Goals: at most 0.2 ms of game logic a frame; nothing allocated while walking and turning.
/// </summary>
[MemoryDiagnoser]
public class WalkBench
{
    private const int Circle = 240;

    private HeadlessHost _host = null!;
    private Player _teo = null!;
    private NodePathTraverser _routes = null!;
    private NavNode _from = null!;
    private NavNode _to = null!;
    private readonly Vector2[] _finger = new Vector2[Circle];
    private int _step;

    public enum Activity { Standing, Walking, WalkingAndTurning }

    [Params(Activity.Standing, Activity.Walking, Activity.WalkingAndTurning)]
    public Activity Doing;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        ArtKit.RegisterAll();
        _host = new HeadlessHost();
        var load = _host.LoadScene("Level01");
        if (!load.Succeeded) throw new InvalidOperationException(string.Join("\n", load.Errors));
        _host.RunFrames(5);
        var level = LevelManager.Inst!;
        _teo = level.PlayerInst!;
        _routes = level.NodePathTraverser!;
        _from = _routes.AllNodes.Single(n => n.Name == "Fan");
        _to = _routes.AllNodes.Single(n => n.Name == "Town");

        // A small circle around a point of the planet a little below the centre of the screen.
        var centre = new Vector2(540, 1100);
        for (var i = 0; i < Circle; i++)
        {
            var a = i * MathF.Tau / Circle;
            _finger[i] = centre + 60f * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        if (Doing == Activity.WalkingAndTurning)
        {
            _host.Press(_finger[0]);
            _host.RunFrame();
        }
        if (Doing != Activity.Standing) SendOnLongWalk();
        _host.RunFrames(120);
    }

    private void SendOnLongWalk() => LongWalk.Send(_teo, _routes, _from, _to);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (Doing == Activity.WalkingAndTurning)
        {
            _step = (_step + 1) % Circle;
            _host.Move(_finger[_step]);
        }
        if (Doing != Activity.Standing && _teo.CurrentPath.Count < 8) SendOnLongWalk();
        _host.RunFrame();
    }
}
