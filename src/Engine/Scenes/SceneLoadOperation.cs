namespace LittlePlanets.Engine;

public enum LoadMode
{
    /// <summary>The new scene replaces every loaded scene but the persistent one.</summary>
    Single,
    /// <summary>The new scene joins the loaded ones.</summary>
    Additive,
}

/// <summary>
/// A scene load under way. Progress runs to 0.9 while the scene is read and built and stays
/// there while <see cref="AllowActivation"/> is false; the scene activates at the end of a frame
/// (step 11) and progress reaches 1. A scene with errors never activates: the operation ends
/// failed with every error. Yield it from a routine to wait until it is done.
/// </summary>
public sealed class SceneLoadOperation : Wait
{
    private readonly List<SceneError> _errors = new();

    internal SceneLoadOperation(string sceneName, LoadMode mode, bool background)
    {
        SceneName = sceneName;
        Mode = mode;
        Background = background;
    }

    public string SceneName { get; }
    public LoadMode Mode { get; }
    internal bool Background { get; }

    /// <summary>While false, a built scene waits; set it true to let it activate at the next frame end.</summary>
    public bool AllowActivation { get; set; } = true;
    public float Progress { get; internal set; }
    /// <summary>Activated, or failed.</summary>
    public bool IsDone { get; private set; }
    public bool Failed => IsDone && _errors.Count > 0;
    public bool Succeeded => IsDone && _errors.Count == 0;
    public IReadOnlyList<SceneError> Errors => _errors;
    /// <summary>The scene, once built (it is loaded when <see cref="IsDone"/> and not failed).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once, when the scene has activated or the load failed.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal Stage State = Stage.Reading;
    internal Task<ReadResult>? Reading;
    internal Func<ReadResult>? Read;
    internal IEnumerator<bool>? Steps;
    internal SceneBuilder? Builder;
    internal string? SourcePath;
    internal string DisplayName = "";
    internal int TotalUnits = 1;
    internal int DoneUnits;

    internal enum Stage { Reading, Building, Ready, Done }

    internal sealed record ReadResult(YNode? Root, List<SceneError> Errors);

    internal void AddErrors(IEnumerable<SceneError> errors) => _errors.AddRange(errors);

    /// <summary>In file order: the scene's own errors by line, then those of the templates it uses.</summary>
    internal void SortErrors()
    {
        var sorted = _errors.Select((e, i) => (e, i)).OrderBy(x => x.e.File != DisplayName).ThenBy(x => x.e.File, StringComparer.Ordinal).ThenBy(x => x.e.Line).ThenBy(x => x.i).Select(x => x.e).ToList();
        _errors.Clear();
        _errors.AddRange(sorted);
    }

    internal void Finish()
    {
        if (IsDone) return;
        State = Stage.Done;
        IsDone = true;
        if (_errors.Count == 0) Progress = 1f;
        Completed?.Invoke(this);
    }

    internal override bool KeepWaiting(GameTime time, double deadline) => !IsDone;

    public override string ToString() => $"load of '{SceneName}' ({(IsDone ? Failed ? "failed" : "done" : State.ToString())})";
}
