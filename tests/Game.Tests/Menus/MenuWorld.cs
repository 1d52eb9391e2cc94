using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Rotation;
namespace LittlePlanets.Game.Tests.Menus;

internal static class Hosts
{
    /// <summary>Disposes the host; its runtime takes every scene and controller down with it.</summary>
    public static void TearDown(HeadlessHost host) => host.Dispose();
}

/// <summary>Tears a host down at the end of a using block.</summary>
internal readonly struct TearDownOnDispose(HeadlessHost host) : IDisposable
{
    public void Dispose() => Hosts.TearDown(host);
}

internal sealed record TestLevelParts(LevelManager Manager, Puzzle Puzzle, ArcballRotation Arcball, List<TownNode> Towns);

/// <summary>A scene manager whose events a test raises by hand.</summary>
internal sealed class TestSceneManager : SceneManager
{
    public void TransitionComplete() => RaiseSceneLoadedTransitionComplete();
    public void UnloadStarted() => RaiseSceneUnLoadStarted();
    public void Loaded() => RaiseSceneLoaded();
    public void Won() => RaiseWin();
}

/// <summary>
/// A headless game with a start-up scene (scene manager and data manager with a small catalogue,
/// saving into a temporary folder) and a level scene, optionally holding the in-game menu template.
/// Sound posts are recorded.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    private readonly string _saveFolder = Path.Combine(Path.GetTempPath(), "lp-menus-" + Guid.NewGuid().ToString("N"));

    public MenuWorld(int width = 1080, int height = 1920, Rect? safeArea = null, bool withMenu = true, string level = "Level02")
    {
        Directory.CreateDirectory(_saveFolder);
        DataManager.SaveFolderOverride = _saveFolder;
        AudioEventReference.PostHook = (name, on) => Sounds.Add(name);
        Host = new HeadlessHost();
        Runtime.Screen.SetSize(width, height);
        Runtime.Screen.SafeArea = safeArea ?? new Rect(0, 0, width, height);

        var startup = new Scene("JOV_Startup");
        Runtime.AttachScene(startup);
        var controller = new SceneObject("GameController") { Tag = "GameController" };
        Scenes = controller.AddComponent<TestSceneManager>();
        Data = controller.AddComponent<DataManager>();
        Data.LevelStates =
        [
            new LevelStateData { LevelFileName = "Level01", LevelDisplayName = "First Light" },
            new LevelStateData { LevelFileName = "Level02", LevelDisplayName = "Turnaround" },
            new LevelStateData { LevelFileName = "Level03", LevelDisplayName = "Breeze" },
            new LevelStateData { LevelFileName = "Bonus01", LevelDisplayName = "Drift", IsBonusLevel = true },
        ];
        startup.Add(controller);

        Level = new Scene(level);
        Runtime.AttachScene(Level);
        SceneManager.CurrentSceneLevelFileName = level;
        if (withMenu) AddMenu();
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public TestSceneManager Scenes { get; }
    public DataManager Data { get; }
    public Scene Level { get; }
    /// <summary>The live in-game menu (the first one, when a test adds a second).</summary>
    public GameMenu? Menu => GameMenu.Inst ?? Runtime.FindObjectOfType<GameMenu>();
    public List<string> Sounds { get; } = new();

    public string SaveFile => Path.Combine(_saveFolder, DataManager.DefaultSaveDataFileName);

    /// <summary>A copy of the in-game menu template in the level scene.</summary>
    public GameMenu AddMenu()
    {
        var template = Assets.Get<Template>("GameMenu") ?? throw new InvalidOperationException("no GameMenu template");
        Assert.Empty(template.Errors);
        var obj = Runtime.Instantiate(template)!;
        return obj.GetComponent<GameMenu>()!;
    }

    /// <summary>
    /// A small level in the level scene: root, level manager with route finder and hero template,
    /// a planet with its puzzle and rotation, a start node linked to <paramref name="houses"/> town
    /// nodes around it, and a main camera at (0, 0, -20). Started with two frames.
    /// </summary>
    public TestLevelParts AddLevel(int houses)
    {
        var root = new SceneObject("Level");
        var managerObj = new SceneObject("LevelManager") { Tag = "LevelManager" };
        managerObj.Transform.SetParent(root.Transform);
        var manager = managerObj.AddComponent<LevelManager>();
        managerObj.AddComponent<NodePathTraverser>();
        var hero = new SceneObject("Hero");
        hero.AddComponent<Player>();
        manager.playerPrefab = Template.FromObject(hero);

        var world = new SceneObject("World") { Tag = "World" };
        world.Transform.SetParent(root.Transform);
        world.AddComponent<SphereCollider>().Radius = 5f;
        var puzzle = world.AddComponent<Puzzle>();
        var arcball = world.AddComponent<ArcballRotation>();
        NavNode Node<T>(string name, Vector3 position) where T : NavNode, new()
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(world.Transform);
            o.Transform.Position = position;
            return o.AddComponent<T>();
        }
        var start = Node<NavNode>("Start", new Vector3(0, 0, -5));
        var towns = new List<TownNode>();
        for (var i = 0; i < houses; i++)
        {
            var angle = (i + 1) * 40f * MathX.Deg2Rad;
            var town = (TownNode)Node<TownNode>("Town" + i, 5f * new Vector3(MathF.Sin(angle), 0, -MathF.Cos(angle)));
            town.ConnectedNodes.Add(start);
            start.ConnectedNodes.Add(town);
            towns.Add(town);
        }
        puzzle.StartingNode = start;

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.SetParent(root.Transform);
        camera.Transform.Position = new Vector3(0, 0, -20);
        camera.AddComponent<Camera>().FieldOfView = 60f;
        Level.Add(root);
        Host.RunFrames(2);
        return new TestLevelParts(manager, puzzle, arcball, towns);
    }

    public SceneObject Part(string path) => Menu!.Object.Find(path) ?? throw new InvalidOperationException($"no '{path}' in the menu");

    /// <summary>Where a widget is drawn now, in screen pixels.</summary>
    public Rect RectOf(string path)
    {
        Runtime.UI.Refresh();
        return Part(path).GetComponent<UiRect>()!.ScreenRect;
    }

    public Vector2 CentreOf(string path) => RectOf(path).Center;

    public void Tap(string path) => Host.Tap(CentreOf(path));

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>The save file as written now.</summary>
    public JOVSaveData ReadSave()
    {
        using var file = File.OpenRead(SaveFile);
        return SaveDataCodec.Read(file);
    }

    public void Dispose()
    {
        Hosts.TearDown(Host);
        AudioEventReference.PostHook = null;
        DataManager.SaveFolderOverride = null;
        SceneManager.CurrentSceneLevelFileName = null;
        try { Directory.Delete(_saveFolder, recursive: true); } catch (IOException) { }
    }
}
