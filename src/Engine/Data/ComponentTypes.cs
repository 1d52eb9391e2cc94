using System.Reflection;

namespace LittlePlanets.Engine;

/// <summary>
/// Component types by name across the loaded assemblies (the game's live in LittlePlanets.Game),
/// by simple name or full name. Built once and rebuilt when assemblies are loaded.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object _lock = new();
    private static Dictionary<string, List<Type>>? _byName;
    private static bool _probedBaseDirectory;

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += static (_, _) =>
        {
            lock (_lock) _byName = null;
        };
    }

    /// <summary>The component type of that name, or null with the reason.</summary>
    public static Type? Find(string name, out string? error)
    {
        error = null;
        var candidates = Lookup(name);
        if (candidates == null && !_probedBaseDirectory)
        {
            // Game assemblies load lazily; a scene may name a type before any code touched it.
            LoadGameAssemblies();
            candidates = Lookup(name);
        }
        if (candidates == null)
        {
            error = $"unknown component '{name}'";
            return null;
        }
        if (candidates.Count > 1)
        {
            error = $"component name '{name}' is ambiguous: {string.Join(", ", candidates.Select(static t => t.FullName))}";
            return null;
        }
        return candidates[0];
    }

    private static List<Type>? Lookup(string name)
    {
        lock (_lock)
        {
            _byName ??= Build();
            return _byName.GetValueOrDefault(name);
        }
    }

    private static Dictionary<string, List<Type>> Build()
    {
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type?[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !t.IsSubclassOf(typeof(Component))) continue;
                Add(map, t.Name, t);
                if (t.FullName != null && t.FullName != t.Name) Add(map, t.FullName, t);
            }
        }
        return map;
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    private static void LoadGameAssemblies()
    {
        _probedBaseDirectory = true;
        try
        {
            var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(static a => a.GetName().Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
            foreach (var path in Directory.EnumerateFiles(AppContext.BaseDirectory, "LittlePlanets*.dll"))
            {
                var name = System.IO.Path.GetFileNameWithoutExtension(path);
                if (loaded.Contains(name)) continue;
                try
                {
                    Assembly.Load(AssemblyName.GetAssemblyName(path));
                }
                catch (Exception e) when (e is IOException or BadImageFormatException)
                {
                    Log.Warning($"could not load {name}: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not look for game assemblies: {e.Message}");
        }
    }
}
