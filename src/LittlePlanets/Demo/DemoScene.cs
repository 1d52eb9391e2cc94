using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Demo;

/// <summary>
/// A small planet turning in space with a village, trees, a wind turbine and a moon: the scene
/// the game opens on until the level scenes take over.
/// </summary>
public static class DemoScene
{
    public const float PlanetRadius = 2f;

    /// <summary>The planet's colour (water, beaches, meadows, hills) — tests look for it at the centre.</summary>
    public static readonly Color Meadow = Color.FromHex("#7CC36A");
    public static readonly Color Ocean = Color.FromHex("#2C73B8");

    public static Scene Build()
    {
        var scene = new Scene("Demo");

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0f, 3.2f, -13.6f);
        cameraObject.Transform.LookAt(new Vector3(0f, -0.15f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 36f;
        camera.NearClip = 0.3f;
        camera.FarClip = 200f;
        camera.Background = Color.FromHex("#080B1E");
        camera.Fog = FogMode.Linear;
        camera.FogColor = Color.FromHex("#2A3A6A");
        camera.FogStart = 12.5f;
        camera.FogEnd = 19f;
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
        var planet = BuildPlanet(out var surface);
        planet.Transform.SetParent(pivot.Transform, false);
        // Turn the village towards the camera, a little above the middle of the disc.
        var village = Direction(12f, 195f);
        var facing = Vector3.Normalize(new Vector3(-0.2f, 0.9f, -0.55f));
        planet.Transform.LocalRotation = Quaternion.Inverse(pivot.Transform.LocalRotation) * MathX.FromToRotation(village, facing);
        var spin = planet.AddComponent<Spinner>();
        spin.DegreesPerSecond = 6f;

        var rng = new Random(11);
        Place(planet, BuildTurbine(), surface, latitude: 24f, longitude: 180f, yaw: 30f, scale: 1.5f);
        Place(planet, BuildHouse(Color.FromHex("#F4EBDD"), Color.FromHex("#D9644A")), surface, 8f, 192f, 165f, 1.5f);
        Place(planet, BuildHouse(Color.FromHex("#F1E3C8"), Color.FromHex("#4F7FC0")), surface, 15f, 204f, 215f, 1.5f);
        Place(planet, BuildHouse(Color.FromHex("#FAF3E8"), Color.FromHex("#E0A040")), surface, 2f, 206f, 190f, 1.5f);
        for (var i = 0; i < 90; i++)
        {
            var lat = (float)(rng.NextDouble() * 110 - 50);
            var lon = (float)(rng.NextDouble() * 360);
            var dir = Direction(lat, lon);
            var h = surface(dir);
            // Trees grow on land only, not too close to the village.
            if (h < PlanetRadius * 1.006f || h > PlanetRadius * 1.05f || Vector3.Distance(dir, village) < 0.2f) continue;
            Place(planet, BuildTree(rng), surface, lat, lon, (float)(rng.NextDouble() * 360), 0.65f + (float)rng.NextDouble() * 0.3f);
        }

        // Each tree is added to the scene once it is whole.
        scene.Add(pivot);
        scene.Add(BuildHalo(cameraObject.Transform.Position));

        var moonOrbit = new SceneObject("Moon Orbit");
        moonOrbit.Transform.LocalRotation = MathX.FromEuler(0f, 0f, -20f);
        var orbitSpin = moonOrbit.AddComponent<Spinner>();
        orbitSpin.DegreesPerSecond = -4f;
        var moon = new SceneObject("Moon");
        moon.Transform.SetParent(moonOrbit.Transform, false);
        moon.Transform.LocalPosition = new Vector3(-1.55f, 3.25f, 0.6f);
        var moonRenderer = moon.AddComponent<MeshRenderer>();
        moonRenderer.Mesh = Icosphere.Build(2, 0.34f, dir => 1f + 0.06f * Noise.Fractal(dir * 3.1f + new Vector3(9, 2, 5), 3),
            (dir, h) => Color.Lerp(Color.FromHex("#B7B2C4"), Color.FromHex("#8C86A0"), MathX.InverseLerp(1.03f, 0.97f, h)), "Moon");
        moonRenderer.Material = new Material("Moon", "Lit");
        scene.Add(moonOrbit);

        return scene;
    }

    private static SceneObject BuildPlanet(out Func<Vector3, float> surfaceAt)
    {
        var obj = new SceneObject("Planet") { Tag = "World" };
        const float sea = 1f;
        static float Height(Vector3 dir)
        {
            var n = Noise.Fractal(dir * 1.7f, 4);
            var h = 1f + 0.085f * n;
            return MathF.Max(h, sea);
        }
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Icosphere.Build(3, PlanetRadius, Height, PlanetColor, "Planet");
        renderer.Material = new Material("Planet", "Lit");
        renderer.Material.SetColor("_SpecColor", new Color(0.6f, 0.7f, 0.8f, 0.12f));
        surfaceAt = dir => PlanetRadius * Height(Vector3.Normalize(dir));
        return obj;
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
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var a = MathX.Clamp01((1f - r) / 0.35f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        }
        texture.MarkChanged();
        var halo = new SceneObject("Halo");
        var extent = PlanetRadius * 1.45f;
        var mesh = new Mesh("Halo")
        {
            Vertices = [new(-extent, -extent, 0), new(-extent, extent, 0), new(extent, extent, 0), new(extent, -extent, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UVs = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.MarkChanged();
        var toCamera = Vector3.Normalize(cameraPosition);
        halo.Transform.LocalPosition = -toCamera * 0.6f;
        halo.Transform.LocalRotation = MathX.LookRotation(-toCamera);
        var renderer = halo.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material("Halo", "Additive");
        renderer.Material.SetColor("_TintColor", new Color(0.45f, 0.65f, 1f, 0.55f));
        renderer.Material.SetTexture("_MainTex", texture);
        return halo;
    }

    private static Color PlanetColor(Vector3 dir, float h)
    {
        if (h <= 1.0005f)
        {
            // Deeper water further from the coast reads as a darker blue.
            var depth = MathX.Clamp01(-Noise.Fractal(dir * 1.7f, 4) * 6f);
            return Color.Lerp(Color.FromHex("#4FA9D8"), Ocean, depth);
        }
        if (h < 1.004f) return Color.FromHex("#E6D49B");
        if (h < 1.03f) return Color.Lerp(Meadow, Color.FromHex("#62A85A"), MathX.InverseLerp(1.004f, 1.03f, h));
        if (h < 1.05f) return Color.FromHex("#8FA864");
        if (h < 1.065f) return Color.FromHex("#9C8F84");
        return Color.FromHex("#F3F1EC");
    }

    public static Vector3 Direction(float latitude, float longitude)
    {
        var lat = latitude * MathX.Deg2Rad;
        var lon = longitude * MathX.Deg2Rad;
        return new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
    }

    private static void Place(SceneObject planet, SceneObject item, Func<Vector3, float> surface, float latitude, float longitude, float yaw, float scale)
    {
        var dir = Direction(latitude, longitude);
        item.Transform.SetParent(planet.Transform, false);
        item.Transform.LocalPosition = dir * (surface(dir) - 0.01f);
        item.Transform.LocalRotation = MathX.FromToRotation(Vector3.UnitY, dir) * MathX.AngleAxis(yaw, Vector3.UnitY);
        item.Transform.LocalScale = new Vector3(scale);
    }

    private static SceneObject BuildTree(Random rng)
    {
        var tree = new SceneObject("Tree");
        var b = new MeshBuilder();
        var scale = 1f;
        b.Frustum(5, 0f, 0.09f * scale, 0.025f, 0.02f, Color.FromHex("#8A5A3C"));
        var leaf = Color.Lerp(Color.FromHex("#3E9A5A"), Color.FromHex("#5DB55A"), (float)rng.NextDouble());
        b.Frustum(6, 0.06f * scale, 0.28f * scale, 0.14f * scale, 0f, leaf, capBottom: true);
        b.Frustum(6, 0.16f * scale, 0.36f * scale, 0.1f * scale, 0f, Color.Lerp(leaf, Color.White, 0.12f), capBottom: true, twist: 0.5f);
        var r = tree.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("Tree");
        r.Material = Shared("Props");
        return tree;
    }

    private static SceneObject BuildHouse(Color walls, Color roof)
    {
        var house = new SceneObject("House");
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.09f, 0), new Vector3(0.24f, 0.2f, 0.2f), walls);
        // Gable roof: two slopes and two triangular ends.
        var l = new Vector3(-0.15f, 0.19f, -0.13f);
        var r = new Vector3(0.15f, 0.19f, -0.13f);
        var l2 = new Vector3(-0.15f, 0.19f, 0.13f);
        var r2 = new Vector3(0.15f, 0.19f, 0.13f);
        var ridgeA = new Vector3(-0.15f, 0.31f, 0f);
        var ridgeB = new Vector3(0.15f, 0.31f, 0f);
        b.Quad(l, r, ridgeB, ridgeA, roof, new Vector3(0, 1, -1));
        b.Quad(l2, r2, ridgeB, ridgeA, roof, new Vector3(0, 1, 1));
        b.Triangle(new Vector3(-0.12f, 0.19f, -0.1f), new Vector3(-0.12f, 0.19f, 0.1f), new Vector3(-0.12f, 0.29f, 0f), walls, -Vector3.UnitX);
        b.Triangle(new Vector3(0.12f, 0.19f, -0.1f), new Vector3(0.12f, 0.19f, 0.1f), new Vector3(0.12f, 0.29f, 0f), walls, Vector3.UnitX);
        // A warm lit window and a door.
        b.Quad(new Vector3(-0.07f, 0.08f, -0.101f), new Vector3(-0.02f, 0.08f, -0.101f), new Vector3(-0.02f, 0.13f, -0.101f), new Vector3(-0.07f, 0.13f, -0.101f), Color.FromHex("#FFD27A"), -Vector3.UnitZ);
        b.Quad(new Vector3(0.03f, -0.005f, -0.101f), new Vector3(0.08f, -0.005f, -0.101f), new Vector3(0.08f, 0.09f, -0.101f), new Vector3(0.03f, 0.09f, -0.101f), Color.FromHex("#7A4E36"), -Vector3.UnitZ);
        var mr = house.AddComponent<MeshRenderer>();
        mr.Mesh = b.Build("House");
        mr.Material = Shared("Props");
        return house;
    }

    private static SceneObject BuildTurbine()
    {
        var root = new SceneObject("Wind Turbine");
        var tower = new MeshBuilder();
        tower.Frustum(6, 0f, 0.62f, 0.035f, 0.018f, Color.FromHex("#F2F4F7"), capBottom: true);
        tower.Box(new Vector3(0, 0.64f, -0.02f), new Vector3(0.05f, 0.05f, 0.1f), Color.FromHex("#E4E8EE"));
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = tower.Build("Turbine Tower");
        r.Material = Shared("Props");

        var rotor = new SceneObject("Rotor");
        rotor.Transform.SetParent(root.Transform, false);
        rotor.Transform.LocalPosition = new Vector3(0f, 0.64f, -0.08f);
        var blades = new MeshBuilder();
        for (var i = 0; i < 3; i++)
        {
            var a = MathF.Tau * i / 3f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var side = new Vector3(-dir.Y, dir.X, 0);
            var root0 = dir * 0.03f + side * 0.02f;
            var root1 = dir * 0.03f - side * 0.012f;
            var tip = dir * 0.34f;
            blades.Triangle(root0, root1, tip, Color.FromHex("#FAFBFD"), -Vector3.UnitZ);
            blades.Triangle(root0, root1, tip, Color.FromHex("#DDE2EA"), Vector3.UnitZ);
        }
        blades.Box(Vector3.Zero, new Vector3(0.05f, 0.05f, 0.04f), Color.FromHex("#D84F3F"));
        var br = rotor.AddComponent<MeshRenderer>();
        br.Mesh = blades.Build("Turbine Blades");
        br.Material = Shared("Props");
        var spin = rotor.AddComponent<Spinner>();
        spin.Axis = Vector3.UnitZ;
        spin.DegreesPerSecond = 120f;
        return root;
    }

    private static readonly Dictionary<string, Material> _shared = new();

    private static Material Shared(string name)
    {
        if (!_shared.TryGetValue(name, out var m))
        {
            m = new Material(name, "Lit");
            m.SetColor("_SpecColor", new Color(1f, 1f, 1f, 0.08f));
            _shared[name] = m;
        }
        return m;
    }
}

/// <summary>Turns its object steadily about a local axis.</summary>
public sealed class Spinner : Component
{
    public Vector3 Axis = Vector3.UnitY;
    public float DegreesPerSecond = 10f;

    protected override void OnUpdate()
    {
        Transform.LocalRotation = Transform.LocalRotation * MathX.AngleAxis(DegreesPerSecond * Time.DeltaTime, Axis);
    }
}
