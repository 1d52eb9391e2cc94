using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace LittlePlanets.Engine;

internal enum YKind { Scalar, Sequence, Mapping }

/// <summary>
/// A YAML node with the line it starts on. Our own small tree rather than the library's
/// representation model so that every duplicate key is reported, not just the first.
/// </summary>
internal sealed class YNode
{
    private static readonly List<YNode> NoItems = new();
    private static readonly List<KeyValuePair<YNode, YNode>> NoPairs = new();

    public YKind Kind;
    public int Line;
    public string Value = "";
    /// <summary>Unquoted scalar: "null", "~" and "" mean no value, "true" is a bool.</summary>
    public bool Plain;
    public List<YNode> Items = NoItems;
    public List<KeyValuePair<YNode, YNode>> Pairs = NoPairs;
    /// <summary>Nodes it stands for with every alias inside it expanded, itself included.</summary>
    public long Size = 1;
    /// <summary>Still being read: an alias to it from inside would make a cycle.</summary>
    public bool Open;

    public bool IsScalar => Kind == YKind.Scalar;
    public bool IsNull => Kind == YKind.Scalar && Plain && Value is "" or "~" or "null" or "Null" or "NULL";

    /// <summary>The value of a key in a mapping, or null.</summary>
    public YNode? Get(string key)
    {
        foreach (var kv in Pairs) if (kv.Key.Value == key) return kv.Value;
        return null;
    }

    public string Describe() => Kind switch
    {
        YKind.Sequence => "a list",
        YKind.Mapping => "a mapping",
        _ => IsNull ? "nothing" : $"'{Value}'",
    };
}

internal static class YamlTree
{
    /// <summary>Far deeper than content nests (about 20); deep enough input would overflow the stack.</summary>
    public const int MaxDepth = 128;
    /// <summary>Nodes a file may stand for once its aliases are expanded; content has under 2,000, an alias bomb billions.</summary>
    public const long MaxNodes = 200_000;

    /// <summary>Stops the parse at a limit; reported as an error at its line.</summary>
    private sealed class LimitException(int line, string message) : Exception(message)
    {
        public int Line { get; } = line;
    }

    private sealed class Reader(IParser parser, string file, List<SceneError> errors)
    {
        public readonly IParser Parser = parser;
        public readonly string File = file;
        public readonly List<SceneError> Errors = errors;
        public readonly Dictionary<string, YNode> Anchors = new(StringComparer.Ordinal);
        public long Nodes;
    }

    /// <summary>
    /// Reads a content file as UTF-8 (a byte order mark is skipped). Null, with an error at the line
    /// of the first bad byte, when it is not valid UTF-8: bytes are never silently replaced.
    /// </summary>
    public static string? ReadFile(string path, string display, List<SceneError> errors)
    {
        var bytes = System.IO.File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        var chars = new char[span.Length];
        var status = System.Text.Unicode.Utf8.ToUtf16(span, chars, out var read, out var written, replaceInvalidSequences: false);
        if (status == System.Buffers.OperationStatus.Done) return new string(chars, 0, written);
        var before = span[..read];
        var line = before.Count((byte)'\n') + 1;
        var column = read - (before.LastIndexOf((byte)'\n') + 1) + 1;
        errors.Add(new SceneError(display, line, $"the file is not valid UTF-8 (byte 0x{span[read]:X2} at column {column})"));
        return null;
    }

    /// <summary>Parses one document. Null (with an error) when the text is not well-formed YAML; every duplicate key is reported.</summary>
    public static YNode? Parse(string text, string file, List<SceneError> errors)
    {
        try
        {
            var parser = new Parser(new StringReader(text));
            parser.Consume<StreamStart>();
            if (parser.Accept<StreamEnd>(out _))
            {
                errors.Add(new SceneError(file, 1, "the file is empty"));
                return null;
            }
            parser.Consume<DocumentStart>();
            var root = ReadNode(new Reader(parser, file, errors), 1);
            parser.Consume<DocumentEnd>();
            if (!parser.Accept<StreamEnd>(out _))
            {
                var line = (int)parser.Current!.Start.Line;
                errors.Add(new SceneError(file, line, "only one YAML document per file"));
            }
            return root;
        }
        catch (YamlException e)
        {
            errors.Add(new SceneError(file, (int)e.Start.Line, $"malformed YAML: {CleanMessage(e)}"));
            return null;
        }
        catch (LimitException e)
        {
            errors.Add(new SceneError(file, e.Line, e.Message));
            return null;
        }
    }

    /// <summary>
    /// The same limits for readers that build the library's own node tree (animation files): one
    /// streaming pass over the events, so no input can recurse or expand past them. Null when the
    /// text keeps within them; otherwise the first problem with its line. Malformed YAML is left to
    /// the reader.
    /// </summary>
    public static SceneError? CheckLimits(string text, string file)
    {
        var open = new Stack<(long Size, string? Anchor)>();
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        var openAnchors = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        try
        {
            var parser = new Parser(new StringReader(text));
            while (parser.MoveNext())
            {
                var ev = parser.Current!;
                var line = (int)ev.Start.Line;
                long size;
                switch (ev)
                {
                    case DocumentStart:
                        sizes.Clear();
                        continue;
                    case SequenceStart or MappingStart:
                    {
                        var anchor = ((NodeEvent)ev).Anchor;
                        if (open.Count >= MaxDepth) return new SceneError(file, line, $"nested more than {MaxDepth} levels deep");
                        open.Push((1, anchor.IsEmpty ? null : anchor.Value));
                        if (!anchor.IsEmpty) openAnchors.Add(anchor.Value);
                        if (++total > MaxNodes) return new SceneError(file, line, TooMany(line).Message);
                        continue;
                    }
                    case SequenceEnd or MappingEnd:
                    {
                        var (done, anchor) = open.Pop();
                        if (anchor != null)
                        {
                            sizes[anchor] = done;
                            openAnchors.Remove(anchor);
                        }
                        size = done;
                        break;
                    }
                    case Scalar scalar:
                        size = 1;
                        if (!scalar.Anchor.IsEmpty) sizes[scalar.Anchor.Value] = 1;
                        if (++total > MaxNodes) return new SceneError(file, line, TooMany(line).Message);
                        break;
                    case AnchorAlias alias:
                        if (openAnchors.Contains(alias.Value.Value)) return new SceneError(file, line, $"'*{alias.Value.Value}' is inside the node it names (a cycle)");
                        size = sizes.GetValueOrDefault(alias.Value.Value, 1);
                        total += size;
                        if (total > MaxNodes) return new SceneError(file, line, TooMany(line).Message);
                        break;
                    default:
                        continue;
                }
                if (open.Count > 0)
                {
                    var (parentSize, parentAnchor) = open.Pop();
                    open.Push((parentSize + size, parentAnchor));
                }
            }
        }
        catch (YamlException)
        {
            // The reader reports it, with its own words.
        }
        return null;
    }

    private static string CleanMessage(YamlException e)
    {
        // The library prefixes the message with the marks; the line is already in our error.
        var m = e.Message;
        var cut = m.IndexOf("): ", StringComparison.Ordinal);
        return cut >= 0 && m.StartsWith('(') ? m[(cut + 3)..] : m;
    }

    private static YNode ReadNode(Reader r, int depth)
    {
        var parser = r.Parser;
        var ev = parser.Current ?? throw new YamlException("unexpected end of the file");
        var line = (int)ev.Start.Line;
        if (depth > MaxDepth) throw new LimitException(line, $"nested more than {MaxDepth} levels deep");
        switch (ev)
        {
            case AnchorAlias alias:
                parser.MoveNext();
                if (!r.Anchors.TryGetValue(alias.Value.Value, out var target))
                {
                    r.Errors.Add(new SceneError(r.File, line, $"unknown anchor '*{alias.Value.Value}'"));
                    return Count(r, new YNode { Kind = YKind.Scalar, Line = line, Plain = true }, line);
                }
                if (target.Open)
                {
                    r.Errors.Add(new SceneError(r.File, line, $"'*{alias.Value.Value}' is inside the node it names (a cycle)"));
                    return Count(r, new YNode { Kind = YKind.Scalar, Line = line, Plain = true }, line);
                }
                r.Nodes += target.Size;
                if (r.Nodes > MaxNodes) throw TooMany(line);
                return target;
            case Scalar scalar:
            {
                parser.MoveNext();
                var node = Count(r, new YNode { Kind = YKind.Scalar, Line = line, Value = scalar.Value, Plain = scalar.Style == ScalarStyle.Plain }, line);
                Remember(scalar, node, r.Anchors);
                return node;
            }
            case SequenceStart seq:
            {
                parser.MoveNext();
                var node = Count(r, new YNode { Kind = YKind.Sequence, Line = line, Items = new List<YNode>(), Open = true }, line);
                Remember(seq, node, r.Anchors);
                while (!parser.Accept<SequenceEnd>(out _))
                {
                    var item = ReadNode(r, depth + 1);
                    node.Items.Add(item);
                    node.Size += item.Size;
                }
                parser.MoveNext();
                node.Open = false;
                return node;
            }
            case MappingStart map:
            {
                parser.MoveNext();
                var node = Count(r, new YNode { Kind = YKind.Mapping, Line = line, Pairs = new List<KeyValuePair<YNode, YNode>>(), Open = true }, line);
                Remember(map, node, r.Anchors);
                var seen = new HashSet<string>(StringComparer.Ordinal);
                while (!parser.Accept<MappingEnd>(out _))
                {
                    var key = ReadNode(r, depth + 1);
                    var value = ReadNode(r, depth + 1);
                    node.Size += key.Size + value.Size;
                    if (key.Kind != YKind.Scalar)
                    {
                        r.Errors.Add(new SceneError(r.File, key.Line, "a key must be a plain name"));
                        continue;
                    }
                    if (!seen.Add(key.Value))
                    {
                        r.Errors.Add(new SceneError(r.File, key.Line, $"duplicate key '{key.Value}'"));
                        continue;
                    }
                    node.Pairs.Add(new KeyValuePair<YNode, YNode>(key, value));
                }
                parser.MoveNext();
                node.Open = false;
                return node;
            }
            default:
                throw new YamlException(ev.Start, ev.End, $"unexpected {ev.GetType().Name}");
        }
    }

    private static YNode Count(Reader r, YNode node, int line)
    {
        if (++r.Nodes > MaxNodes) throw TooMany(line);
        return node;
    }

    private static LimitException TooMany(int line) => new(line, $"more than {MaxNodes} nodes once its aliases are expanded");

    private static void Remember(NodeEvent ev, YNode node, Dictionary<string, YNode> anchors)
    {
        if (!ev.Anchor.IsEmpty) anchors[ev.Anchor.Value] = node;
    }
}
