using System.Reflection;

[assembly: LittlePlanets.Engine.SceneComponents]

namespace LittlePlanets.Engine;

/// <summary>The public components of this assembly may be named by scene data (the engine's and the game's are).</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class SceneComponentsAttribute : Attribute;

/// <summary>A component that code adds and scene data must not (drivers, tools).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class NotInScenesAttribute : Attribute;

/// <summary>
/// Component types by name across the loaded assemblies (the game's live in LittlePlanets.Game),
/// by simple name or full name. Built once and rebuilt when assemblies are loaded. Scene data may
/// make only the components meant for it: public, of an assembly marked
/// <see cref="SceneComponentsAttribute"/>, and not marked <see cref="NotInScenesAttribute"/>.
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
        var allowed = candidates.Where(MeantForScenes).ToList();
        if (allowed.Count == 0)
        {
            error = $"component '{name}' cannot be made by scene data ({WhyNot(candidates[0])})";
            return null;
        }
        if (allowed.Count > 1)
        {
            error = $"component name '{name}' is ambiguous: {string.Join(", ", allowed.Select(static t => t.FullName))}";
            return null;
        }
        return allowed[0];
    }

    private static bool MeantForScenes(Type t) => WhyNot(t) == null;

    private static string? WhyNot(Type t)
    {
        if (!t.IsVisible) return "it is not public";
        if (t.IsDefined(typeof(NotInScenesAttribute), inherit: false)) return "code adds it, scenes do not";
        if (!t.Assembly.IsDefined(typeof(SceneComponentsAttribute))) return $"{t.Assembly.GetName().Name} holds no scene components";
        return null;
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
