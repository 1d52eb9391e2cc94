namespace LittlePlanets.Engine;

/// <summary>
/// The content folder: scenes/NAME.yaml, templates/NAME.yaml and animations/NAME.yaml under
/// <see cref="Root"/> (by default the "content" folder next to the program).
/// </summary>
public static class Content
{
    private static readonly AsyncLocal<string?> _root = new();

    /// <summary>The "content" folder next to the program.</summary>
    public static string DefaultRoot => System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The content folder of this flow of work: set by the program (or a host) for everything it
    /// runs after, and by a test for itself alone, so tests on copies of the content run side by side.
    /// </summary>
    public static string Root
    {
        get => _root.Value ?? DefaultRoot;
        set
        {
            var full = System.IO.Path.GetFullPath(value);
            if (_root.Value != full) _root.Value = full;
        }
    }

    public static string ScenesFolder => System.IO.Path.Combine(Root, "scenes");
    public static string TemplatesFolder => System.IO.Path.Combine(Root, "templates");
    public static string ScenePath(string name) => System.IO.Path.Combine(ScenesFolder, name + ".yaml");
    public static string TemplatePath(string name) => System.IO.Path.Combine(TemplatesFolder, name + ".yaml");

    /// <summary>A path as errors show it: from the content folder's parent, e.g. "content/scenes/Level01.yaml".</summary>
    public static string DisplayPath(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var baseDir = System.IO.Path.GetDirectoryName(Root.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        if (baseDir != null)
        {
            var rel = System.IO.Path.GetRelativePath(baseDir, full);
            if (!rel.StartsWith("..", StringComparison.Ordinal) && !System.IO.Path.IsPathRooted(rel)) return rel.Replace('\\', '/');
        }
        return full;
    }

    /// <summary>
    /// Null when <paramref name="name"/> can name a file of the content folder, else why not: scene,
    /// template and solution names are names, never paths, so no name reaches a file outside it.
    /// </summary>
    public static string? NameProblem(string? name, string kind)
    {
        if (string.IsNullOrWhiteSpace(name)) return $"a {kind} name cannot be empty";
        if (name is "." or ".." || name.IndexOfAny(['/', '\\', ':']) >= 0 || System.IO.Path.IsPathRooted(name))
            return $"'{name}' is not a {kind} name: a name holds no '/', '\\', ':' or '..' and is not a path";
        foreach (var c in name)
        {
            if (char.IsControl(c)) return $"'{name}' is not a {kind} name: it holds a control character";
        }
        return null;
    }
}
