/*
 * Finds broken references in a content folder by loading it with the game's own readers and
 * looking up the names they recorded. Run points the process-wide content settings at the folder,
 * lets ReadAll fill the instance's tables, lets CheckAll compare them, and then restores the
 * settings. The tables must be complete before the checks start, because a scene may name
 * something from a file read later. Problems from readers, checks and the log meet in one list,
 * which is sorted into the report. As the content roots and log settings are shared by the
 * process, nothing else should load content during a run.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Platform;

namespace LittlePlanets.Lint;

/// <summary>One problem in the content, at the file and line to fix.</summary>
public sealed record LintProblem(string File, int Line, string Message)
{
    /// <summary>
    /// GameApp prints problems through this, one to a line, as in "a.yaml:12: message". LocatedLine
    /// reads the same shape back.
    /// </summary>
    public override string ToString() => $"{File}:{Line}: {Message}";
}

/// <summary>What a lint run found, and how much it looked at.</summary>
public sealed record LintReport(IReadOnlyList<LintProblem> Problems, int Scenes, int Templates, int Animations, int SoundBanks, int Solutions)
{
    /// <summary>
    /// Logged warnings become problems too, so a single warning is enough to make GameApp exit with
    /// 1.
    /// </summary>
    public bool Clean => Problems.Count == 0;

    /// <summary>
    /// The scene, template, bank and solution counts include files that had errors; the animation
    /// count holds only those that parsed.
    /// </summary>
    public string Summary => Clean
        ? $"content is clean: {Scenes} scenes, {Templates} templates, {Animations} animations, {SoundBanks} sound banks and {Solutions} solutions checked"
        : $"{Problems.Count} problem{(Problems.Count == 1 ? "" : "s")} in {Scenes} scenes, {Templates} templates, {Animations} animations, {SoundBanks} sound banks and {Solutions} solutions";
}

/// <summary>
/// Checks a content folder the way the game will read it: every scene, template, animation, sound
/// bank and solution is read (whatever the loader says about a file is a problem), then every name
/// that content gives as a text is looked up: catalogue entries, scene names, solution targets,
/// animation events, interface calls, audio events and banks; nav links must run both ways and
/// every node of a level must reach its start; no absolute path may name another level's root.
/// </summary>
public sealed partial class ContentLint
{
    /// <summary>
    /// A full path, since Located recognises reader messages by this prefix.
    /// </summary>
    private readonly string _root;
    /// <summary>
    /// Kept in the order found and possibly with repeats; Run removes those and sorts.
    /// </summary>
    private readonly List<LintProblem> _problems = new();
    /// <summary>
    /// Keyed by file name without extension, which is the name other content uses. A scene with
    /// errors is still entered, so references to it do not turn into further problems.
    /// </summary>
    private readonly Dictionary<string, ContentFile> _scenes = new(StringComparer.Ordinal);
    private readonly List<ContentFile> _templates = new();
    private readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);
    /// <summary>
    /// Bank file names, including files that could not be read: a broken bank is reported for its
    /// own errors and not also as missing.
    /// </summary>
    private readonly HashSet<string> _banks = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps an audio event to the first bank that lists it; the checks look only at the keys.
    /// </summary>
    private readonly Dictionary<string, string> _eventBanks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Solution Solution, string File)> _solutions = new(StringComparer.Ordinal);
    /// <summary>
    /// Separate from _solutions because a level can have a solution of each sort under the same
    /// file name.
    /// </summary>
    private readonly Dictionary<string, (Solution Solution, string File)> _keySolutions = new(StringComparer.Ordinal);
    /// <summary>Levels of the catalogue, to tell a path into another level.</summary>
    private readonly HashSet<string> _levelNames = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts files as they are opened, so it can exceed the entries of the two solution tables
    /// when some do not parse.
    /// </summary>
    private int _solutionFiles;

    private ContentLint(string root) => _root = root;

    /// <summary>Lints the content folder at <paramref name="contentFolder"/> (the one holding scenes/, templates/ and the rest).</summary>
    public static LintReport Run(string contentFolder)
    {
        var lint = new ContentLint(Path.GetFullPath(contentFolder));
        // GameApp.Run branches off to the lint before it reaches its own call of this, so it is
        // made here.
        ArtKit.RegisterAll();
        // The settings changed below belong to the whole process; the finally block puts them back
        // even if a reader throws.
        var contentRoot = Engine.Content.Root;
        var animationRoot = AnimatorController.ContentRoot;
        var toConsole = Log.ToConsole;
        var logged = new List<(LogLevel Level, string Message, string? File)>();
        // The file being read at the moment. ReadAll sets it through the callback and Listen
        // copies it into each entry, so a message that names no file can still be traced to one.
        // It is null during the checks.
        string? reading = null;
        void Listen(LogLevel level, string message, SceneObject? _)
        {
            // Messages are only collected here; they become problems after the checks, while
            // display paths still resolve against the checked folder.
            if (level >= LogLevel.Warning) logged.Add((level, message, reading));
        }
        // What the log says during a run comes out in the report, so it is kept off the console.
        Log.ToConsole = false;
        Log.Written += Listen;
        try
        {
            Engine.Content.Root = lint._root;
            // Templates and animations read before may have changed since.
            Assets.ClearCache();
            AnimatorController.ContentRoot = lint._root;
            AnimatorController.ClearRegistry();
            lint.ReadAll(file => reading = file);
            reading = null;
            // Runs while the content root still points at the checked folder, because the checks
            // format paths and resolve names through it.
            lint.CheckAll();
            // Paths show from the folder checked, so before it is put back.
            foreach (var (level, message, file) in logged) lint.AddLogged(level, message, file);
        }
        finally
        {
            Log.Written -= Listen;
            Log.ToConsole = toConsole;
            Engine.Content.Root = contentRoot;
            AnimatorController.ContentRoot = animationRoot;
            // Controllers registered from the checked folder must not be served under the restored
            // root.
            AnimatorController.ClearRegistry();
        }
        // LintProblem is a record, so Distinct drops entries with the same file, line and message.
        // The sort is stable: problems on one line stay in the order they were found.
        var problems = lint._problems.Distinct().OrderBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line).ToList();
        return new LintReport(problems, lint._scenes.Count, lint._templates.Count, lint._controllers.Count, lint._banks.Count, lint._solutionFiles);
    }

    // ---------------------------------------------------------------- reading

    private IEnumerable<string> Files(string folder) =>
        Directory.Exists(Path.Combine(_root, folder))
            ? Directory.EnumerateFiles(Path.Combine(_root, folder), "*.yaml").Order(StringComparer.Ordinal)
            : [];

    /// <summary>
    /// The result depends on the current content root, so this is of use only while Run has the
    /// checked folder set.
    /// </summary>
    private static string Display(string path) => Engine.Content.DisplayPath(path);

    /// <summary>
    /// Lines start at 1; a source that reports 0 is moved up, so the printed position exists in an
    /// editor.
    /// </summary>
    private void Problem(string file, int line, string message) => _problems.Add(new LintProblem(file, Math.Max(1, line), message));

    private void Problem(SceneSource? at, string fallbackFile, string message) => Problem(at?.File ?? fallbackFile, at?.Line ?? 1, message);

    /// <summary>"file:line[:column]: message" as the readers write them; anything else belongs to <paramref name="file"/> as a whole.</summary>
    private void ProblemText(string text, string file)
    {
        var m = LocatedLine().Match(text);
        if (m.Success) Problem(Located(m.Groups[1].Value), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[3].Value);
        else Problem(file, 1, text);
    }

    /// <summary>
    /// The lazy first group runs up to the first colon that is followed by a number and ": ", so
    /// the colon of a drive letter does not end it. Singleline lets the message span line breaks;
    /// otherwise a message of several lines would not match.
    /// </summary>
    [GeneratedRegex(@"^(.+?):(\d+)(?::\d+)?: (.*)$", RegexOptions.Singleline)]
    private static partial Regex LocatedLine();

    /// <summary>Readers that were given a full path name the file by it; show it as the rest are shown.</summary>
    private string Located(string file) => Path.IsPathRooted(file) && file.StartsWith(_root, StringComparison.Ordinal) ? Display(file) : file;

    /// <summary>
    /// Places a log message by the position in its own text, else by the file being read, else at
    /// the folder as a whole.
    /// </summary>
    private void AddLogged(LogLevel level, string message, string? file)
    {
        var text = level == LogLevel.Warning ? "warning: " + message : message;
        // Matches the bare message: with "warning: " in front, that word would be taken as part of
        // the file name.
        var m = LocatedLine().Match(message);
        if (m.Success) Problem(Located(m.Groups[1].Value), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), (level == LogLevel.Warning ? "warning: " : "") + m.Groups[3].Value);
        else Problem(file ?? Display(_root), 1, text);
    }

    /// <summary>
    /// Reads each kind of file in turn and announces it through the callback first, so that what
    /// the reader logs is put down to it. A file that fails is reported and the loop goes on to the
    /// next.
    /// </summary>
    private void ReadAll(Action<string> reading)
    {
        if (!Directory.Exists(Path.Combine(_root, "scenes")))
        {
            Problem(Display(_root), 1, "no scenes folder: this is not a content folder");
            // The tables are still empty here, so CheckAll adds nothing and this stays the one
            // problem the lint itself reports.
            return;
        }
        foreach (var path in Files("animations"))
        {
            var display = Display(path);
            reading(display);
            try
            {
                var controller = AnimatorController.FromYaml(File.ReadAllText(path), display);
                _controllers[Path.GetFileNameWithoutExtension(path)] = controller;
            }
            catch (AnimationDataException e)
            {
                // The exception carries a list of errors, so one bad animation can give several
                // problems, each at its own line.
                foreach (var line in e.Errors) ProblemText(line, display);
                _controllers.Remove(Path.GetFileNameWithoutExtension(path));
            }
            catch (IOException e)
            {
                Problem(display, 1, $"cannot read the file: {e.Message}");
            }
        }
        foreach (var path in Files("audio"))
        {
            var display = Display(path);
            reading(display);
            var bank = SoundBankFile.Read(path, display, out var errors);
            foreach (var e in errors) ProblemText(e, display);
            // Entered before the null test below, so that naming a broken bank is not reported as
            // naming a missing one.
            _banks.Add(Path.GetFileNameWithoutExtension(path));
            if (bank is not { } b) continue;
            // Files come in ordinal order, so when two banks list the same event the earlier file
            // keeps it.
            foreach (var name in b.Events) _eventBanks.TryAdd(name, b.Name);
        }
        foreach (var path in Files("templates"))
        {
            var display = Display(path);
            reading(display);
            var file = ContentFile.ReadTemplate(path);
            // Errors do not keep the file out of the later checks: whatever did load is still
            // checked.
            foreach (var e in file.Errors) Problem(e.File, e.Line, e.Message);
            _templates.Add(file);
        }
        foreach (var path in Files("scenes"))
        {
            var display = Display(path);
            reading(display);
            var file = ContentFile.ReadScene(path);
            foreach (var e in file.Errors) Problem(e.File, e.Line, e.Message);
            _scenes[Path.GetFileNameWithoutExtension(path)] = file;
        }
        foreach (var path in Files("solutions"))
        {
            var display = Display(path);
            reading(display);
            _solutionFiles++;
            var solution = Solution.Parse(File.ReadAllText(path), display, out var problem);
            if (solution == null)
            {
                // A failed parse gives its errors as one text with line breaks; split up, each
                // finds its own position.
                foreach (var line in (problem ?? "").Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)) ProblemText(line, display);
                continue;
            }
            _solutions[Path.GetFileNameWithoutExtension(path)] = (solution, display);
        }
        // Files does not look into subfolders, so the loop above has not read these. They are
        // parsed with keysOnly set.
        foreach (var path in Files(Path.Combine("solutions", "keys")))
        {
            var display = Display(path);
            reading(display);
            _solutionFiles++;
            var solution = Solution.Parse(File.ReadAllText(path), display, out var problem, keysOnly: true);
            if (solution == null)
            {
                foreach (var line in (problem ?? "").Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)) ProblemText(line, display);
                continue;
            }
            _keySolutions[Path.GetFileNameWithoutExtension(path)] = (solution, display);
        }
    }

    // ---------------------------------------------------------------- checks

    private IEnumerable<ContentFile> AllFiles => _scenes.Values.Concat(_templates);

    /// <summary>
    /// Checks of single values run on scenes and templates alike; those on paths and starts need a
    /// scene's name or a whole level, so they run on scenes alone.
    /// </summary>
    private void CheckAll()
    {
        // Has to come first, as OtherLevelRoot consults these names. They include levels that are
        // in the catalogue but have no scene file yet.
        foreach (var data in Components<DataManager>(_scenes.Values)) _levelNames.UnionWith(data.Component.LevelStates.Select(l => l.LevelFileName));
        foreach (var file in AllFiles)
        {
            CheckNamedValues(file);
            CheckAnimationEvents(file);
            CheckLinks(file);
        }
        foreach (var (name, file) in _scenes)
        {
            CheckPathsIntoOtherLevels(file, name);
            CheckStarts(file);
        }
        CheckCatalogue();
        CheckSolutions();
    }

    /// <summary>
    /// Yields each component with the file it came from, whose Sources give the line for a problem.
    /// Inactive objects are included, since the game may turn them on later.
    /// </summary>
    private static IEnumerable<(T Component, ContentFile File)> Components<T>(IEnumerable<ContentFile> files) where T : Component
    {
        foreach (var file in files)
        {
            foreach (var root in file.Roots)
            {
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true)) yield return (c, file);
            }
        }
    }

    private static string NameOf(SceneObject o) => o.Path;

    /// <summary>Texts marked as naming a scene, an audio event or a bank, and the methods of interface calls.</summary>
    private void CheckNamedValues(ContentFile file)
    {
        // Goes over the values the file itself wrote, so each problem has a line to point at.
        foreach (var value in file.Sources.Values)
        {
            // An empty text names nothing, so there is nothing to look up.
            if (string.IsNullOrEmpty(value.Text)) continue;
            if (value.Owner is UiCall call && value.Field == nameof(UiCall.Method))
            {
                if (call.Target == null) Problem(value.Source.File, value.Source.Line, $"the call to '{value.Text}' has no Target");
                else if (!Messages.HasReceiver(call.Target, value.Text))
                    Problem(value.Source.File, value.Source.Line, $"'{NameOf(call.Target)}' has no method '{value.Text}' for this call");
                // A method name is settled by its receiver and needs no lookup by attribute.
                continue;
            }
            var kind = NamesOf(value.Owner.GetType(), value.Field);
            if (kind == null) continue;
            var text = value.Text;
            // Each case matches only when the lookup fails, so a name that is found falls through
            // without a problem.
            switch (kind)
            {
                case NameKind.AudioEvent when !_eventBanks.ContainsKey(text):
                    Problem(value.Source.File, value.Source.Line, $"audio event '{text}' is in no sound bank{Suggest(text, _eventBanks.Keys)}");
                    break;
                case NameKind.SoundBank when !_banks.Contains(text):
                    Problem(value.Source.File, value.Source.Line, $"no sound bank '{text}' (looked for {Display(Path.Combine(_root, "audio", text + ".yaml"))})");
                    break;
                // A level listed ahead of its scene may be named already (its movie leads to it).
                case NameKind.Scene when !IsScene(SceneManager.ResolveMenuAlias(text)) && !PlannedLevels.Contains(text):
                    // The main menu's name is an alias, so the message gives the scene it stands
                    // for instead of a similar spelling.
                    Problem(value.Source.File, value.Source.Line, text == LevelCatalogue.MainMenuName
                        ? $"'{text}' names the main menu, but there is no scene named '{SceneManager.MainMenuSceneName}'"
                        : $"no scene named '{text}'{Suggest(text, _scenes.Keys)}");
                    break;
            }
        }
    }

    /// <summary>
    /// Cuts an index off the field path, "Clips[2]" to "Clips", and reads the NamesAttribute of
    /// that field. Without such a field or attribute the result is null and the value is not
    /// checked.
    /// </summary>
    private static NameKind? NamesOf(Type owner, string fieldPath)
    {
        var bracket = fieldPath.IndexOf('[', StringComparison.Ordinal);
        var name = bracket < 0 ? fieldPath : fieldPath[..bracket];
        var field = owner.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return field?.GetCustomAttribute<NamesAttribute>()?.Kind;
    }

    /// <summary>
    /// Filled on first use and then kept, so PlannedLevels must not be asked before the scenes have
    /// been read.
    /// </summary>
    private HashSet<string>? _plannedLevels;

    /// <summary>Catalogue entries marked NotBuiltYet.</summary>
    private HashSet<string> PlannedLevels => _plannedLevels ??= Components<DataManager>(_scenes.Values)
        .SelectMany(static c => c.Item1.LevelStates)
        .Where(static e => e is { NotBuiltYet: true })
        .Select(static e => e!.LevelFileName)
        .ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Scenes built in code have no file, so they are looked up by name in the catalogue.
    /// </summary>
    private bool IsScene(string name) => _scenes.ContainsKey(name) || SceneCatalog.BuiltInNames.Contains(name);

    private static string Suggest(string text, IEnumerable<string> names)
    {
        // Allows two edits, or a quarter of the length for longer names: 2 for 8 letters, 3 for
        // 12. Among equally close names the first listed wins.
        var best = names.Select(n => (Name: n, Distance: Distance(text, n))).Where(p => p.Distance <= Math.Max(2, text.Length / 4)).OrderBy(p => p.Distance).FirstOrDefault();
        // With no candidate, FirstOrDefault gives a tuple whose Name is null.
        return best.Name == null ? "" : $" (did you mean '{best.Name}'?)";
    }

    /// <summary>
    /// Counts the fewest insertions, deletions and replacements that turn one text into the other,
    /// ignoring case, and keeps only one row of the usual table. For "ab" and "b" the row goes from
    /// 0 1 to 1 1 to 2 1, so the distance is 1.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) row[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                // The old value is the diagonal neighbour of the next column, so it is saved
                // before being overwritten.
                var up = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1));
                diagonal = up;
            }
        }
        return row[b.Length];
    }

    /// <summary>Each event of an animation an animator of this file plays must have a method to call on the animator's object.</summary>
    private void CheckAnimationEvents(ContentFile file)
    {
        foreach (var root in file.Roots)
        {
            foreach (var animator in root.GetComponentsInChildren<Animator>(includeInactive: true))
            {
                // An animator copied from a template is the template's to check.
                if (file.Sources.ValueOf(animator, nameof(Animator.Controller)) is not { } written || animator.Controller is not { } controller) continue;
                // An event is best mended where the clip is written. A controller with no file
                // among those read is reported where the animator names it instead.
                var animationFile = _controllers.ContainsKey(controller.Name)
                    ? Display(Path.Combine(_root, "animations", controller.Name + ".yaml"))
                    : written.Source.File;
                // A clip that the controller lists more than once is checked once for each
                // animator.
                foreach (var clip in controller.Clips().Distinct())
                {
                    foreach (var e in clip.Events)
                    {
                        if (Messages.HasReceiver(animator.Object, e.Method)) continue;
                        // The event's line counts within the animation's file; when the problem is
                        // placed in the file that names the controller, that file's line is used.
                        var line = e.Line > 0 && animationFile != written.Source.File ? e.Line : written.Source.Line;
                        Problem(animationFile, line, $"the event '{e.Method}' of clip '{clip.Name}' has no method to call on '{NameOf(animator.Object)}' ({written.Source})");
                    }
                }
            }
        }
    }

    /// <summary>A link written from one node to another must be written back: Teo walks both ways.</summary>
    private void CheckLinks(ContentFile file)
    {
        foreach (var root in file.Roots)
        {
            foreach (var node in root.GetComponentsInChildren<NavNode>(includeInactive: true))
            {
                for (var i = 0; i < node.ConnectedNodes.Count; i++)
                {
                    // If A lists B but B does not list A, the problem is put at A's entry. Empty
                    // entries are skipped.
                    if (node.ConnectedNodes[i] is not { } other || other.ConnectedNodes.Contains(node)) continue;
                    // The index leads back to the line of this one link. A link with no value
                    // written in this file is passed over.
                    if (file.Sources.ValueOf(node, $"{nameof(NavNode.ConnectedNodes)}[{i}]") is not { } written) continue;
                    Problem(written.Source.File, written.Source.Line, $"'{NameOf(node.Object)}' links to '{NameOf(other.Object)}', which does not link back");
                }
            }
        }
    }

    /// <summary>Every node of a level can be walked to from the puzzle's start (nodes that join by touching count as joined).</summary>
    private void CheckStarts(ContentFile file)
    {
        foreach (var root in file.Roots)
        {
            foreach (var puzzle in root.GetComponentsInChildren<Puzzle>(includeInactive: true))
            {
                var at = file.Sources.Of(puzzle);
                // Without a start there is nowhere to search from, and each node would be
                // reported, so this one problem stands for the puzzle.
                if (puzzle.StartingNode is not { } start)
                {
                    Problem(at, file.DisplayName, $"the puzzle on '{NameOf(puzzle.Object)}' has no StartingNode");
                    continue;
                }
                // Nodes are gathered from all roots of the file, not just the puzzle's own.
                var nodes = file.Roots.SelectMany(r => r.GetComponentsInChildren<NavNode>(includeInactive: true)).ToList();
                var joining = file.Roots.SelectMany(r => r.GetComponentsInChildren<DynamicLink>(includeInactive: true))
                    .Select(l => l.Connectable as NavNode).OfType<NavNode>();
                // Compares nodes by identity, so two nodes are never taken for one another.
                var neighbours = new Dictionary<NavNode, List<NavNode>>(ReferenceEqualityComparer.Instance);
                foreach (var n in nodes) neighbours[n] = new List<NavNode>();
                foreach (var n in nodes)
                {
                    foreach (var other in n.ConnectedNodes.OfType<NavNode>())
                    {
                        // A link to a node outside this file's objects is ignored.
                        if (!neighbours.TryGetValue(other, out var back)) continue;
                        neighbours[n].Add(other);
                        // Adds the way back even if it was not written. A one-way link is thus
                        // reported by CheckLinks alone and does not also make nodes unreachable
                        // here.
                        back.Add(n);
                    }
                    // A teleport pad carries Teo to its target, which may stand on another planet.
                    if (n is DoorTeleportNode { targetDoorNode: { } target } && neighbours.ContainsKey(target)) neighbours[n].Add(target);
                }
                var reached = new HashSet<NavNode>(ReferenceEqualityComparer.Instance);
                // Nodes that a DynamicLink joins by touch have no written link to follow, so the
                // search starts from them as well as from the start node.
                var queue = new Queue<NavNode>([start, .. joining]);
                while (queue.Count > 0)
                {
                    var n = queue.Dequeue();
                    // A node can be queued by several neighbours; Add returns false after the
                    // first visit, which also ends the search in a ring of links.
                    if (!reached.Add(n) || !neighbours.TryGetValue(n, out var next)) continue;
                    foreach (var m in next) queue.Enqueue(m);
                }
                foreach (var n in nodes)
                {
                    // A node without a source of its own is reported at the nearest one known for
                    // its object.
                    if (!reached.Contains(n)) Problem(file.Sources.Of(n) ?? file.Sources.Nearest(n.Object), file.DisplayName, $"'{NameOf(n.Object)}' cannot be reached from the start '{NameOf(start.Object)}'");
                }
            }
        }
    }

    /// <summary>A path from a level's root must start at its own root: two levels are loaded together while one leaves.</summary>
    private void CheckPathsIntoOtherLevels(ContentFile file, string sceneName)
    {
        // Looks at any written text, whatever its field; OtherLevelRoot turns away those that are
        // not absolute paths.
        foreach (var value in file.Sources.Values)
        {
            if (OtherLevelRoot(value.Text, sceneName) is { } other)
                Problem(value.Source.File, value.Source.Line, $"the path '{value.Text}' starts at the root of another level, '{other}'");
        }
    }

    /// <summary>
    /// Returns the first part of an absolute path if it names another level. In scene A, "/B/Door"
    /// and "/B" both give "B", while "/A/Door" gives null.
    /// </summary>
    private string? OtherLevelRoot(string? path, string sceneName)
    {
        if (path is not { Length: > 1 } || path[0] != '/') return null;
        var end = path.IndexOf('/', 1);
        var first = end < 0 ? path[1..] : path[1..end];
        if (first == sceneName) return null;
        // The start-up scene's file does not make it a foreign level, and a root that matches no
        // level or scene is not a matter for this check.
        return _levelNames.Contains(first) || (_scenes.ContainsKey(first) && first != SceneManager.StartupSceneName) ? first : null;
    }

    /// <summary>The level catalogue of the start-up scene: its scenes, movies, post-win scenes and solutions.</summary>
    private void CheckCatalogue()
    {
        foreach (var (data, file) in Components<DataManager>(_scenes.Values))
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var levels = data.LevelStates;
            for (var i = 0; i < levels.Count; i++)
            {
                var entry = levels[i];
                // Takes the most exact position known: the level's name, then the entry in the
                // list, then the component that holds the list.
                var at = file.Sources.ValueOf(entry, nameof(LevelStateData.LevelFileName))?.Source
                    ?? file.Sources.ValueOf(data, $"{nameof(DataManager.LevelStates)}[{i}]")?.Source
                    ?? file.Sources.Of(data);
                var name = entry.LevelFileName;
                if (string.IsNullOrEmpty(name))
                {
                    Problem(at, file.DisplayName, "a catalogue entry has no LevelFileName");
                    continue;
                }
                // The problem lands on the repeat, and the entry's remaining checks still run.
                if (!seen.Add(name)) Problem(at, file.DisplayName, $"{name} is in the catalogue twice");
                if (file.Sources.ValueOf(entry, nameof(LevelStateData.MovieLevelFileName)) is { Text: { Length: > 0 } movie } m && !IsScene(movie))
                    Problem(m.Source.File, m.Source.Line, $"the movie scene '{movie}' of {name} does not exist");
                // A planned level is excused from having a scene and a solution, but its movie has
                // been checked above.
                if (entry.NotBuiltYet)
                {
                    if (IsScene(name)) Problem(at, file.DisplayName, $"{name} is marked NotBuiltYet but its scene exists: the progression passes over it");
                    continue;
                }
                if (!IsScene(name))
                {
                    Problem(at, file.DisplayName, $"{name} has no scene (looked for {Display(Path.Combine(_root, "scenes", name + ".yaml"))}); mark it NotBuiltYet until it has");
                    continue;
                }
                // Only the ordinary solution is required: one in solutions/keys does not replace
                // it, and scenes built in code need none.
                if (!_solutions.ContainsKey(name) && !SceneCatalog.BuiltInNames.Contains(name))
                    Problem(at, file.DisplayName, $"{name} has no solution (looked for {Display(Path.Combine(_root, "solutions", name + ".yaml"))})");
                // What follows a win may be the main menu's alias, an existing scene or a level
                // still marked NotBuiltYet.
                if (file.Sources.ValueOf(entry, nameof(LevelStateData.PostWinLevelName)) is { Text: { Length: > 0 } after } p
                    && !IsScene(SceneManager.ResolveMenuAlias(after)) && LevelCatalogue.FindLevelDataByName(levels, after) is not { NotBuiltYet: true })
                    Problem(p.Source.File, p.Source.Line, $"the scene after winning {name}, '{after}', does not exist");
            }
            // The last entry has no next level to lead on to, so it must say where winning goes.
            if (levels.Count > 0 && string.IsNullOrEmpty(levels[^1].PostWinLevelName))
            {
                var last = file.Sources.ValueOf(levels[^1], nameof(LevelStateData.LevelFileName))?.Source ?? file.Sources.Of(data);
                Problem(last, file.DisplayName, $"the last catalogue entry, {levels[^1].LevelFileName}, needs a PostWinLevelName (\"{LevelCatalogue.MainMenuName}\" for the main menu)");
            }
        }
    }

    /// <summary>Each solution plays a level that exists, and every object it presses is in that level.</summary>
    private void CheckSolutions()
    {
        // The two tables are chained, not merged, because the same level name may be a key in
        // both.
        foreach (var (fileName, (solution, file)) in _solutions.Concat(_keySolutions))
        {
            // The checks below go by the level named inside the file, so they still run when the
            // file name differs.
            if (solution.Level != fileName) Problem(file, 1, $"the solution is for '{solution.Level}' but its file is named for '{fileName}'");
            // Asks the files read and not IsScene, because the steps are looked up among the
            // scene's loaded objects.
            if (!_scenes.TryGetValue(solution.Level, out var level))
            {
                Problem(file, 1, $"no scene named '{solution.Level}' to play");
                continue;
            }
            foreach (var step in solution.Steps)
            {
                foreach (var target in new[] { step.From, step.To })
                {
                    // An end of a step that has no object path leaves nothing to look up.
                    if (target.ObjectPath is not { } path) continue;
                    if (OtherLevelRoot(path, solution.Level) is { } other)
                        Problem(file, step.Line, $"'{path}' starts at the root of another level, '{other}'");
                    // Inactive objects count: they may show later.
                    else if (Solution.FindTarget(level.Roots, path, activeOnly: false) == null)
                        Problem(file, step.Line, $"'{path}' is not in {solution.Level}");
                }
            }
        }
    }

}
