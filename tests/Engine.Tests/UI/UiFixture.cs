using System.Numerics;

namespace LittlePlanets.Engine.Tests.UI;

/// <summary>Touches, mouse and keys handed to the UI one frame at a time.</summary>
internal sealed class ScriptedUiInput : IUiInput
{
    public readonly List<UiPointer> Pointers = new();
    public readonly HashSet<int> Claimed = new();
    public readonly HashSet<Key> PressedKeys = new();
    public readonly HashSet<Key> HeldKeys = new();

    public int PointerCount => Pointers.Count;
    public UiPointer GetPointer(int index) => Pointers[index];
    public void Claim(int index) => Claimed.Add(Pointers[index].Id);
    public Vector2? MousePosition { get; set; }
    public bool WasKeyPressed(Key key) => PressedKeys.Contains(key);
    public bool IsKeyDown(Key key) => HeldKeys.Contains(key) || PressedKeys.Contains(key);
}

/// <summary>A runtime with one canvas; build the widgets, then <see cref="Start"/>.</summary>
internal sealed class UiFixture
{
    public readonly Runtime Runtime = new();
    public readonly ScriptedUiInput Input = new();
    public readonly SceneObject Root = new("Canvas");
    public readonly UiCanvas Canvas;
    private readonly Scene _scene = new("UI");
    private readonly List<SceneObject> _extraRoots = new();

    public UiFixture(int width = 1080, int height = 1920, Rect? safeArea = null)
    {
        Runtime.Screen.SetSize(width, height);
        if (safeArea is { } safe) Runtime.Screen.SafeArea = safe;
        Canvas = Root.AddComponent<UiCanvas>();
    }

    public UiSystem UI => Runtime.UI;

    /// <summary>A widget at a point of its parent, size and position in units; pivot defaults to the anchor.</summary>
    public SceneObject Widget(string name, SceneObject? parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent((parent ?? Root).Transform, false);
        o.AddComponent<UiRect>().Place(anchor, position, size, pivot);
        return o;
    }

    /// <summary>A widget covering its parent.</summary>
    public SceneObject Fill(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent((parent ?? Root).Transform, false);
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    /// <summary>Another canvas, as a second root.</summary>
    public SceneObject AddCanvas(string name, int sortOrder)
    {
        var o = new SceneObject(name);
        o.AddComponent<UiCanvas>().SortOrder = sortOrder;
        _extraRoots.Add(o);
        return o;
    }

    public UiFixture Start()
    {
        _scene.Add(Root);
        foreach (var r in _extraRoots) _scene.Add(r);
        Runtime.AttachScene(_scene);
        Runtime.UI.Input = Input;
        Frame();
        return this;
    }

    /// <summary>Runs one frame with these touches.</summary>
    public void Frame(params UiPointer[] pointers)
    {
        Input.Pointers.Clear();
        Input.Pointers.AddRange(pointers);
        Input.Claimed.Clear();
        Runtime.RunFrame(1 / 60.0);
        Input.PressedKeys.Clear();
    }

    public static UiPointer Began(Vector2 p, int id = 0) => new(id, UiPointerPhase.Began, p);
    public static UiPointer Moved(Vector2 p, int id = 0) => new(id, UiPointerPhase.Moved, p);
    public static UiPointer Ended(Vector2 p, int id = 0) => new(id, UiPointerPhase.Ended, p);

    /// <summary>Presses at one point and lets go at another over two frames; true when the press was claimed by the UI.</summary>
    public bool Tap(Vector2 press, Vector2? release = null)
    {
        Frame(Began(press));
        var claimed = Input.Claimed.Contains(0);
        Frame(Ended(release ?? press));
        return claimed;
    }

    public void Keys(params Key[] keys)
    {
        foreach (var k in keys) Input.PressedKeys.Add(k);
        Frame();
    }
}

/// <summary>Records the calls that widgets make by name.</summary>
internal sealed class CallRecorder : Component
{
    public readonly List<(string Method, object? Argument)> Calls = new();

    public void Play(object? argument) => Calls.Add((nameof(Play), argument));
    public void Volume(float value) => Calls.Add((nameof(Volume), value));
    public void Switched(bool on) => Calls.Add((nameof(Switched), on));
    public void Reset() => Calls.Add((nameof(Reset), null));
}
