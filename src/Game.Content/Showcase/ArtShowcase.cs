using System.Globalization;
using System.Numerics;
using System.Text;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content;

/// <summary>Marks one model of the art kit on display.</summary>
public sealed class Exhibit : Component
{
    public string ModelName = "";
    public int Triangles;
}

/// <summary>
/// "Showcase": every model of the art kit on its own turntable, on terraces that climb away from
/// the camera into the fog, with a planet turning in the middle and every interface widget in a
/// panel at the side.
/// </summary>
public static class ArtShowcase
{
    public const int Columns = 6;
    /// <summary>Columns and rows left free in the middle of the terraces for the planet.</summary>
    public const int HoleSize = 3;
    public const float CellWidth = 1f;
    /// <summary>Each terrace lies this much further back and higher than the one before.</summary>
    public const float StepDepth = 0.6f;
    public const float StepRise = 0.9f;
    /// <summary>The largest side of every model on display.</summary>
    public const float ExhibitSize = 0.66f;
    /// <summary>Tiny parts (a glowing speck, one scarf link) grow at most this much, so they still read as small.</summary>
    public const float MaxUpscale = 4f;

    private static readonly Color TerraceTop = Color.FromHex("#6A6FA8");
    private static readonly Color TerraceTopAlt = Color.FromHex("#6267A0");
    private static readonly Color TerraceSide = Color.FromHex("#2C2F5C");
    private static readonly Color TurntableTop = Color.FromHex("#E9E4F5");
    private static readonly Color TurntableSide = Color.FromHex("#9C95B8");

    /// <summary>The turntable cells in display order (row by row from the front, left to right), skipping the planet's hole.</summary>
    public static List<(int Column, int Row)> Cells(int count, out int rows)
    {
        rows = (count + HoleSize * HoleSize + Columns - 1) / Columns;
        var holeColumn = (Columns - HoleSize) / 2;
        var holeRow = (rows - HoleSize) / 2;
        var cells = new List<(int, int)>(count);
        for (var r = 0; r < rows && cells.Count < count; r++)
        {
            for (var c = 0; c < Columns && cells.Count < count; c++)
            {
                var inHole = c >= holeColumn && c < holeColumn + HoleSize && r >= holeRow && r < holeRow + HoleSize;
                if (!inHole) cells.Add((c, r));
            }
        }
        return cells;
    }

    /// <summary>The floor point of a cell, on the terrace of its row.</summary>
    public static Vector3 CellPosition(float column, float row) =>
        new((column - (Columns - 1) / 2f) * CellWidth, row * StepRise, row * StepDepth);

    public static void Build(Scene scene)
    {
        var names = ArtKit.ModelNames.ToList();
        var cells = Cells(names.Count, out var rows);
        var middle = CellPosition((Columns - 1) / 2f, (rows - 1) / 2f);

        var camera = ShowcaseKit.Camera(scene, middle + new Vector3(0f, 8f, -22f), middle, 26f);
        // The terraces fill the left of the screen; the widget panel takes the right.
        var left = 1f - (ShowcasePanel.Width + ShowcasePanel.Margin * 2f) / UiCanvas.DefaultReferenceResolution.X;
        var corners = Corners(rows);
        ShowcaseKit.Frame(camera, corners, new Rect(0.015f, 0.02f, left - 0.025f, 0.965f));
        // Clear at the front row, the back rows half lost in haze.
        var near = corners.Min(c => Vector3.Distance(c, camera.Transform.Position));
        var far = corners.Max(c => Vector3.Distance(c, camera.Transform.Position));
        camera.Fog = FogMode.Linear;
        camera.FogColor = Color.FromHex("#26305E");
        camera.FogStart = near;
        camera.FogEnd = near + (far - near) * 2.4f;
        camera.Background = Palette.SpaceTop;

        ShowcaseKit.Lighting(scene, new Vector3(0.5f, -0.55f, 0.65f));
        var root = new SceneObject("Gallery");
        scene.Add(root);
        BuildTerraces(root, rows);

        var canvas = ShowcaseKit.Canvas(scene, "Interface");
        var clean = ShowcaseKit.CleanWorld();
        var turntables = new List<Spin>();
        var total = 0;
        for (var i = 0; i < names.Count; i++)
        {
            var (column, row) = cells[i];
            var exhibit = BuildExhibit(root, names[i], CellPosition(column, row), i, clean, out var spin);
            turntables.Add(spin);
            total += exhibit.Triangles;
            ShowcaseKit.Tag(canvas, camera, exhibit.Transform, new Vector3(0f, 0f, -CellWidth * 0.42f), DisplayName(names[i]), 15f, 96f);
        }

        var planet = BuildPlanet(root, middle);
        total += ShowcaseKit.Triangles(planet);

        var director = new SceneObject("Showcase Director");
        scene.Add(director);
        director.AddComponent<ShowcaseAudio>();
        var control = director.AddComponent<ShowcaseDirector>();
        control.Camera = camera;
        control.Turntables = turntables;
        control.Planet = planet.GetComponentInChildren<MeshRenderer>();

        ShowcasePanel.Build(canvas, director, names.Count, total);
        control.Popup = ShowcasePanel.BuildPopup(canvas, director);
    }

    /// <summary>Where the display ends: the terraces' outer corners, the tags under the front row and the tops of the back row.</summary>
    private static List<Vector3> Corners(int rows)
    {
        var half = Columns * CellWidth / 2f;
        var front = CellPosition(0, 0);
        var back = CellPosition(0, rows - 1);
        return
        [
            new(-half, front.Y - 0.55f, front.Z - CellWidth * 0.45f), new(half, front.Y - 0.55f, front.Z - CellWidth * 0.45f),
            new(-half, back.Y + ExhibitSize + 0.15f, back.Z), new(half, back.Y + ExhibitSize + 0.15f, back.Z),
        ];
    }

    private static void BuildTerraces(SceneObject root, int rows)
    {
        var width = Columns * CellWidth + 0.5f;
        var mesh = ArtKit.CachedMesh("Showcase/Terraces/" + rows.ToString(CultureInfo.InvariantCulture), b =>
        {
            for (var r = 0; r < rows; r++)
            {
                var top = r * StepRise;
                var z0 = r * StepDepth - StepDepth * 0.5f;
                // From the ground up to this row's tread; deep enough to run under the rows behind.
                var depth = StepDepth * 1.02f;
                var height = top + 0.4f;
                b.Box(new Vector3(0f, top - height / 2f, z0 + depth / 2f), new Vector3(width, height, depth), TerraceSide, BoxFaces.Top | BoxFaces.Bottom | BoxFaces.Back);
                b.Box(new Vector3(0f, top - 0.01f, z0 + depth / 2f), new Vector3(width, 0.02f, depth), r % 2 == 0 ? TerraceTop : TerraceTopAlt, BoxFaces.Bottom);
            }
        });
        ShowcaseKit.Part(root, "Terraces", mesh, ArtMaterials.Lit, Vector3.Zero);
    }

    private static Exhibit BuildExhibit(SceneObject root, string name, Vector3 at, int index, Material clean, out Spin spin)
    {
        var cell = ShowcaseKit.Empty(root, "Exhibit " + name, at);
        var turntable = ShowcaseKit.Part(cell, "Turntable", ShowcaseKit.Tile("Turntable", 0.4f, 0.08f, TurntableTop, TurntableSide, sides: 8), ArtMaterials.Lit, new Vector3(0f, 0.08f, 0f));
        // Neighbours start at different angles and turn at slightly different speeds, so the rows never march in step.
        turntable.Transform.LocalRotation = MathX.FromEuler(0f, index * 47f % 360f, 0f);
        spin = turntable.AddComponent<Spin>();
        spin.DegreesPerSecond = 26f + index * 7 % 13;

        var model = ShowcaseKit.Model(name);
        ShowcaseKit.Clean(model, clean);
        var (min, max) = Bounds(model);
        var size = max - min;
        var scale = MathF.Min(MaxUpscale, ExhibitSize / MathF.Max(1e-3f, MathF.Max(size.X, MathF.Max(size.Y, size.Z))));
        var centre = (min + max) / 2f;
        // Centred on the turntable's axis, standing on its top.
        ShowcaseKit.Attach(turntable, model, new Vector3(-centre.X, -min.Y, -centre.Z) * scale, scale);

        var exhibit = cell.AddComponent<Exhibit>();
        exhibit.ModelName = name;
        exhibit.Triangles = ShowcaseKit.Triangles(cell);
        return exhibit;
    }

    private static SceneObject BuildPlanet(SceneObject root, Vector3 middle)
    {
        var pivot = ShowcaseKit.Empty(root, "Planet Pivot", middle + new Vector3(0f, 0.35f, -0.35f));
        pivot.Transform.LocalRotation = MathX.FromEuler(0f, 0f, 18f);
        var planet = PlanetBuilder.Build(seed: 4217, Biome.Grass, radius: 1f, water: true);
        planet.Name = "Planet";
        planet.Transform.SetParent(pivot.Transform, keepWorldPose: false);
        var spin = planet.AddComponent<Spin>();
        spin.DegreesPerSecond = 14f;
        // Its own copy of the world material, so cleaning it leaves the models alone.
        var surface = planet.GetComponent<MeshRenderer>()!;
        surface.Material = ArtMaterials.World.Clone("Planet surface");
        surface.Material.SetFloat("_Blend", 1f);
        var halo = ShowcaseKit.Part(pivot, "Halo", HaloMesh(), ArtMaterials.Halo, Vector3.Zero);
        halo.Transform.LocalRotation = MathX.FromEuler(-24f, 0f, 0f);
        return pivot;
    }

    private static Mesh HaloMesh() =>
        ArtKit.CachedMesh("Showcase/PlanetHalo", b => b.Annulus(Vector3.Zero, 1.22f, 1.4f, 40, new Color(1f, 1f, 1f, 0.9f), new Color(1f, 1f, 1f, 0f)));

    /// <summary>Longest line of a name tag before it breaks.</summary>
    public const int TagLineLength = 12;

    /// <summary>
    /// The model's name as words on at most two short lines: "SuperSolarSpear" reads
    /// "Super Solar\nSpear", "PlanetSmall.Snow" reads "Planet Small\nSnow".
    /// </summary>
    public static string DisplayName(string model)
    {
        var sb = new StringBuilder(model.Length + 8);
        for (var i = 0; i < model.Length; i++)
        {
            var c = model[i];
            if (c == '.')
            {
                sb.Append('\n');
                continue;
            }
            if (i > 0 && char.IsUpper(c) && char.IsLower(model[i - 1])) sb.Append(' ');
            sb.Append(c);
        }
        var text = sb.ToString();
        if (text.Contains('\n') || text.Length <= TagLineLength) return text;
        // Break at the space nearest the middle.
        var best = -1;
        for (var i = 0; i < text.Length; i++)
        {
            // Ties go to the later space: a longer first line reads better.
            if (text[i] == ' ' && (best < 0 || Math.Abs(i - text.Length / 2) <= Math.Abs(best - text.Length / 2))) best = i;
        }
        return best < 0 ? text : text[..best] + "\n" + text[(best + 1)..];
    }

    private static (Vector3 Min, Vector3 Max) Bounds(SceneObject model)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh == null) continue;
            // Relative to the model's root, whatever its own pose.
            var toRoot = r.Transform.LocalToWorld * model.Transform.WorldToLocal;
            foreach (var v in r.Mesh.Vertices)
            {
                var p = Vector3.Transform(v, toRoot);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X > max.X ? (Vector3.Zero, Vector3.Zero) : (min, max);
    }
}
