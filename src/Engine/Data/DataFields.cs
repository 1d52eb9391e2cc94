using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace LittlePlanets.Engine;

/// <summary>One field that scene data may set and template copies carry.</summary>
internal sealed class DataField(FieldInfo field, string name)
{
    public FieldInfo Field { get; } = field;
    /// <summary>The name scene data uses (an auto-property's name for its backing field).</summary>
    public string Name { get; } = name;
    public Type Type => Field.FieldType;
}

/// <summary>The scene-data fields of a type: public instance fields and [Serialized] others, base classes first; cached.</summary>
internal static class DataFields
{
    private sealed class Entry
    {
        public required DataField[] All;
        public required Dictionary<string, DataField> ByName;
    }

    private static readonly ConcurrentDictionary<Type, Entry> _cache = new();

    public static IReadOnlyList<DataField> Of(Type type) => Get(type).All;

    public static DataField? Find(Type type, string name) => Get(type).ByName.GetValueOrDefault(name);

    /// <summary>The field a mistyped name most likely meant (same letters in another case, or one or two letters off), for "did you mean" hints.</summary>
    public static string? Suggest(Type type, string name)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var f in Get(type).All)
        {
            var d = Distance(f.Name.ToLowerInvariant(), name.ToLowerInvariant());
            if (d < bestDistance)
            {
                bestDistance = d;
                best = f.Name;
            }
        }
        return best != null && bestDistance <= Math.Min(2, name.Length / 2) ? best : null;
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) prev[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    private static Entry Get(Type type) => _cache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var b = t; b != null && b != typeof(object) && b != typeof(Component); b = b.BaseType) chain.Add(b);
        chain.Reverse();
        var byName = new Dictionary<string, DataField>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var level in chain)
        {
            foreach (var f in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsData(f)) continue;
                var name = DataName(f);
                // A field declared again lower down hides the one above.
                if (!byName.ContainsKey(name)) order.Add(name);
                byName[name] = new DataField(f, name);
            }
        }
        return new Entry { All = order.Select(n => byName[n]).ToArray(), ByName = byName };
    });

    private static bool IsData(FieldInfo f)
    {
        if (f.IsLiteral || f.IsStatic || f.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        if (f.IsPublic) return true;
        return f.IsDefined(typeof(SerializedAttribute), false);
    }

    private static string DataName(FieldInfo f)
    {
        // "[field: Serialized]" on an auto-property marks its hidden backing field "<Name>k__BackingField".
        if (f.IsDefined(typeof(CompilerGeneratedAttribute), false) && f.Name.StartsWith('<'))
        {
            var end = f.Name.IndexOf('>');
            if (end > 1) return f.Name[1..end];
        }
        return f.Name;
    }
}
