using System.Numerics;
using System.Runtime.CompilerServices;
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Visual;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// Fills the helix with one planet per playable level of the catalogue, each a miniature of the
/// level's own planet (its ground, town, devices and dressing) in its unwon and its won look, so a
/// player knows the planet he picks. A later level appears as soon as its scene exists. A short
/// campaign goes round the helix more than once, so the spiral is always long enough to wrap.
/// </summary>
public class HelixPlanetBuilder : Component
{
    /// <summary>Radius of a helix planet, in the helix's local units.</summary>
    public float PlanetRadius = 1.25f;
    /// <summary>Fewest planets on the helix: the campaign is repeated until there are this many.</summary>
    public int MinimumPlanets = 12;
    /// <summary>Radius of the level planets the miniatures are made from.</summary>
    public float LevelPlanetRadius = 5f;
    /// <summary>Turn about the vertical that shows a miniature the face its level shows first.</summary>
    public float FacingYaw = 90f;

    private static readonly ConditionalWeakTable<Runtime, Dictionary<string, SceneObject?>> Miniatures = new();

    /// <summary>The playable levels in catalogue order.</summary>
    public List<string> PlayableLevels()
    {
        var levels = new List<string>();
        var data = DataManager.Inst;
        if (data == null) return levels;
        foreach (var entry in data.LevelStates)
        {
            if (entry == null || string.IsNullOrEmpty(entry.LevelFileName)) continue;
            if (Runtime.Scenes.Exists(entry.GetLevelOrMovieName()) && Runtime.Scenes.Exists(entry.LevelFileName)) levels.Add(entry.LevelFileName);
        }
        return levels;
    }

    /// <summary>Makes the planets as children of this object, unless it already has some.</summary>
    public void BuildPlanets()
    {
        if (GetComponentInChildren<LevelSelectItem>(includeInactive: true) != null) return;
        var levels = PlayableLevels();
        if (levels.Count == 0)
        {
            Log.Warning("The level catalogue names no level that exists; the helix stays empty", this);
            return;
        }
        var count = levels.Count * (int)Math.Ceiling(MinimumPlanets / (double)levels.Count);
        for (var i = 0; i < count; i++) BuildPlanet(levels[i % levels.Count]);
    }

    private void BuildPlanet(string level)
    {
        var planet = new SceneObject("Planet " + level);
        planet.Transform.SetParent(Transform, keepWorldPose: false);
        var item = planet.AddComponent<LevelSelectItem>();
        item.LevelFileName = level;
        var collider = planet.AddComponent<SphereCollider>();
        collider.Radius = PlanetRadius;
        item.DirtyLevel = AddMiniature(planet, level, clean: false);
        item.CleanLevel = AddMiniature(planet, level, clean: true);
        item.CleanLevel?.SetActive(false);
    }

    private SceneObject? AddMiniature(SceneObject planet, string level, bool clean)
    {
        var prototype = MiniatureOf(level, clean);
        if (prototype == null) return null;
        var copy = Runtime.Instantiate(prototype, planet.Transform);
        copy.Name = clean ? "Clean" : "Dirty";
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One * (PlanetRadius / LevelPlanetRadius);
        return copy;
    }

    private SceneObject? MiniatureOf(string level, bool clean)
    {
        var cache = Miniatures.GetOrCreateValue(Runtime);
        var key = level + (clean ? "|clean" : "|dirty");
        if (cache.TryGetValue(key, out var made)) return made;
        var roots = Runtime.Scenes.BuildDetached(level, out var errors);
        SceneObject? world = null;
        foreach (var root in roots)
        {
            world = FindWorld(root);
            if (world != null) break;
        }
        if (world == null)
        {
            Log.Warning($"The helix has no planet model for '{level}'" + (errors.Count > 0 ? ": " + errors[0] : " (no object tagged World)"), this);
            cache[level + "|clean"] = cache[level + "|dirty"] = null;
            return null;
        }
        var ground = SmallGround(world);
        foreach (var look in new[] { false, true })
        {
            var miniature = CopyVisuals(world, look) ?? new SceneObject(world.Name);
            // The same ground at the helix's size needs fewer triangles.
            var groundRenderer = miniature.GetComponent<MeshRenderer>();
            if (groundRenderer != null && ground != null)
            {
                var small = new SceneObject("Ground");
                small.Transform.SetParent(miniature.Transform, keepWorldPose: false);
                small.Transform.LocalScale = Vector3.One * LevelPlanetRadius;
                var r = small.AddComponent<MeshRenderer>();
                r.Mesh = ground;
                r.Material = groundRenderer.Material;
                r.CastShadows = false;
                groundRenderer.Enabled = false;
            }
            var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, FacingYaw * MathF.PI / 180f);
            miniature.Transform.LocalRotation = Quaternion.Concatenate(world.Transform.LocalRotation, facing);
            miniature.Transform.LocalPosition = Vector3.Zero;
            cache[level + (look ? "|clean" : "|dirty")] = miniature;
        }
        return cache[key];
    }

    /// <summary>
    /// The helix-sized version of the level's ground when the level stands on a stock planet (same
    /// biome and seed, fewer triangles); null keeps the level's own mesh.
    /// </summary>
    private Mesh? SmallGround(SceneObject world)
    {
        var mesh = world.GetComponent<MeshRenderer>()?.Mesh;
        var parts = mesh?.Name.Split('/');
        if (parts is not { Length: >= 3 } || parts[0] != "Planet") return null;
        var small = Models.Build("PlanetSmall." + parts[1])?.GetComponent<MeshRenderer>()?.Mesh;
        var smallParts = small?.Name.Split('/');
        return smallParts is { Length: >= 3 } && smallParts[2] == parts[2] ? small : null;
    }

    private static SceneObject? FindWorld(SceneObject obj)
    {
        if (obj.CompareTag("World")) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindWorld(child.Object);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A copy of the object's drawn parts only: transforms and mesh renderers, nothing that acts.</summary>
    private static SceneObject? CopyVisuals(SceneObject source, bool clean)
    {
        if (!source.ActiveSelf) return null;
        // Stepping stones are lost at the helix's size and cost a draw each.
        if (source.GetComponent<PathStones>() != null) return null;
        // What the win removes is gone from the won look.
        if (clean && (source.GetComponent<ShrinkAndDestroy>() != null || source.GetComponent<FadeImageOnWin>() != null)) return null;
        SceneObject? copy = null;
        var renderer = source.GetComponent<MeshRenderer>();
        // Renderers the win switches on (growing trees) show only in the won look.
        var shows = renderer is { Mesh: not null, Material: not null, Visible: true } && (renderer.Enabled || clean && source.GetComponent<TreeTransition>() != null);
        if (shows)
        {
            copy = new SceneObject(source.Name);
            var r = copy.AddComponent<MeshRenderer>();
            r.Mesh = renderer!.Mesh;
            r.Material = clean ? CleanMaterial(renderer.Material!) : renderer.Material;
            r.CastShadows = false;
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyVisuals(child.Object, clean);
            if (childCopy == null) continue;
            copy ??= new SceneObject(source.Name);
            childCopy.Transform.SetParent(copy.Transform, keepWorldPose: false);
            childCopy.Transform.LocalPosition = child.LocalPosition;
            childCopy.Transform.LocalRotation = child.LocalRotation;
            childCopy.Transform.LocalScale = child.LocalScale;
        }
        return copy;
    }

    private static Material CleanMaterial(Material dirty) =>
        Assets.Get<Material>(dirty.Name + ".Clean") ?? dirty;
}
