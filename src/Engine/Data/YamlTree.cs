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
    /// <summary>Parses one document. Null (with an error) when the text is not well-formed YAML; every duplicate key is reported.</summary>
    public static YNode? Parse(string text, string file, List<SceneError> errors)
    {
        var anchors = new Dictionary<string, YNode>(StringComparer.Ordinal);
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
            var root = ReadNode(parser, file, errors, anchors);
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
    }

    private static string CleanMessage(YamlException e)
    {
        // The library prefixes the message with the marks; the line is already in our error.
        var m = e.Message;
        var cut = m.IndexOf("): ", StringComparison.Ordinal);
        return cut >= 0 && m.StartsWith('(') ? m[(cut + 3)..] : m;
    }

    private static YNode ReadNode(IParser parser, string file, List<SceneError> errors, Dictionary<string, YNode> anchors)
    {
        var ev = parser.Current ?? throw new YamlException("unexpected end of the file");
        var line = (int)ev.Start.Line;
        switch (ev)
        {
            case AnchorAlias alias:
                parser.MoveNext();
                if (anchors.TryGetValue(alias.Value.Value, out var target)) return target;
                errors.Add(new SceneError(file, line, $"unknown anchor '*{alias.Value.Value}'"));
                return new YNode { Kind = YKind.Scalar, Line = line, Plain = true };
            case Scalar scalar:
            {
                parser.MoveNext();
                var node = new YNode { Kind = YKind.Scalar, Line = line, Value = scalar.Value, Plain = scalar.Style == ScalarStyle.Plain };
                Remember(scalar, node, anchors);
                return node;
            }
            case SequenceStart seq:
            {
                parser.MoveNext();
                var node = new YNode { Kind = YKind.Sequence, Line = line, Items = new List<YNode>() };
                Remember(seq, node, anchors);
                while (!parser.Accept<SequenceEnd>(out _)) node.Items.Add(ReadNode(parser, file, errors, anchors));
                parser.MoveNext();
                return node;
            }
            case MappingStart map:
            {
                parser.MoveNext();
                var node = new YNode { Kind = YKind.Mapping, Line = line, Pairs = new List<KeyValuePair<YNode, YNode>>() };
                Remember(map, node, anchors);
                var seen = new HashSet<string>(StringComparer.Ordinal);
                while (!parser.Accept<MappingEnd>(out _))
                {
                    var key = ReadNode(parser, file, errors, anchors);
                    var value = ReadNode(parser, file, errors, anchors);
                    if (key.Kind != YKind.Scalar)
                    {
                        errors.Add(new SceneError(file, key.Line, "a key must be a plain name"));
                        continue;
                    }
                    if (!seen.Add(key.Value))
                    {
                        errors.Add(new SceneError(file, key.Line, $"duplicate key '{key.Value}'"));
                        continue;
                    }
                    node.Pairs.Add(new KeyValuePair<YNode, YNode>(key, value));
                }
                parser.MoveNext();
                return node;
            }
            default:
                throw new YamlException(ev.Start, ev.End, $"unexpected {ev.GetType().Name}");
        }
    }

    private static void Remember(NodeEvent ev, YNode node, Dictionary<string, YNode> anchors)
    {
        if (!ev.Anchor.IsEmpty) anchors[ev.Anchor.Value] = node;
    }
}
