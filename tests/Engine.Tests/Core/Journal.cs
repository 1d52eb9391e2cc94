namespace LittlePlanets.Engine.Tests.Core;

/// <summary>Records steps as "Name.Step" lines; each test (each flow of work) writes a journal of its own.</summary>
public static class Journal
{
    private static readonly AsyncLocal<List<string>?> _lines = new();

    public static List<string> Lines => _lines.Value ??= new List<string>();

    public static void Clear() => _lines.Value = new List<string>();

    public static int IndexOf(string line) => Lines.IndexOf(line);

    public static int Count(string line) => Lines.Count(l => l == line);
}

/// <summary>Writes every step it gets to the journal under its object's name.</summary>
public class Recorder : Component
{
    public string? Label;
    private string Who => Label ?? Object.Name;

    protected internal override void OnCreate() => Journal.Lines.Add($"{Who}.Create");
    protected internal override void OnEnable() => Journal.Lines.Add($"{Who}.Enable");
    protected internal override void OnStart() => Journal.Lines.Add($"{Who}.Start");
    protected internal override void OnUpdate() => Journal.Lines.Add($"{Who}.Update");
    protected internal override void OnLateUpdate() => Journal.Lines.Add($"{Who}.Late");
    protected internal override void OnFixedUpdate() => Journal.Lines.Add($"{Who}.Fixed");
    protected internal override void OnDisable() => Journal.Lines.Add($"{Who}.Disable");
    protected internal override void OnDestroyed() => Journal.Lines.Add($"{Who}.Destroyed");
}

[ExecutionOrder(-100)]
public sealed class EarlyRecorder : Recorder;

/// <summary>Runs an action in its update, once.</summary>
public sealed class OnUpdateDo : Component
{
    public Action<OnUpdateDo>? Action;

    protected internal override void OnUpdate()
    {
        var a = Action;
        Action = null;
        a?.Invoke(this);
    }
}
