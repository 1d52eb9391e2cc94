namespace LittlePlanets.Engine;

public sealed partial class AnimatorController
{
    private static readonly object _registryLock = new();
    private static readonly Dictionary<string, Func<AnimatorController>> _builders = new(StringComparer.Ordinal);
    /// <summary>Built ones by name; ones read from files by their path, so two content folders never mix.</summary>
    private static readonly Dictionary<string, AnimatorController?> _loaded = new(StringComparer.Ordinal);
    private static readonly AsyncLocal<string?> _contentRoot = new();

    /// <summary>The folder that holds animations/NAME.yaml: <see cref="Content.Root"/> unless set for this flow of work.</summary>
    public static string ContentRoot
    {
        get => _contentRoot.Value ?? Content.Root;
        set => _contentRoot.Value = value;
    }

    /// <summary>Makes a controller built in code available to <see cref="Load"/> under its name.</summary>
    public static void Register(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        Register(controller.Name, () => controller);
    }

    /// <summary>Registers a builder that runs once, on the first <see cref="Load"/> of the name.</summary>
    public static void Register(string name, Func<AnimatorController> build)
    {
        lock (_registryLock)
        {
            _builders[name] = build;
            _loaded.Remove(name);
        }
    }

    /// <summary>
    /// The controller of that name: a registered one, else content/animations/NAME.yaml. Loaded once
    /// and shared. A missing or broken file logs its errors and gives null.
    /// </summary>
    public static AnimatorController? Load(string name)
    {
        var path = Path.Combine(ContentRoot, "animations", name + ".yaml");
        lock (_registryLock)
        {
            var key = _builders.ContainsKey(name) ? name : path;
            if (_loaded.TryGetValue(key, out var cached)) return cached;
            AnimatorController? result = null;
            if (_builders.TryGetValue(name, out var build))
            {
                result = build();
            }
            else
            {
                if (!File.Exists(path))
                {
                    Log.Error($"animation controller '{name}' not found (looked for {path})");
                }
                else
                {
                    try
                    {
                        result = FromYaml(File.ReadAllText(path), path);
                    }
                    catch (AnimationDataException e)
                    {
                        foreach (var line in e.Errors) Log.Error(line);
                    }
                    catch (IOException e)
                    {
                        Log.Error($"{path}: {e.Message}");
                    }
                }
            }
            _loaded[key] = result;
            return result;
        }
    }

    /// <summary>Forgets loaded controllers and registrations (tests, content reloads).</summary>
    public static void ClearRegistry()
    {
        lock (_registryLock)
        {
            _builders.Clear();
            _loaded.Clear();
        }
    }
}
