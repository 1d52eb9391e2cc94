using System.Collections;
using System.Globalization;
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
namespace LittlePlanets.Game.Platform;

public enum SolutionStepKind { Tap, Drag, Wait, Turn, Press, Hold }

/// <summary>Where a step presses: an object of the level (its screen point at play time) or a point of the 1080 × 1920 layout.</summary>
public readonly record struct SolutionTarget(string? ObjectPath, Vector2 LayoutPoint)
{
    public override string ToString() => ObjectPath ?? string.Create(CultureInfo.InvariantCulture, $"({LayoutPoint.X:0},{LayoutPoint.Y:0})");
}

/// <summary>One line of a recorded solution: "tap X", "drag from A to B [in N frames]", "turn X by D [in N frames]" or "wait S".</summary>
/// <remarks>A drag "by DX,DY" ends that far from where it starts, in layout pixels (<see cref="By"/>), wherever the start lies on screen.</remarks>
public sealed record SolutionStep(int Index, int Line, string Text, SolutionStepKind Kind, SolutionTarget From, SolutionTarget To, float Seconds, int Frames, float Degrees = 0f, Vector2? By = null, Key Key = Key.None)
{
    public override string ToString() => $"step {Index + 1} (line {Line}) '{Text}'";
}

/// <summary>
/// A level's recorded solution, content/solutions/LEVEL.yaml:
/// <code>
/// level: Level01
/// timeout: 10        # seconds after the last step for the win to come (default 15)
/// steps:
///   - tap BatterySocket
///   - wait 4
///   - drag from 540,1500 to 540,700 in 30 frames
///   - drag from Lever by 400,0 in 20 frames   # a sweep of a set length across an object
///   - turn Knob by 90 in 30 frames   # a drag round the object's screen point, degrees clockwise on screen
/// </code>
/// A target is an object's name, a path from a root ("/Level01/World/Nodes/Start"), a path from
/// a named object anywhere in the level ("Knob/GripE"), or "x,y" in the 1080 × 1920 layout.
/// A keyboard solution, content/solutions/keys/LEVEL.yaml, has key steps and waits only:
/// "press KEY [N times]" and "hold KEY for N frames".
/// </summary>
public sealed class Solution
{
    public const float DefaultTimeout = 15f;
    public const int DefaultDragFrames = 20;

    public string Level { get; private init; } = "";
    public float Timeout { get; private init; } = DefaultTimeout;
    public IReadOnlyList<SolutionStep> Steps { get; private init; } = [];

    /// <summary>
    /// The object a target names among <paramref name="roots"/>: a path with a leading '/' starts at
    /// a root; a name, or a path from a name, starts at the first object of that name, depth first.
    /// </summary>
    public static SceneObject? FindTarget(IEnumerable<SceneObject> roots, string target, bool activeOnly)
    {
        var fromRoot = target.StartsWith('/');
        var parts = target.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var rest = string.Join('/', parts.Skip(1));
        foreach (var root in roots)
        {
            var found = Under(root, parts[0], rest, activeOnly, searchDown: !fromRoot);
            if (found != null) return found;
        }
        return null;

        static SceneObject? Under(SceneObject o, string first, string rest, bool activeOnly, bool searchDown)
        {
            if (o.IsDestroyed || (activeOnly && !o.ActiveSelf)) return null;
            if (o.Name == first)
            {
                var t = rest.Length == 0 ? o.Transform : o.Transform.Find(rest);
                if (t != null && (!activeOnly || t.Object.ActiveInHierarchy)) return t.Object;
            }
            if (!searchDown) return null;
            foreach (var child in o.Transform.Children)
            {
                var found = Under(child.Object, first, rest, activeOnly, searchDown);
                if (found != null) return found;
            }
            return null;
        }
    }

    public static string PathFor(string level) => System.IO.Path.Combine(Engine.Content.Root, "solutions", level + ".yaml");
    public static string KeysPathFor(string level) => System.IO.Path.Combine(Engine.Content.Root, "solutions", "keys", level + ".yaml");

    /// <summary>Whether every step is a key or a wait: the level played with no pointer at all.</summary>
    public bool KeysOnly => Steps.All(static s => s.Kind is SolutionStepKind.Press or SolutionStepKind.Hold or SolutionStepKind.Wait);

    /// <summary>The level's solution from the content folder; null with the problem when it is missing or malformed.</summary>
    public static Solution? Load(string level, out string? problem, bool keys = false)
    {
        problem = Engine.Content.NameProblem(level, "level");
        if (problem != null) return null;
        var path = keys ? KeysPathFor(level) : PathFor(level);
        if (!File.Exists(path))
        {
            problem = $"no {(keys ? "keyboard " : "")}solution for {level} (looked for {Engine.Content.DisplayPath(path)})";
            return null;
        }
        return Parse(File.ReadAllText(path), Engine.Content.DisplayPath(path), out problem, keys);
    }

    /// <summary>Reads a solution; with <paramref name="keysOnly"/>, a step that needs the pointer is an error.</summary>
    public static Solution? Parse(string text, string source, out string? problem, bool keysOnly = false)
    {
        var errors = new List<string>();
        var level = "";
        var timeout = DefaultTimeout;
        var steps = new List<SolutionStep>();
        var inSteps = false;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            var line = StripComment(lines[i]).TrimEnd();
            if (line.Trim().Length == 0) continue;
            var trimmed = line.TrimStart();
            if (trimmed.StartsWith('-'))
            {
                if (!inSteps)
                {
                    errors.Add($"{source}:{lineNo}: a list item outside 'steps'");
                    continue;
                }
                var stepText = Unquote(trimmed[1..].Trim());
                var step = ParseStep(steps.Count, lineNo, stepText, out var error);
                if (step != null && keysOnly && step.Kind is SolutionStepKind.Tap or SolutionStepKind.Drag or SolutionStepKind.Turn)
                    errors.Add($"{source}:{lineNo}: '{stepText}' needs the pointer, and a keyboard solution has keys and waits only");
                else if (step != null) steps.Add(step);
                else errors.Add($"{source}:{lineNo}: {error}");
                continue;
            }
            var colon = trimmed.IndexOf(':');
            if (colon < 0 || line.Length != trimmed.Length)
            {
                errors.Add($"{source}:{lineNo}: expected 'level:', 'timeout:' or 'steps:'");
                continue;
            }
            var key = trimmed[..colon].Trim();
            var value = Unquote(trimmed[(colon + 1)..].Trim());
            inSteps = false;
            switch (key)
            {
                case "level":
                    level = value;
                    break;
                case "timeout":
                    if (!TryFloat(value, out timeout) || timeout < 0f) errors.Add($"{source}:{lineNo}: timeout must be seconds, not '{value}'");
                    break;
                case "steps":
                    inSteps = true;
                    if (value.Length > 0) errors.Add($"{source}:{lineNo}: steps are a list, one per line");
                    break;
                default:
                    errors.Add($"{source}:{lineNo}: unknown key '{key}'");
                    break;
            }
        }
        if (level.Length == 0) errors.Add($"{source}: no 'level'");
        if (steps.Count == 0) errors.Add($"{source}: no steps");
        problem = errors.Count == 0 ? null : string.Join(Environment.NewLine, errors);
        return errors.Count == 0 ? new Solution { Level = level, Timeout = timeout, Steps = steps } : null;
    }

    private static SolutionStep? ParseStep(int index, int line, string text, out string? error)
    {
        error = null;
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
        {
            error = "an empty step";
            return null;
        }
        switch (words[0])
        {
            case "tap" when words.Length == 2:
                return new SolutionStep(index, line, text, SolutionStepKind.Tap, Target(words[1]), default, 0f, 0);
            case "wait" when words.Length == 2 && TryFloat(words[1], out var seconds) && seconds >= 0f:
                return new SolutionStep(index, line, text, SolutionStepKind.Wait, default, default, seconds, 0);
            case "drag" when (words.Length == 5 || words.Length == 8) && words[1] == "from" && words[3] is "to" or "by":
                var frames = DefaultDragFrames;
                if (words.Length == 8 && (words[5] != "in" || words[7] != "frames" || !int.TryParse(words[6], NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1))
                    break;
                if (words[3] == "by")
                {
                    var by = Target(words[4]);
                    if (by.ObjectPath != null || by.LayoutPoint == Vector2.Zero) break;
                    return new SolutionStep(index, line, text, SolutionStepKind.Drag, Target(words[2]), default, 0f, frames, By: by.LayoutPoint);
                }
                return new SolutionStep(index, line, text, SolutionStepKind.Drag, Target(words[2]), Target(words[4]), 0f, frames);
            case "turn" when (words.Length == 4 || words.Length == 7) && words[2] == "by" && TryFloat(words[3], out var degrees) && degrees != 0f:
                var turnFrames = DefaultDragFrames;
                if (words.Length == 7 && (words[4] != "in" || words[6] != "frames" || !int.TryParse(words[5], NumberStyles.Integer, CultureInfo.InvariantCulture, out turnFrames) || turnFrames < 1))
                    break;
                return new SolutionStep(index, line, text, SolutionStepKind.Turn, Target(words[1]), default, 0f, turnFrames, degrees);
            case "press" when words.Length == 2 || words.Length == 4 && words[3] == "times":
            {
                if (!ParseKey(words[1], out var key, out error)) return null;
                var times = 1;
                if (words.Length == 4 && (!int.TryParse(words[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out times) || times < 1)) break;
                return new SolutionStep(index, line, text, SolutionStepKind.Press, default, default, 0f, times, Key: key);
            }
            case "hold" when words.Length == 5 && words[2] == "for" && words[4] == "frames":
            {
                if (!ParseKey(words[1], out var key, out error)) return null;
                if (!int.TryParse(words[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var held) || held < 1) break;
                return new SolutionStep(index, line, text, SolutionStepKind.Hold, default, default, 0f, held, Key: key);
            }
        }
        error = $"cannot read the step '{text}' (expected 'tap X', 'drag from A to B [in N frames]', 'drag from A by DX,DY [in N frames]', 'turn X by D [in N frames]', 'press KEY [N times]', 'hold KEY for N frames' or 'wait S')";
        return null;
    }

    private static bool ParseKey(string word, out Key key, out string? error)
    {
        error = null;
        if (Enum.TryParse(word, ignoreCase: false, out key) && key != Key.None && Enum.IsDefined(key)) return true;
        error = $"there is no key '{word}' (keys: {string.Join(", ", Enum.GetNames<Key>().Skip(1))})";
        return false;
    }

    private static SolutionTarget Target(string word)
    {
        var comma = word.IndexOf(',');
        if (comma > 0 && TryFloat(word[..comma], out var x) && TryFloat(word[(comma + 1)..], out var y)) return new SolutionTarget(null, new Vector2(x, y));
        return new SolutionTarget(word, default);
    }

    private static bool TryFloat(string s, out float value) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private static string StripComment(string line)
    {
        var hash = line.IndexOf('#');
        return hash < 0 ? line : line[..hash];
    }

    private static string Unquote(string s) => s.Length >= 2 && (s[0] == '"' && s[^1] == '"' || s[0] == '\'' && s[^1] == '\'') ? s[1..^1] : s;
}

/// <summary>How a played solution ended: won, or the step that failed and why.</summary>
public sealed record SolutionResult(bool Won, string Message, SolutionStep? FailedStep = null)
{
    public override string ToString() => Won ? "won" : Message;
}

/// <summary>
/// Plays a recorded solution through the real input path: it presses, moves and releases a
/// scripted mouse installed as the input backend, aiming at objects through the main camera at
/// play time, one step after another, then waits for the win. Lives on an object of the
/// persistent scene so that it outlasts scene loads; works the same headless and in the window.
/// </summary>
[NotInScenes]
public sealed class SolutionPlayer : Component
{
    /// <summary>A target this far or more from where the aiming ray first hits something is hidden behind it.</summary>
    public const float HiddenTolerance = 0.6f;
    /// <summary>Radius of a turn's circle round its target, as a share of the screen's height.</summary>
    public const float TurnRadius = 0.03f;
    /// <summary>How long the level may take to arrive and let Teo move before the first step.</summary>
    public const float ReadyTimeout = 30f;

    private ScriptedInput _script = null!;
    private Solution _solution = null!;
    private Func<bool> _isWon = null!;
    private Func<bool> _isReady = null!;
    private bool _throughMainMenu;
    private SolutionTrace? _trace;

    public SolutionResult? Result { get; private set; }
    public bool IsDone => Result != null;
    public SolutionStep? CurrentStep { get; private set; }
    public event Action<SolutionResult>? Finished;

    /// <summary>
    /// Puts a player on a new persistent object and starts it; input now comes from its script (in
    /// a window, start it after the window has opened, which installs the device input). It waits
    /// until <paramref name="isReady"/> (by default: the level's Teo may move), then plays the steps,
    /// then waits for <paramref name="isWon"/> (by default: the level's manager has declared the win).
    /// With a <paramref name="trace"/>, it writes the level's state there after each step.
    /// </summary>
    public static SolutionPlayer Start(Runtime runtime, Solution solution, Func<bool>? isWon = null, Func<bool>? isReady = null, bool throughMainMenu = false, TextWriter? trace = null)
    {
        var holder = new SceneObject("SolutionPlayer");
        runtime.PersistentScene.Add(holder);
        var player = holder.AddComponent<SolutionPlayer>();
        player._solution = solution;
        player._isWon = isWon ?? (() => LevelOf(runtime)?.isWon == true);
        player._isReady = isReady ?? (() => LevelOf(runtime)?.PlayerInst?.CanMove() == true);
        player._script = new ScriptedInput();
        player._throughMainMenu = throughMainMenu;
        player._trace = trace == null ? null : new SolutionTrace(trace);
        runtime.Input.Backend = player._script;
        player.StartRoutine(player.Play());
        return player;
    }

    /// <summary>The level manager of this runtime's level, or null.</summary>
    private static LevelManager? LevelOf(Runtime runtime)
    {
        var level = LevelManager.Inst;
        return level != null && !level.IsDestroyed && level.Object.Scene?.Runtime == runtime ? level : null;
    }

    /// <summary>
    /// Brings up the level (by default as a player comes to it: through the start-up scene, its
    /// save and sound banks, and the scene manager's arrival), plays its solution headless and
    /// reports the outcome. With <paramref name="throughMainMenu"/> the level is chosen in the main
    /// menu with the keys, as the window does, and the levels before it are marked won in the
    /// host's save: a planet arrives from the menu turned as it does for a player, which is what
    /// a keyboard solution's screen directions are recorded against.
    /// </summary>
    public static SolutionResult PlayHeadless(HeadlessHost host, Solution solution, Func<bool>? isWon = null, Func<string, bool>? loadLevel = null, float maxSeconds = 600f, Func<bool>? isReady = null, TextWriter? trace = null, bool throughMainMenu = false)
    {
        if (loadLevel != null)
        {
            if (!loadLevel(solution.Level)) return new SolutionResult(false, $"{solution.Level} did not load");
        }
        else if (throughMainMenu)
        {
            if (!host.Runtime.Scenes.Exists(solution.Level)) return new SolutionResult(false, $"there is no scene named '{solution.Level}'");
            var op = SceneManager.Boot(host.Runtime);
            if (!op.Succeeded) return new SolutionResult(false, $"{SceneManager.StartupSceneName} did not load: {string.Join("; ", op.Errors)}");
            if (DataManager.Inst is { } data) MainMenuPilot.OpenUpTo(data, solution.Level);
        }
        else
        {
            if (!host.Runtime.Scenes.Exists(solution.Level)) return new SolutionResult(false, $"there is no scene named '{solution.Level}'");
            var op = SceneManager.Boot(host.Runtime, solution.Level);
            if (!op.Succeeded) return new SolutionResult(false, $"{SceneManager.StartupSceneName} did not load: {string.Join("; ", op.Errors)}");
        }
        var player = Start(host.Runtime, solution, isWon, isReady, throughMainMenu, trace);
        var frames = (int)(maxSeconds / host.FrameTime);
        host.RunUntil(() => player.IsDone, frames);
        var result = player.Result ?? new SolutionResult(false, $"still playing {player.CurrentStep} after {maxSeconds:0} s", player.CurrentStep);
        host.Runtime.Destroy(player.Object);
        return result;
    }

    private IEnumerator Play()
    {
        // Let the level settle (starts, the arrival of the scene) before the first press.
        yield return null;
        if (_throughMainMenu)
        {
            string? refused = "";
            yield return MainMenuPilot.Choose(Runtime, _script, _solution.Level, why => refused = why);
            if (refused != null)
            {
                Finish(new SolutionResult(false, $"{_solution.Level} could not be chosen in the main menu: {refused}", _solution.Steps[0]));
                yield break;
            }
        }
        var readyBy = Time.RealSecondsSinceStart + ReadyTimeout;
        while (!_isReady())
        {
            if (Time.RealSecondsSinceStart > readyBy)
            {
                Finish(new SolutionResult(false, $"{_solution.Level} never became ready to play in {ReadyTimeout:0} s", _solution.Steps[0]));
                yield break;
            }
            yield return null;
        }
        foreach (var step in _solution.Steps)
        {
            CurrentStep = step;
            if (_isWon())
            {
                Finish(new SolutionResult(true, "won"));
                yield break;
            }
            switch (step.Kind)
            {
                case SolutionStepKind.Wait:
                    yield return new WaitSeconds(step.Seconds);
                    break;
                case SolutionStepKind.Tap:
                {
                    if (!Aim(step, step.From, out var point)) yield break;
                    if (_trace != null && Solution.FindTarget(Runtime.LoadedScenes.SelectMany(sc => sc.Roots), step.From.ObjectPath ?? "", activeOnly: true) is { } tapped)
                        _trace.Tapped(step, tapped);
                    _script.PressMouse(point);
                    yield return null;
                    _script.ReleaseMouse();
                    yield return null;
                    break;
                }
                case SolutionStepKind.Drag:
                {
                    if (!Aim(step, step.From, out var from)) yield break;
                    Vector2 to;
                    if (step.By is { } by) to = from + by * new Vector2(Runtime.Screen.Width / 1080f, Runtime.Screen.Height / 1920f);
                    else if (!Aim(step, step.To, out to)) yield break;
                    _script.PressMouse(from);
                    yield return null;
                    for (var f = 1; f <= step.Frames; f++)
                    {
                        _script.MoveMouse(Vector2.Lerp(from, to, f / (float)step.Frames));
                        yield return null;
                    }
                    _script.ReleaseMouse();
                    yield return null;
                    break;
                }
                case SolutionStepKind.Press:
                    for (var n = 0; n < step.Frames; n++)
                    {
                        _script.KeyDown(step.Key);
                        yield return null;
                        _script.KeyUp(step.Key);
                        yield return null;
                    }
                    break;
                case SolutionStepKind.Hold:
                    _script.KeyDown(step.Key);
                    for (var f = 0; f < step.Frames; f++) yield return null;
                    _script.KeyUp(step.Key);
                    yield return null;
                    break;
                case SolutionStepKind.Turn:
                {
                    // Round the target's own screen point, where a knob measures its angle, so the
                    // sweep is the turn however the planet tilts it; from straight above the point.
                    if (!Aim(step, step.From, out var centre)) yield break;
                    var radius = Runtime.Screen.Height * TurnRadius;
                    var start = -MathF.PI / 2f;
                    var sweep = step.Degrees * MathF.PI / 180f;
                    Vector2 On(float a) => centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
                    _script.PressMouse(On(start));
                    yield return null;
                    for (var f = 1; f <= step.Frames; f++)
                    {
                        _script.MoveMouse(On(start + sweep * f / step.Frames));
                        yield return null;
                    }
                    _script.ReleaseMouse();
                    yield return null;
                    break;
                }
            }
            _trace?.After(step, Runtime);
        }
        CurrentStep = null;
        var until = Time.GameSeconds + _solution.Timeout;
        while (!_isWon() && Time.GameSeconds < until) yield return null;
        var last = _solution.Steps[^1];
        Finish(_isWon()
            ? new SolutionResult(true, "won")
            : new SolutionResult(false, $"not won {_solution.Timeout:0.#} s after the last step, {last}", last));
    }

    /// <summary>The screen point of a target now; false (and the run fails) when it cannot be pressed.</summary>
    private bool Aim(SolutionStep step, SolutionTarget target, out Vector2 point)
    {
        point = default;
        var screen = Runtime.Screen;
        if (target.ObjectPath == null)
        {
            point = new Vector2(target.LayoutPoint.X * screen.Width / 1080f, target.LayoutPoint.Y * screen.Height / 1920f);
            return true;
        }
        var obj = Solution.FindTarget(Runtime.LoadedScenes.SelectMany(sc => sc.Roots), target.ObjectPath, activeOnly: true);
        if (obj == null) return Fail(step, $"{target} is not in the level");
        var camera = GameCamera.Main(Runtime);
        if (camera == null) return Fail(step, "the level has no main camera");
        var world = obj.Transform.Position;
        var p = camera.WorldToScreenPoint(world);
        point = new Vector2(p.X, p.Y);
        if (p.Z <= 0f || p.X < 0f || p.Y < 0f || p.X >= screen.Width || p.Y >= screen.Height)
            return Fail(step, $"{target} is off the screen");
        var ray = camera.ScreenPointToRay(point);
        var distance = Vector3.Distance(ray.Origin, world);
        if (Runtime.Physics.Raycast(ray, out var hit, hitTriggers: false) && hit.Distance < distance - HiddenTolerance && Vector3.Distance(hit.Point, world) > HiddenTolerance && !PressesThrough(obj, hit.Collider))
            return Fail(step, $"{target} is hidden behind {hit.Object.Name}");
        return true;
    }

    /// <summary>
    /// Whether a hit on <paramref name="collider"/> presses <paramref name="target"/>: a target with
    /// no collider of its own (a grip of a knob) is pressed through its nearest ancestor's collider,
    /// when it lies within that collider's bounds.
    /// </summary>
    private static bool PressesThrough(SceneObject target, Collider collider)
    {
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            if (t.Object.GetComponent<Collider>() == null) continue;
            if (t.Object != collider.Object) return false;
            var (min, max) = collider.WorldBounds;
            var p = target.Transform.Position;
            return p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;
        }
        return false;
    }

    private bool Fail(SolutionStep step, string why)
    {
        Finish(new SolutionResult(false, $"{step} failed: {why}", step));
        return false;
    }

    private void Finish(SolutionResult result)
    {
        if (Result != null) return;
        _script.ReleaseAll();
        Result = result;
        Finished?.Invoke(result);
    }
}
