using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Tests.Core;

/// <summary>
/// A small level built in code: a level root with the manager's object (manager, route finder),
/// a planet tagged "World" with its puzzle and sphere collider, nodes added by the test, a main
/// camera at (0, 0, -20) looking along +Z and a hero template. Nothing runs until <see cref="Start"/>.
/// </summary>
internal sealed class TestLevel : IDisposable
{
    public const float Radius = 5f;

    public TestLevel(bool withHero = true, bool withWorldTag = true, Type? heroType = null)
    {
        Host = new HeadlessHost();
        Scene = new Scene("TestLevel");
        Root = new SceneObject("Level");
        Manager = new SceneObject("LevelManager") { Tag = "LevelManager" };
        Manager.Transform.SetParent(Root.Transform);
        Level = Manager.AddComponent<LevelManager>();
        Traverser = Manager.AddComponent<NodePathTraverser>();

        World = new SceneObject("World") { Tag = withWorldTag ? "World" : "Untagged" };
        World.Transform.SetParent(Root.Transform);
        World.AddComponent<SphereCollider>().Radius = Radius;
        Puzzle = World.AddComponent<Puzzle>();
        Nodes = new SceneObject("Nodes");
        Nodes.Transform.SetParent(World.Transform);

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.SetParent(Root.Transform);
        camera.Transform.Position = new Vector3(0, 0, -20);
        Camera = camera.AddComponent<Camera>();
        Camera.FieldOfView = 60f;

        if (withHero)
        {
            HeroPrototype = new SceneObject("Hero");
            HeroPrototype.AddComponent(heroType ?? typeof(Player));
            Level.playerPrefab = Template.FromObject(HeroPrototype);
        }
        Scene.Add(Root);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Scene Scene { get; }
    public SceneObject Root { get; }
    public SceneObject Manager { get; }
    public SceneObject World { get; }
    public SceneObject Nodes { get; }
    public LevelManager Level { get; }
    public NodePathTraverser Traverser { get; }
    public Puzzle Puzzle { get; }
    public Camera Camera { get; }
    public SceneObject? HeroPrototype { get; }
    public Player Hero => Level.PlayerInst ?? throw new InvalidOperationException("no hero");

    /// <summary>A node at a position relative to the planet's centre.</summary>
    public T Add<T>(string name, Vector3 position) where T : NavNode, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Nodes.Transform);
        o.Transform.Position = position;
        return o.AddComponent<T>();
    }

    public NavNode Add(string name, Vector3 position) => Add<NavNode>(name, position);

    /// <summary>A node on the surface, facing the camera at (0, 0) and spread by degrees of latitude and longitude.</summary>
    public NavNode AddOnSurface(string name, float lat, float lon) => Add(name, Surface(lat, lon));

    public static Vector3 Surface(float lat, float lon)
    {
        var la = lat * MathX.Deg2Rad;
        var lo = lon * MathX.Deg2Rad;
        return Radius * new Vector3(MathF.Cos(la) * MathF.Sin(lo), MathF.Sin(la), -MathF.Cos(la) * MathF.Cos(lo));
    }

    /// <summary>Links each node to the next, both ways, in the order given.</summary>
    public static void Chain(params NavNode[] nodes)
    {
        for (var i = 1; i < nodes.Length; i++)
        {
            nodes[i - 1].ConnectedNodes.Add(nodes[i]);
            nodes[i].ConnectedNodes.Add(nodes[i - 1]);
        }
    }

    /// <summary>Attaches the scene and runs two frames: the level assembled, the hero settled on his node.</summary>
    public TestLevel Start(NavNode? startingNode = null)
    {
        if (startingNode != null) Puzzle.StartingNode = startingNode;
        Runtime.AttachScene(Scene);
        Host.RunFrames(2);
        return this;
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Seconds(double s) => Host.RunSeconds(s);

    /// <summary>Runs frames until the hero stands idle again.</summary>
    public void WalkToEnd(int maxFrames = 1200) =>
        Assert.True(Host.RunUntil(() => Hero.PlayerState == ePlayerState.IDLE, maxFrames), "the hero never stopped");

    public Vector2 ScreenPoint(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public string Path() => string.Join(" ", Hero.CurrentPath.Select(n => n.Name));

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>Records what happens to a node, in order, into a shared list.</summary>
internal sealed class ArrivalLog
{
    public List<string> Events { get; } = new();

    public void Watch(params NavNode[] nodes)
    {
        foreach (var n in nodes) n.onPlayerOnNode += () => Events.Add(n.Name);
    }
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly Action<LogLevel, string, SceneObject?> _handler;

    public LogLines()
    {
        _handler = (level, message, _) => Lines.Add((level, message));
        Log.Written += _handler;
    }

    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public bool Has(string message) => Lines.Any(l => l.Message == message);

    public void Dispose() => Log.Written -= _handler;
}

/// <summary>Records the sound events posted while alive, instead of playing them.</summary>
internal sealed class PostedSounds : IDisposable
{
    public PostedSounds() => AudioEventReference.PostHook = (name, on) => Events.Add((name, on));

    public List<(string Name, SceneObject? On)> Events { get; } = new();

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    public void Dispose() => AudioEventReference.PostHook = null;
}
