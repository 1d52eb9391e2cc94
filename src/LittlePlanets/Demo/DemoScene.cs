/*
 * Builds a scene in code: camera, light and ambient settings first, then a tilted pivot holding
 * the planet, a halo and an orbiting moon. Models are placed by latitude and longitude in the
 * planet's local space, so they turn with it when its Spinner runs. Place and the random scatter
 * both ask PlanetBuilder for the ground height under a direction, and MakeClean swaps materials
 * once the models are attached. After the build, motion comes from the Spinner components alone.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;

namespace LittlePlanets.Demo;

/// <summary>
/// A clean little planet turning in space with a village, trees, a wind turbine, sheep and a
/// moon, built from the art kit: the scene the game opens on until the level scenes take over.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const float PlanetRadius = 5f;
    /// <summary>
    /// Goes to both PlanetBuilder.Build and SurfaceRadius, together with the biome and radius. The
    /// calls must agree, or models would float above or sink into the ground. It also seeds the
    /// scatter, so changing it moves the trees as well as the hills.
    /// </summary>
    private const int Seed = 11;
    private const Biome PlanetBiome = Biome.Grass;

    public static Scene Build()
    {
        var scene = new Scene(Name);
        AddTo(scene);
        return scene;
    }

    /// <summary>Adds the demo's objects to <paramref name="scene"/> (the scene service builds code scenes this way).</summary>
    public static void AddTo(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0f, 8f, -34f);
        cameraObject.Transform.LookAt(new Vector3(0f, -0.4f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 36f;
        camera.NearClip = 1f;
        camera.FarClip = 400f;
        camera.Background = Color.FromHex("#080B1E");
        camera.Fog = FogMode.Linear;
        camera.FogColor = Color.FromHex("#2A3A6A");
        // The camera stands about 34.9 units from the origin, so a planet of radius 5 spans
        // roughly 30 to 40. Fog from 31 to 48 therefore leaves the near side clear and only partly
        // hazes the far side. Moving the camera means retuning both distances.
        camera.FogStart = 31f;
        camera.FogEnd = 48f;
        cameraObject.AddComponent<SkyGradient>();
        cameraObject.AddComponent<Starfield>();
        scene.Add(cameraObject);

        var sun = new SceneObject("Sun");
        sun.Transform.LocalRotation = MathX.LookRotation(new Vector3(0.78f, -0.38f, 0.5f));
        var light = sun.AddComponent<Light>();
        light.Color = Color.FromHex("#FFF1DC");
        light.Intensity = 1.0f;
        scene.Add(sun);

        var lighting = new SceneObject("Lighting");
        var settings = lighting.AddComponent<RenderSettings>();
        settings.AmbientSky = Color.FromHex("#5A6894");
        settings.AmbientGround = Color.FromHex("#3A3250");
        settings.RimColor = Color.FromHex("#7FB2FF");
        settings.RimStrength = 0.4f;
        scene.Add(lighting);

        // Tilted so the village faces the camera; the planet turns under it.
        var pivot = new SceneObject("Planet Pivot");
        pivot.Transform.LocalRotation = MathX.FromEuler(18f, 0f, -12f);
        var planet = PlanetBuilder.Build(Seed, PlanetBiome, PlanetRadius, water: true);
        planet.Tag = "World";
        planet.Transform.SetParent(pivot.Transform, false);
        var villageDir = Direction(12f, 195f);
        var facing = Vector3.Normalize(new Vector3(-0.2f, 0.9f, -0.55f));
        // The pivot's tilt is cancelled here, so in world space the village starts out pointing
        // along the facing direction whatever the tilt is. The tilt still sets the axis the planet
        // spins about, at 6 degrees a second or one turn a minute.
        planet.Transform.LocalRotation = Quaternion.Inverse(pivot.Transform.LocalRotation) * MathX.FromToRotation(villageDir, facing);
        planet.AddComponent<Spinner>().DegreesPerSecond = 6f;

        const float village = 1.6f;
        var turbine = Place(planet, "WindTurbine", 24f, 183f, 200f, village * 1.3f);
        var rotor = turbine == null ? null : ArtKit.FindPart(turbine, "Rotor");
        if (rotor != null)
        {
            var spin = rotor.Object.AddComponent<Spinner>();
            spin.Axis = Vector3.UnitZ;
            spin.DegreesPerSecond = 90f;
        }
        Place(planet, "House", 9f, 192f, 200f, village, lit: true);
        Place(planet, "HouseTall", 15f, 203f, 215f, village, lit: true);
        Place(planet, "HouseRound", 4f, 204f, 190f, village);
        Place(planet, "StreetLamp", 12f, 197f, 0f, village);
        Place(planet, "Teo", 5f, 196f, 200f, village);
        Place(planet, "Sheep", 19f, 173f, 80f, village);
        Place(planet, "Sheep", 16f, 169f, 140f, village);

        // A fixed seed repeats the same layout. The draws happen in a set order, and a rejected
        // spot skips its model, yaw and scale draws, so changing a threshold below also reshuffles
        // the later items.
        var rng = new Random(Seed);
        // TreeRound is listed twice, which gives it two chances in six.
        string[] nature = ["TreeRound", "TreePine", "TreeRound", "Bush", "Rock", "Flowers"];
        for (var i = 0; i < 140; i++)
        {
            var lat = (float)(rng.NextDouble() * 140 - 70);
            var lon = (float)(rng.NextDouble() * 360);
            var dir = Direction(lat, lon);
            // Height above the nominal radius as a fraction of it: ground at 5.03 gives 5.03 / 5 -
            // 1 = 0.006, the cutoff below. The 0.2 there is a straight-line distance between unit
            // directions, about 11.5 degrees of arc.
            var lift = PlanetBuilder.SurfaceRadius(Seed, PlanetBiome, PlanetRadius, dir) / PlanetRadius - 1f;
            // Dry land only, and a clearing for the village.
            if (lift < 0.006f || Vector3.Distance(dir, villageDir) < 0.2f) continue;
            Place(planet, nature[rng.Next(nature.Length)], lat, lon, (float)(rng.NextDouble() * 360), 0.8f + (float)rng.NextDouble() * 0.4f);
        }
        // Must follow the placements, because it walks the planet's children once; a model
        // attached later would keep the shared material.
        MakeClean(planet);
        scene.Add(pivot);
        // Added to the scene rather than to the planet, so it doesn't turn with it. It is aimed
        // once, from the camera's position at this moment.
        scene.Add(BuildHalo(cameraObject.Transform.Position));

        // An empty object at the planet's centre carries the moon, so spinning it swings the moon
        // around its tilted axis. The negative speed runs against the planet's turn, at 90 seconds
        // an orbit.
        var moonOrbit = new SceneObject("Moon Orbit");
        moonOrbit.Transform.LocalRotation = MathX.FromEuler(0f, 0f, -20f);
        moonOrbit.AddComponent<Spinner>().DegreesPerSecond = -4f;
        // An empty object takes the place of a missing model, so the steps below need no null
        // checks.
        var moon = ArtKit.Build("PlanetSmall.Snow") ?? new SceneObject("Moon");
        moon.Name = "Moon";
        moon.Transform.SetParent(moonOrbit.Transform, false);
        moon.Transform.LocalPosition = new Vector3(-3.9f, 8.1f, 1.5f);
        moon.Transform.LocalScale = new Vector3(0.85f);
        moon.AddComponent<Spinner>().DegreesPerSecond = 10f;
        MakeClean(moon);
        scene.Add(moonOrbit);
    }

    /// <summary>A direction from the planet's centre: latitude up from the equator, longitude about +Y from +Z.</summary>
    public static Vector3 Direction(float latitude, float longitude)
    {
        // The result has unit length. For example, (0, 0) gives +Z, (0, 90) gives +X and latitude
        // 90 gives +Y for every longitude.
        var lat = latitude * MathX.Deg2Rad;
        var lon = longitude * MathX.Deg2Rad;
        return new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
    }

    /// <summary>
    /// Returns null after a warning when the kit has no such model, so a caller that uses the
    /// result must check it.
    /// </summary>
    private static SceneObject? Place(SceneObject planet, string model, float latitude, float longitude, float yaw, float scale = 1f, bool lit = false)
    {
        var item = ArtKit.Build(model);
        if (item == null)
        {
            Log.Warning($"The demo has no '{model}' model to place.");
            return null;
        }
        var dir = Direction(latitude, longitude);
        item.Transform.SetParent(planet.Transform, false);
        // Sunk 0.03 into the ground, so that a flat base shows no gap on the curved surface.
        item.Transform.LocalPosition = dir * (PlanetBuilder.SurfaceRadius(Seed, PlanetBiome, PlanetRadius, dir) - 0.03f);
        // The right-hand turn applies first: the model yaws about its own up axis, then that axis
        // is tipped onto the surface direction. Swapped, the yaw would swing the model away from
        // upright.
        item.Transform.LocalRotation = MathX.FromToRotation(Vector3.UnitY, dir) * MathX.AngleAxis(yaw, Vector3.UnitY);
        item.Transform.LocalScale = new Vector3(scale);
        if (lit) ArtKit.SetLit(item, powered: true);
        return item;
    }

    /// <summary>The demo shows a planet already cleaned up: its world parts take a clean copy of the shared world material.</summary>
    private static void MakeClean(SceneObject root)
    {
        // Works on a clone, because setting the blend on the shared material would change other
        // objects that use it.
        var clean = ArtMaterials.World.Clone("World (clean)");
        clean.SetFloat("_Blend", 1f);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Material == ArtMaterials.World) r.Material = clean;
        }
    }

    /// <summary>A soft glow around the planet: a camera-facing square behind it with a radial falloff.</summary>
    private static SceneObject BuildHalo(Vector3 cameraPosition)
    {
        const int size = 128;
        var texture = new Texture(size, size, "Halo");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                // Full strength out to 0.65 of the half-width, then falling to 0 at the edge; at
                // 0.825 it is 0.5, squared to 0.25. With a half-width of 7.25 units the flat part
                // ends near 4.7, inside the planet's radius of 5, so mainly the fading part shows
                // around it. Corners lie beyond 1 and clamp to 0.
                var a = MathX.Clamp01((1f - MathF.Sqrt(dx * dx + dy * dy)) / 0.35f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        }
        texture.MarkChanged();
        var extent = PlanetRadius * 1.45f;
        var n = -Vector3.UnitZ;
        var mesh = new Mesh("Halo")
        {
            Vertices = [new(-extent, -extent, 0), new(-extent, extent, 0), new(extent, extent, 0), new(extent, -extent, 0)],
            Normals = [n, n, n, n],
            UVs = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.MarkChanged();
        var halo = new SceneObject("Halo");
        // Treats the planet as centred on the origin, so the camera's position doubles as the
        // direction to it. The square sits 1.5 units behind the centre, and its local -Z, where
        // the normals point, turns to the camera.
        var toCamera = Vector3.Normalize(cameraPosition);
        halo.Transform.LocalPosition = -toCamera * (PlanetRadius * 0.3f);
        halo.Transform.LocalRotation = MathX.LookRotation(-toCamera);
        var renderer = halo.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material("Halo", "Additive");
        renderer.Material.SetColor("_TintColor", new Color(0.45f, 0.65f, 1f, 0.55f));
        renderer.Material.SetTexture("_MainTex", texture);
        return halo;
    }
}

/// <summary>Turns its object steadily about a local axis.</summary>
public sealed class Spinner : Component
{
    public Vector3 Axis = Vector3.UnitY;
    public float DegreesPerSecond = 10f;

    protected override void OnUpdate()
    {
        // Multiplying on the right turns about the object's own axis, so a starting tilt is kept.
        // Scaling by frame time keeps the speed independent of frame rate.
        Transform.LocalRotation = Transform.LocalRotation * MathX.AngleAxis(DegreesPerSecond * Time.DeltaTime, Axis);
    }
}
