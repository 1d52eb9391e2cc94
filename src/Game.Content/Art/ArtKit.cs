using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content;

/// <summary>
/// The procedural art kit: every model of the game built from code, registered by name in
/// <see cref="Models"/> so scene data can say <c>model: Battery</c>. Each mesh is built once and
/// cached; every build returns a fresh object tree that shares the cached meshes and the shared
/// materials of <see cref="ArtMaterials"/>.
/// </summary>
public static class ArtKit
{
    private static readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> _triangleCounts = new(StringComparer.Ordinal);
    private static readonly Lock _lock = new();
    private static IReadOnlyDictionary<string, ModelEntry>? _catalogue;
    private static bool _materialsNamed;

    /// <summary>
    /// Registers every model with the engine's model registry and every icon of <see cref="ArtIcons"/>
    /// with its icon registry, and lets scene data name the kit's shared materials ("Glow.Battery",
    /// "GlowRing"...). Safe to call more than once.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (var entry in Catalogue.Values) Models.Register(entry.Name, entry.Build);
        ArtIcons.RegisterAll();
        lock (_lock)
        {
            if (_materialsNamed) return;
            _materialsNamed = true;
        }
        Assets.RegisterResolver(ArtMaterials.Find);
    }

    /// <summary>Names of every model in the kit.</summary>
    public static IEnumerable<string> ModelNames => Catalogue.Keys;

    public static bool Has(string name) => Catalogue.ContainsKey(name);

    /// <summary>A fresh object tree of the named model, or null when the kit has no such model.</summary>
    public static SceneObject? Build(string name) => Catalogue.TryGetValue(name, out var e) ? e.Build() : null;

    /// <summary>Triangles drawn by the whole model tree (every renderer, active or not).</summary>
    public static int TriangleCount(string name)
    {
        lock (_lock)
        {
            if (_triangleCounts.TryGetValue(name, out var n)) return n;
        }
        var root = Build(name) ?? throw new KeyNotFoundException($"The art kit has no model '{name}'.");
        var count = 0;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) count += r.Mesh?.TriangleCount ?? 0;
        lock (_lock) _triangleCounts[name] = count;
        return count;
    }

    /// <summary>The most triangles the model may use: the software renderer is bound by triangles.</summary>
    public static int TriangleBudget(string name) =>
        Catalogue.TryGetValue(name, out var e) ? e.Budget : throw new KeyNotFoundException($"The art kit has no model '{name}'.");

    /// <summary>The glow colour of a device kind: its socket ring, its lights and its beams; white for "no kind".</summary>
    public static Color GlowColor(ItemType kind) => kind switch
    {
        ItemType.SolarPanel => Color.FromHex("#FFC23D"),
        ItemType.Battery => Color.FromHex("#5CE27A"),
        ItemType.WindTurbine => Color.FromHex("#6FD3FF"),
        ItemType.Waste => Color.FromHex("#C98A4B"),
        ItemType.CarbonCapture => Color.FromHex("#B57BFF"),
        ItemType.EnergyCube => Color.FromHex("#FF6FB5"),
        ItemType.WaterTreatment => Color.FromHex("#3D7BFF"),
        ItemType.WasteToEnergy => Color.FromHex("#FF5A2E"),
        ItemType.SuperSolarSpear => Color.FromHex("#FFF3A0"),
        ItemType.LightReflector => Color.FromHex("#E6F7FF"),
        _ => Color.White,
    };

    /// <summary>Every kind of device, without the "no kind" MAX.</summary>
    public static IReadOnlyList<ItemType> DeviceKinds { get; } = Enum.GetValues<ItemType>().Where(k => k != ItemType.MAX).ToArray();

    /// <summary>The model name of a device kind.</summary>
    public static string DeviceModel(ItemType kind) => kind switch
    {
        ItemType.SolarPanel => "SolarSpear",
        ItemType.Battery => "Battery",
        ItemType.WindTurbine => "WindTurbine",
        ItemType.Waste => "WastePellet",
        ItemType.CarbonCapture => "CarbonCapture",
        ItemType.EnergyCube => "EnergyCube",
        ItemType.WaterTreatment => "WaterPump",
        ItemType.WasteToEnergy => "WasteToEnergy",
        ItemType.SuperSolarSpear => "SuperSolarSpear",
        ItemType.LightReflector => "LightReflector",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a device kind."),
    };

    /// <summary>Window glass colour ("_Color" of the "Windows" part's material).</summary>
    public static Color WindowColor(bool powered) => powered ? Palette.WindowPowered : Palette.WindowUnpowered;

    /// <summary>Window emission ("_Emission" of the "Windows" part's material).</summary>
    public static Color WindowEmission(bool powered) => powered ? Palette.WindowGlowPowered : Color.Black;

    /// <summary>Lights or darkens the windows (or lamp) of one model instance, on its own material copy.</summary>
    public static void SetLit(SceneObject model, bool powered, string part = "Windows")
    {
        var t = FindPart(model, part);
        var mat = t?.Object.GetComponent<MeshRenderer>()?.OwnMaterial;
        if (mat == null)
        {
            Log.Warning($"'{model.Name}' has no '{part}' part to light.", model);
            return;
        }
        mat.SetColor("_Color", WindowColor(powered));
        mat.SetColor("_Emission", WindowEmission(powered));
    }

    /// <summary>A descendant by name at any depth (models keep part names unique).</summary>
    public static Transform? FindPart(SceneObject model, string name)
    {
        if (model.Name == name) return model.Transform;
        foreach (var child in model.Transform.Children)
        {
            var hit = FindPart(child.Object, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>A cached mesh by key, built on first use.</summary>
    public static Mesh CachedMesh(string key, Func<Mesh> build)
    {
        lock (_lock)
        {
            if (_meshes.TryGetValue(key, out var hit)) return hit;
        }
        var mesh = build();
        mesh.Name = key;
        lock (_lock)
        {
            // Another caller may have won the race; keep the first so meshes stay shared.
            if (_meshes.TryGetValue(key, out var hit)) return hit;
            _meshes[key] = mesh;
            return mesh;
        }
    }

    /// <summary>A mesh built by <paramref name="draw"/> into a fresh builder, cached by key.</summary>
    public static Mesh CachedMesh(string key, Action<MeshBuilder> draw, bool twoTone = false) =>
        CachedMesh(key, () =>
        {
            var b = new MeshBuilder(twoTone);
            draw(b);
            return b.ToMesh(key);
        });

    /// <summary>A cached mesh by key, or null when none has been built (scene data names meshes).</summary>
    public static Mesh? FindMesh(string key)
    {
        lock (_lock) return _meshes.GetValueOrDefault(key);
    }

    private static IReadOnlyDictionary<string, ModelEntry> Catalogue
    {
        get
        {
            if (_catalogue != null) return _catalogue;
            var all = new Dictionary<string, ModelEntry>(StringComparer.Ordinal);
            IEnumerable<ModelEntry>[] groups =
            [
                TownArt.Entries(), NatureArt.Entries(), DeviceArt.Entries(), TeoArt.Entries(),
                PropArt.Entries(), CreatureArt.Entries(), PlanetArt.Entries(),
                MagicCreatureArt.Entries(),
                WaterArt.Entries(),
                CarbonArt.Entries(),
                FeedbackArt.Entries(),
                WhimsyArt.Entries(),
            ];
            foreach (var group in groups)
            {
                foreach (var e in group)
                {
                    if (!all.TryAdd(e.Name, e)) throw new InvalidOperationException($"Two art models are named '{e.Name}'.");
                }
            }
            return _catalogue = all;
        }
    }
}

/// <summary>One model of the kit: its name, its triangle budget and its builder.</summary>
internal readonly record struct ModelEntry(string Name, int Budget, Func<SceneObject> Build);
