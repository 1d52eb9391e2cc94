using System.Numerics;

namespace LittlePlanets.Engine.Tests.Scenes;

public enum Mood { Calm, Busy }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

/// <summary>A plain data class nested in a component, as effects and transitions are.</summary>
public sealed class Effects
{
    public string Sound = "";
    public float Volume = 1f;
    public SceneObject? Target;
}

/// <summary>A component with a field of every kind scene data can fill.</summary>
public sealed class Waypoint : Component
{
    public float Speed = 1f;
    public int Count;
    public bool Flag;
    public string Label = "";
    public Mood Mood;
    public Sides Sides;
    public Vector3 Offset;
    public Vector2 Size;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public Waypoint? Next;
    public List<Waypoint> Links = new();
    public SceneObject? Target;
    public Transform? Anchor;
    public SceneObject?[] Extras = [];
    public Effects Effects = new();
    public List<Effects> MoreEffects = new();
    public Template? Spawn;
    [Names(NameKind.Scene)] public string NextScene = "";
    [Names(NameKind.SoundBank)] public List<string> Banks = new();
    public Mesh? Shape;
    [NonSerialized] public int Skipped = 5;
    [Serialized] private int _secret = 7;
    private int _runtimeOnly = 3;

    public int Secret { get => _secret; set => _secret = value; }
    public int RuntimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }
}

/// <summary>Added by code only.</summary>
[NotInScenes]
public sealed class CodeOnly : Component;

/// <summary>Not public: no scene can name it.</summary>
internal sealed class Hidden : Component;

/// <summary>What placements stand on.</summary>
public sealed class Globe : Component
{
    public float radius = 5f;
}

/// <summary>Counts its steps, for tests that check a built scene comes alive.</summary>
public sealed class Lively : Component
{
    public int Created;
    public int Started;

    protected internal override void OnCreate() => Created++;

    protected internal override void OnStart() => Started++;
}

/// <summary>A content folder of its own for one test: content/scenes and content/templates under a temporary folder.</summary>
public sealed class ContentFolder : IDisposable
{
    private readonly string _base = Path.Combine(Path.GetTempPath(), "LittlePlanets-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder()
    {
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
    }

    public string Root => Path.Combine(_base, "content");

    public void Scene(string name, string yaml) => File.WriteAllText(Path.Combine(Root, "scenes", name + ".yaml"), yaml);

    public void Template(string name, string yaml) => File.WriteAllText(Path.Combine(Root, "templates", name + ".yaml"), yaml);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_base, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
