namespace LittlePlanets.Engine;

/// <summary>
/// Named assets that scene data refers to: meshes, materials, templates, and any type another
/// system registers (animation controllers, sound banks...). An asset is either registered under
/// a name or produced on demand by a resolver of its type; resolved assets are cached until
/// <see cref="ClearCache"/> (scene changes release them). Registrations are the program's, shared
/// by every runtime; resolved assets are cached per content folder, so runtimes reading different
/// copies of the content never swap templates. Safe to use from several threads.
/// </summary>
public static class Assets
{
    private static readonly Lock _lock = new();
    private static readonly Dictionary<(Type, string), object> _registered = new();
    private static readonly Dictionary<(Type, string, string), object> _cache = new();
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
        lock (_lock) _registered[(typeof(T), name)] = asset;
    }

    public static bool Unregister<T>(string name) where T : class
    {
        lock (_lock) return _registered.Remove((typeof(T), name));
    }

    /// <summary>Adds a way to produce assets of a type by name; resolvers added later are asked first. Return null for names it does not know.</summary>
    public static void RegisterResolver<T>(Func<string, T?> resolver) where T : class
    {
        DeclareType(typeof(T));
        lock (_lock)
        {
            // Replaced, not changed, so a lookup running beside it keeps a whole list.
            var list = _resolvers.TryGetValue(typeof(T), out var old) ? new List<Func<string, object?>>(old) : new List<Func<string, object?>>();
            list.Insert(0, name => resolver(name));
            _resolvers[typeof(T)] = list;
        }
    }

    public static T? Get<T>(string name) where T : class => Get(typeof(T), name) as T;

    /// <summary>The asset of that type and name: registered, cached, or from a resolver; null when none knows it.</summary>
    public static object? Get(Type type, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var cacheKey = (type, name, Content.Root);
        List<Func<string, object?>>? list;
        lock (_lock)
        {
            if (_registered.TryGetValue((type, name), out var asset)) return asset;
            if (_cache.TryGetValue(cacheKey, out asset)) return asset;
            if (!_resolvers.TryGetValue(type, out list)) return null;
        }
        // Resolved outside the lock: a resolver may ask for other assets.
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
            lock (_lock)
            {
                // Two threads may resolve the same name at once; both use the first one cached.
                if (_cache.TryGetValue(cacheKey, out var first)) return first;
                _cache[cacheKey] = found;
            }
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
        lock (_lock) _cache.Clear();
        CacheCleared?.Invoke();
    }

    /// <summary>Forgets registered assets as well (tests).</summary>
    internal static void ClearRegistered()
    {
        lock (_lock) _registered.Clear();
    }
}
