namespace LittlePlanets.Engine;

/// <summary>
/// Named assets that scene data refers to: meshes, materials, templates, and any type another
/// system registers (animation controllers, sound banks...). An asset is either registered under
/// a name or produced on demand by a resolver of its type; resolved assets are cached until
/// <see cref="ClearCache"/> (scene changes release them). Main thread only.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<(Type, string), object> _registered = new();
    private static readonly Dictionary<(Type, string), object> _cache = new();
    private static readonly Dictionary<Type, List<Func<string, object?>>> _resolvers = new();
    private static readonly HashSet<Type> _types = new();

    static Assets()
    {
        DeclareType(typeof(Mesh));
        DeclareType(typeof(Material));
        DeclareType(typeof(RenderTarget));
        RegisterResolver(Template.FromContent);
        // Scene data names animation controllers too (content/animations/NAME.yaml or registered ones).
        RegisterResolver(AnimatorController.Load);
    }

    /// <summary>Raised after the cache was dropped, so owners of other caches can drop theirs.</summary>
    public static event Action? CacheCleared;

    /// <summary>Makes a type an asset type: scene data names its values and copies share them.</summary>
    public static void DeclareType(Type type)
    {
        lock (_types) _types.Add(type);
    }

    public static void Register<T>(string name, T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        DeclareType(typeof(T));
        _registered[(typeof(T), name)] = asset;
    }

    public static bool Unregister<T>(string name) where T : class => _registered.Remove((typeof(T), name));

    /// <summary>Adds a way to produce assets of a type by name; resolvers added later are asked first. Return null for names it does not know.</summary>
    public static void RegisterResolver<T>(Func<string, T?> resolver) where T : class
    {
        DeclareType(typeof(T));
        if (!_resolvers.TryGetValue(typeof(T), out var list)) _resolvers[typeof(T)] = list = new List<Func<string, object?>>();
        list.Insert(0, name => resolver(name));
    }

    public static T? Get<T>(string name) where T : class => Get(typeof(T), name) as T;

    /// <summary>The asset of that type and name: registered, cached, or from a resolver; null when none knows it.</summary>
    public static object? Get(Type type, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var key = (type, name);
        if (_registered.TryGetValue(key, out var asset)) return asset;
        if (_cache.TryGetValue(key, out asset)) return asset;
        if (!_resolvers.TryGetValue(type, out var list)) return null;
        foreach (var resolve in list)
        {
            object? found;
            try
            {
                found = resolve(name);
            }
            catch (Exception e)
            {
                Log.Error($"loading {type.Name} '{name}' failed: {e.Message}");
                continue;
            }
            if (found == null) continue;
            _cache[key] = found;
            return found;
        }
        return null;
    }

    /// <summary>True for types whose values are named assets, shared rather than copied.</summary>
    public static bool IsAssetType(Type type)
    {
        lock (_types)
        {
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                if (_types.Contains(t)) return true;
            }
        }
        return false;
    }

    /// <summary>Drops every resolved asset (registered ones stay); the next use resolves again.</summary>
    public static void ClearCache()
    {
        _cache.Clear();
        CacheCleared?.Invoke();
    }

    /// <summary>Forgets registered assets as well (tests).</summary>
    internal static void ClearRegistered() => _registered.Clear();
}
