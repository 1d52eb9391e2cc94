namespace LittlePlanets.Engine;

/// <summary>
/// An object tree to make copies of: scene data from content/templates/NAME.yaml (one object
/// with its components and children), or an object built in code. Scene data names templates
/// by file name; <see cref="Runtime.Instantiate(Template, Transform?)"/> makes live copies.
/// </summary>
public sealed class Template
{
    private readonly YNode? _data;
    private readonly List<SceneError> _errors = new();
    private SceneObject? _prototype;
    private bool _built;
    private bool _building;
    private int _builder;

    private Template(string name, string? sourcePath, string displayName)
    {
        Name = name;
        SourcePath = sourcePath;
        DisplayName = displayName;
    }

    private Template(string name, string? sourcePath, string displayName, string yaml) : this(name, sourcePath, displayName)
    {
        _data = YamlTree.Parse(yaml, displayName, _errors);
    }

    public string Name { get; }
    /// <summary>The scene data it was read from, when it was (content checks build it again to learn where each part came from).</summary>
    internal YNode? Data => _data;
    /// <summary>The file it was read from; null when built in code or from text.</summary>
    public string? SourcePath { get; }
    internal string DisplayName { get; }

    /// <summary>Problems found reading or building it (each with file and line); a template with errors makes no copies.</summary>
    public IReadOnlyList<SceneError> Errors
    {
        get
        {
            EnsureBuilt();
            return _errors;
        }
    }

    public bool IsValid => Errors.Count == 0;

    /// <summary>The tree copies are made from (never alive itself); null when it has errors.</summary>
    public SceneObject? Prototype
    {
        get
        {
            EnsureBuilt();
            return _prototype;
        }
    }

    /// <summary>Being built by this thread (a template that names itself); another thread's build is simply waited for.</summary>
    internal bool IsBuilding => _building && _builder == Environment.CurrentManagedThreadId;

    /// <summary>A template of an object built in code; keep the object out of every scene.</summary>
    public static Template FromObject(SceneObject prototype, string? name = null) =>
        new(name ?? prototype.Name, null, name ?? prototype.Name) { _prototype = prototype, _built = true };

    /// <summary>A template from scene data text (tests, generated content).</summary>
    public static Template FromYaml(string name, string yaml, string? sourceName = null) =>
        new(name, null, sourceName ?? $"templates/{name}.yaml", yaml);

    /// <summary>A template from a file; null when the file does not exist.</summary>
    public static Template? Load(string path, string? name = null)
    {
        if (!File.Exists(path)) return null;
        name ??= System.IO.Path.GetFileNameWithoutExtension(path);
        var display = Content.DisplayPath(path);
        string? text;
        var problems = new List<SceneError>();
        try
        {
            text = YamlTree.ReadFile(path, display, problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = null;
            problems.Add(new SceneError(display, 0, $"cannot read the file: {e.Message}"));
        }
        if (text == null)
        {
            var t = new Template(name, path, display) { _built = true };
            t._errors.AddRange(problems);
            return t;
        }
        return new Template(name, path, display, text);
    }

    /// <summary>The content folder's templates/NAME.yaml; the resolver behind <c>Assets.Get&lt;Template&gt;</c>.</summary>
    internal static Template? FromContent(string name) => Content.NameProblem(name, "template") == null ? Load(Content.TemplatePath(name), name) : null;

    internal void EnsureBuilt()
    {
        if (Volatile.Read(ref _built)) return;
        // Templates are shared by every runtime of the process; one builds while the others wait.
        // One lock for all: templates name each other, and a lock per template could deadlock.
        lock (_buildLock)
        {
            if (_built || _building) return;
            _building = true;
            _builder = Environment.CurrentManagedThreadId;
            try
            {
                if (_data != null && _errors.Count == 0) _prototype = SceneBuilder.BuildTemplate(this, _data, _errors);
                if (_errors.Count > 0) _prototype = null;
            }
            finally
            {
                _building = false;
                Volatile.Write(ref _built, true);
            }
        }
    }

    private static readonly object _buildLock = new();

    public override string ToString() => Name;
}
