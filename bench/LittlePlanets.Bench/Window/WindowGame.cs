using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Engine.Desktop;
using LittlePlanets.Game.Core;

namespace LittlePlanets.Bench;

/// <summary>
/// A level in the game's own window, opened the way `--scene NAME --frames N` opens it (fixed
/// frame steps, no vsync, no sound device), with helpers to press the mouse through a script.
/// </summary>
internal sealed class WindowGame : IDisposable
{
    private readonly GameWindow _window;
    private ScriptedInput? _script;

    private WindowGame(GameWindow window) => _window = window;

    public DesktopHost Host => _window.Host;
    public Runtime Runtime => _window.Runtime;
    public Renderer Renderer => Host.Renderer!;

    public static WindowGame Open(string scene, Antialiasing antialiasing = Antialiasing.Auto, int width = 540, int height = 960)
    {
        Log.ToConsole = false;
        var options = new LaunchOptions { Scene = scene, Width = width, Height = height, Frames = int.MaxValue };
        var exit = GameWindow.TryOpen(options, Console.Error, out var window, antialiasing);
        if (window == null) throw new InvalidOperationException($"{scene} did not open in a window (exit {exit}); run under xvfb-run -a.");
        return new WindowGame(window);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void Frame()
    {
        if (!Host.RunFrame()) throw new InvalidOperationException("The window closed.");
    }

    public Player Teo => LevelManager.Inst?.PlayerInst ?? throw new InvalidOperationException("The level has no Teo.");

    public NavNode Node(string name) =>
        LevelManager.Inst!.NodePathTraverser!.AllNodes.FirstOrDefault(n => n.Name == name) ?? throw new InvalidOperationException($"No node {name}.");

    /// <summary>Where <paramref name="node"/> shows on the screen now.</summary>
    public Vector2 ScreenPoint(NavNode node)
    {
        var p = Camera.MainOf(Runtime)!.WorldToScreenPoint(node.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Input from here on comes from a script instead of the window's mouse.</summary>
    public ScriptedInput Script
    {
        get
        {
            if (_script == null)
            {
                _script = new ScriptedInput();
                Runtime.Input.Backend = _script;
            }
            return _script;
        }
    }

    public void Dispose() => _window.Dispose();
}
