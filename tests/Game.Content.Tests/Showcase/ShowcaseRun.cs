/*
 * Loads a named showcase scene into a headless host of its own and collects what the log reports
 * for tests to check. The constructor subscribes to the static log before it creates the host, so
 * problems during start and loading are caught too; Dispose ends the subscription.
 */
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content.Tests.Showcase;

/// <summary>One showcase scene loaded in a headless host, with every warning and error the log writes.</summary>
internal sealed class ShowcaseRun : IDisposable
{
    private readonly List<string> _problems = new();

    public ShowcaseRun(string scene)
    {
        Log.Written += OnLog;
        Host = new HeadlessHost();
        Showcases.RegisterAll(Host.Runtime);
        Load = Host.LoadScene(scene);
        Scene = Host.Runtime.Scenes.GetScene(scene);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public SceneLoadOperation Load { get; }
    public Scene? Scene { get; }
    public IReadOnlyList<string> Problems => _problems;

    public T Find<T>() where T : class => Runtime.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    private void OnLog(LogLevel level, string message, SceneObject? context)
    {
        if (level >= LogLevel.Warning) _problems.Add($"{level}: [{context?.Name}] {message}");
    }

    public void Dispose()
    {
        // The host goes first, so problems logged while it shuts down are still recorded.
        Host.Dispose();
        Log.Written -= OnLog;
    }
}
