using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Tests.Flow;

/// <summary>Stands in for the level manager: asks for the music when the level starts.</summary>
public sealed class LevelStartProbe : Component
{
    protected override void OnStart() => SceneManager.Inst?.StartMusic();
}

/// <summary>Stands in for the next-level button: counts the win's waiting transitions.</summary>
public sealed class NextButtonProbe : Component
{
    public int WaitingTransitions;

    public void StartWaitingTransition() => WaitingTransitions++;
}

/// <summary>Stands in for the picture-plane manager on the scene manager's object.</summary>
public sealed class ForegroundProbe : Component, IForegroundImagesSource
{
    public SceneObject? Planes;

    public SceneObject? GetForegroundImages() => Planes;
}

/// <summary>Tells the test when its object goes.</summary>
public sealed class DestroyProbe : Component
{
    public Action? Destroyed;

    protected override void OnDestroyed() => Destroyed?.Invoke();
}

/// <summary>
/// A headless game with a start-up scene built in code (catalogue, data and scene managers) and
/// small code-built levels: a level root holding the world, the level manager's object with its
/// <see cref="LevelLoad"/>, and a next-level button. Records what happens, in order.
/// </summary>
internal sealed class FlowGame : IDisposable
{
    public const string PanIn = "Play_Pan_In";
    public const string PanOut = "Play_Pan_Out";
    public const string Music = "Play_Music";

    private readonly Dictionary<string, int> _builds = new();

    public FlowGame(params string[] catalogue)
    {
        Host = new HeadlessHost();
        Log = new LogCapture();
        AudioEventReference.PostHook = (name, _) =>
        {
            Sounds.Add(name);
            Record("sound " + name);
        };
        Catalogue = catalogue.Select(n => new LevelStateData { LevelFileName = n, LevelDisplayName = "The " + n }).ToList();
        Scenes.Register(SceneManager.StartupSceneName, BuildStartup);
        foreach (var level in catalogue) Scenes.Register(level, s => BuildLevel(s, level));
        Scenes.Loaded += s => Record("activated " + s.Name);
        Scenes.ReleasingResources += () => Record("released");
    }

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public List<LevelStateData> Catalogue { get; }
    public List<string> Sounds { get; } = new();
    /// <summary>What happened, with the game time and the level lock at that moment.</summary>
    public List<(string Event, float Time, bool LockHeld)> Timeline { get; } = new();
    /// <summary>Level roots built so far, by scene name and build count ("Level01#1").</summary>
    public Dictionary<string, SceneObject> Roots { get; } = new();

    public Runtime Runtime => Host.Runtime;
    public SceneService Scenes => Host.Runtime.Scenes;
    public SceneManager Manager => SceneManager.Inst!;
    public DataManager Data => DataManager.Inst!;
    public float Now => Runtime.Time.GameSeconds;
    public string SavePath => Data.SaveFilePath;
    public IEnumerable<string> Events => Timeline.Select(e => e.Event);

    /// <summary>Loads the start-up scene and lets its starts run.</summary>
    public FlowGame Start(Action<SceneManager>? configure = null)
    {
        Host.LoadScene(SceneManager.StartupSceneName);
        configure?.Invoke(Manager);
        Manager.onSceneUnLoadStarted += () => Record("unload started");
        Manager.onSceneLoaded += () => Record("scene loaded");
        Manager.onSceneLoadedTransitionComplete += () => Record("arrived");
        Manager.onWin += () => Record("win");
        Host.RunFrame();
        return this;
    }

    /// <summary>Loads a level and runs until its arrival is over.</summary>
    public void EnterLevel(string level)
    {
        Manager.LoadScene(level, false);
        RunUntilArrived();
        Timeline.Clear();
        Sounds.Clear();
    }

    public void RunUntilArrived(int maxFrames = 1200)
    {
        var before = Timeline.Count(e => e.Event == "arrived");
        Assert.True(Host.RunUntil(() => Timeline.Count(e => e.Event == "arrived") > before, maxFrames), "the arrival never ended: " + string.Join(", ", Events));
    }

    public void Record(string what) => Timeline.Add((what, Now, SceneManager.LevelTransitionLock != 0));

    public SceneObject Root(string level, int build = 1) => Roots[$"{level}#{build}"];

    /// <summary>Levels get sun rays, and the scene manager's object a foreground plane set, when set before the start.</summary>
    public bool WithScenery { get; set; }
    public SceneObject? Foreground { get; private set; }
    /// <summary>Changes the start-up scene's controller object as it is built.</summary>
    public Action<SceneObject>? ConfigureController { get; set; }

    private void BuildStartup(Scene scene)
    {
        var controller = new SceneObject("GameController") { Tag = SceneManager.GameControllerTag };
        controller.AddComponent<DataManager>().LevelStates = Catalogue;
        controller.AddComponent<SceneManager>().StartMusicEvent = new AudioEventReference { Name = Music };
        ConfigureController?.Invoke(controller);
        if (WithScenery)
        {
            Foreground = new SceneObject("Foreground");
            scene.Add(Foreground);
            controller.AddComponent<ForegroundProbe>().Planes = Foreground;
        }
        scene.Add(controller);
    }

    private void BuildLevel(Scene scene, string level)
    {
        var build = _builds[level] = _builds.GetValueOrDefault(level) + 1;
        var id = $"{level}#{build}";
        var root = new SceneObject("LevelRoot");
        root.AddComponent<DestroyProbe>().Destroyed = () => Record("destroyed " + id);
        Child(root, "World").Tag = "World";
        var manager = Child(root, "LevelManager");
        manager.Tag = SceneManager.LevelManagerTag;
        manager.AddComponent<LevelStartProbe>();
        var load = manager.AddComponent<LevelLoad>();
        load.LevelPanInSound = new AudioEventReference { Name = PanIn };
        load.LevelPanOutSound = new AudioEventReference { Name = PanOut };
        load.onCoreDestoryAction += _ => Record("destroy action " + id);
        Child(root, "NextLevelButton").AddComponent<NextButtonProbe>();
        if (WithScenery)
        {
            var rays = Child(root, "SunRays");
            rays.Tag = "SunRays";
            var beam = Child(rays, "Beam");
            var renderer = beam.AddComponent<MeshRenderer>();
            renderer.Material = new Material("SunBeam");
            renderer.Material.SetColor("_Color", new Color(1f, 0.9f, 0.5f, 0.6f));
        }
        scene.Add(root);
        Roots[id] = root;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    public void Dispose()
    {
        AudioEventReference.PostHook = null;
        StartupOptions.Current = new StartupOptions();
        Host.Dispose();
        Log.Dispose();
    }
}
