using System.Runtime.CompilerServices;

namespace LittlePlanets.Engine;

/// <summary>A place in a scene data file: the file as errors show it and the line (1-based).</summary>
public readonly record struct SceneSource(string File, int Line)
{
    public override string ToString() => $"{File}:{Line}";
}

/// <summary>
/// One value written in scene data: the component or data object that holds it, the field's path
/// ("Links[2]"), where it was written and, for a scalar, its text as written (a reference's path).
/// </summary>
public sealed record SceneValue(object Owner, string Field, SceneSource Source, string? Text);

/// <summary>
/// Where the objects, components and values of built scene data came from, by file and line, so
/// that tools checking content can point at the line to fix. Kept only when asked for; the parts
/// of a model or template copy point at the line that brought them.
/// </summary>
public sealed class SceneSources
{
    private readonly Dictionary<object, SceneSource> _things = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(object Owner, string Field), SceneValue> _values = new(OwnerFieldComparer.Instance);
    private readonly List<SceneValue> _inOrder = new();

    /// <summary>Every value written, in the order the builder met them.</summary>
    public IReadOnlyList<SceneValue> Values => _inOrder;

    /// <summary>Where an object or component was written, or null when it was not (made in code, or by a component).</summary>
    public SceneSource? Of(object objectOrComponent) => _things.TryGetValue(objectOrComponent, out var s) ? s : null;

    /// <summary>The value written for a field of a component or data object ("Links[2]" for a list item), or null.</summary>
    public SceneValue? ValueOf(object owner, string field) => _values.TryGetValue((owner, field), out var v) ? v : null;

    /// <summary>Where the object was written, else its nearest ancestor; null when none of them was.</summary>
    public SceneSource? Nearest(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (_things.TryGetValue(t.Object, out var s)) return s;
        }
        return null;
    }

    internal void Record(object thing, string file, int line) => _things[thing] = new SceneSource(file, line);

    /// <summary>Objects and components of a copied tree that have no place yet take the line that brought the copy.</summary>
    internal void RecordTree(SceneObject root, string file, int line)
    {
        var source = new SceneSource(file, line);
        _things.TryAdd(root, source);
        foreach (var c in root.Components) _things.TryAdd(c, source);
        var t = root.Transform;
        for (var i = 0; i < t.ChildCount; i++) RecordTree(t.GetChild(i).Object, file, line);
    }

    internal void RecordValue(object owner, string field, string file, int line, string? text)
    {
        // Values of structs are copied out of the box they were built in: nothing could look them up.
        if (owner.GetType().IsValueType) return;
        var value = new SceneValue(owner, field, new SceneSource(file, line), text);
        _values[(owner, field)] = value;
        _inOrder.Add(value);
    }

    private sealed class OwnerFieldComparer : IEqualityComparer<(object Owner, string Field)>
    {
        public static readonly OwnerFieldComparer Instance = new();

        public bool Equals((object Owner, string Field) x, (object Owner, string Field) y) =>
            ReferenceEquals(x.Owner, y.Owner) && string.Equals(x.Field, y.Field, StringComparison.Ordinal);

        public int GetHashCode((object Owner, string Field) key) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(key.Owner), StringComparer.Ordinal.GetHashCode(key.Field));
    }
}

/// <summary>
/// A scene or template file read and built on its own, joining no runtime and creating nothing
/// alive: the trees as written (also when the file has errors), every problem with its file and
/// line, and where each part came from. For tools that check content.
/// </summary>
public sealed class ContentFile
{
    private ContentFile(string path, string displayName, IReadOnlyList<SceneObject> roots, IReadOnlyList<SceneError> errors, SceneSources sources)
    {
        Path = path;
        DisplayName = displayName;
        Roots = roots;
        Errors = errors;
        Sources = sources;
    }

    public string Path { get; }
    /// <summary>The file as errors show it ("content/scenes/Level01.yaml").</summary>
    public string DisplayName { get; }
    public IReadOnlyList<SceneObject> Roots { get; }
    public IReadOnlyList<SceneError> Errors { get; }
    public SceneSources Sources { get; }

    /// <summary>A scene file: its root objects.</summary>
    public static ContentFile ReadScene(string path) => Read(path, isTemplate: false);

    /// <summary>A template file: its one object (none when it could not be built).</summary>
    public static ContentFile ReadTemplate(string path) => Read(path, isTemplate: true);

    // Both go through the loaders' own reading and building, so that whatever a load would report is reported here.
    private static ContentFile Read(string path, bool isTemplate)
    {
        var display = Content.DisplayPath(path);
        var sources = new SceneSources();
        if (isTemplate)
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(path);
            var template = Template.Load(path, name);
            if (template == null) return new ContentFile(path, display, [], [new SceneError(display, 0, "no such file")], sources);
            var errors = template.Errors.ToList();
            // Built again, alone, to learn where each part came from; its problems are the ones above.
            var built = template.Data == null ? null : SceneBuilder.BuildTemplateTree(template.DisplayName, name, template.Data, new List<SceneError>(), sources);
            return new ContentFile(path, display, built == null ? [] : [built], errors, sources);
        }
        var read = SceneService.Read(path, null, display);
        if (read.Errors.Count > 0 || read.Root == null) return new ContentFile(path, display, [], read.Errors.ToList(), sources);
        var buildErrors = new List<SceneError>();
        var builder = SceneBuilder.ForScene(read.Root, display, buildErrors, out var steps, sources);
        foreach (var _ in steps) { }
        return new ContentFile(path, display, builder.Roots.ToArray(), buildErrors, sources);
    }
}
