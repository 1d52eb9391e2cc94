/*
 * Checks the planets that PlanetBuilder makes from a seed, a biome and a radius: they must be
 * repeatable, differ between seeds and biomes, keep their relief within bounds and carry a dirty
 * and a clean colour set. Several tests measure a vertex by its length, which works as a surface
 * height because the planet is centred on the origin. Theories take their biome from Biomes, which
 * lists the enum's values, so a new biome is tested without a change here. Luminance and
 * Saturation reduce a colour array to one average that can be compared.
 */
using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content.Tests.Art;

public class PlanetBuilderTests
{
    public static TheoryData<Biome> Biomes()
    {
        var data = new TheoryData<Biome>();
        foreach (var b in Enum.GetValues<Biome>()) data.Add(b);
        return data;
    }

    [Fact]
    public void The_same_seed_gives_the_same_planet_and_another_seed_another()
    {
        // Built twice past the cache: the cache must not be what makes two builds equal.
        var a = PlanetBuilder.Generate(1234, Biome.Grass, 4.75f);
        var b = PlanetBuilder.Generate(1234, Biome.Grass, 4.75f);
        Assert.NotSame(a, b);
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Colors, b.Colors);
        Assert.Equal(a.Colors2, b.Colors2);

        var other = PlanetBuilder.Generate(1235, Biome.Grass, 4.75f);
        // Zip pairs vertices by index and stops at the shorter array, so the count means something
        // only while both seeds share one vertex layout. A pair has moved when it lies more than
        // 0.001 units apart.
        var moved = a.Vertices.Zip(other.Vertices).Count(p => Vector3.Distance(p.First, p.Second) > 1e-3f);
        Assert.True(moved > a.Vertices.Length / 4, $"Only {moved} vertices differ between neighbouring seeds.");
    }

    [Fact]
    public void Biomes_with_the_same_seed_have_different_shapes()
    {
        var grass = PlanetBuilder.BuildMesh(7, Biome.Grass, 5f, seabed: true);
        var snow = PlanetBuilder.BuildMesh(7, Biome.Snow, 5f, seabed: true);
        // Heights are divided by the radius, so the tolerance is relative: 1e-4 of radius 5 is
        // 0.0005 units. The seabed is kept because a sea lying flat at the radius could make many
        // vertices of both meshes equal.
        var same = grass.Vertices.Zip(snow.Vertices).Count(p => MathF.Abs(p.First.Length() / 5f - p.Second.Length() / 5f) < 1e-4f);
        Assert.True(same < grass.Vertices.Length / 10);
    }

    [Theory]
    [MemberData(nameof(Biomes))]
    public void Relief_is_gentle_and_the_sea_lies_at_the_radius(Biome biome)
    {
        const float r = 5f;
        var mesh = PlanetBuilder.BuildMesh(3, biome, r);
        Assert.Equal(1280, mesh.TriangleCount);
        var radii = mesh.Vertices.Select(v => v.Length()).ToList();
        // With a radius of 5 the lowest vertex must lie between 4.999 and 5.05, so no sea floor
        // dips below the surface here, and the highest between 5.05 and 5.6.
        Assert.InRange(radii.Min(), r - 1e-3f, r + 0.05f);
        Assert.InRange(radii.Max(), r + 0.05f, r * 1.12f);
        // Every face looks away from the centre.
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            // Corners are read at t, t + 1 and t + 2 without a lookup in Triangles, which holds
            // only while each face owns three consecutive vertices. The centroid gives the outward
            // direction, and a dot product above 0.5 lets a normal lean up to 60 degrees from it.
            var c = (mesh.Vertices[t] + mesh.Vertices[t + 1] + mesh.Vertices[t + 2]) / 3f;
            Assert.True(Vector3.Dot(mesh.Normals[t], Vector3.Normalize(c)) > 0.5f, $"Face {t / 3} of {biome} faces inwards or sideways.");
        }
    }

    [Fact]
    public void Surface_radius_matches_the_mesh_so_objects_can_stand_on_it()
    {
        foreach (var seabed in new[] { false, true })
        {
            var mesh = PlanetBuilder.BuildMesh(9, Biome.Rock, 5f, seabed: seabed);
            foreach (var v in mesh.Vertices.Where((_, i) => i % 37 == 0))
            {
                // The vertex itself serves as the direction to look up. The seabed flag has to
                // match the mesh's, since it changes the height below sea level.
                Assert.Equal(v.Length(), PlanetBuilder.SurfaceRadius(9, Biome.Rock, 5f, v, seabed), 3);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Biomes))]
    public void Polluted_colours_are_duller_than_clean_ones(Biome biome)
    {
        var mesh = PlanetBuilder.BuildMesh(5, biome, 5f);
        // Dimmer, and no more colourful: snow turns grey-brown, grass olive, water murky.
        Assert.True(Luminance(mesh.Colors) < 0.85f * Luminance(mesh.Colors2), $"{biome}: dirty {Luminance(mesh.Colors):F2}, clean {Luminance(mesh.Colors2):F2} bright.");
        Assert.True(Saturation(mesh.Colors) <= Saturation(mesh.Colors2), $"{biome}: dirty {Saturation(mesh.Colors):F2}, clean {Saturation(mesh.Colors2):F2} saturated.");
        // Several bands and some variation, not one flat fill.
        Assert.True(mesh.Colors2.Select(c => c.ToHex()).Distinct().Count() > 20);
    }

    [Fact]
    public void Clean_grass_worlds_are_green_and_blue()
    {
        var mesh = PlanetBuilder.BuildMesh(5, Biome.Grass, 5f);
        // Green or blue must beat red strictly, so a pure grey does not count.
        var greenOrBlue = mesh.Colors2.Count(c => c.G > c.R || c.B > c.R) / (float)mesh.Colors2.Length;
        Assert.True(greenOrBlue > 0.7f, $"Only {greenOrBlue:P0} of a clean grass planet is green or blue.");
    }

    [Fact]
    public void A_water_planet_has_a_sea_floor_under_a_translucent_shell()
    {
        var planet = PlanetBuilder.Build(4, Biome.Ocean, 5f, water: true);
        var surface = planet.GetComponent<MeshRenderer>()!;
        var water = ModelGeometry.Part(planet, "Water").Object.GetComponent<MeshRenderer>()!;
        Assert.Equal("Blend", surface.Material!.Shader);
        Assert.Equal("Transparent", water.Material!.Shader);
        Assert.True(water.Material.Color.A is > 0.2f and < 0.9f);
        // Some ground has to dip more than 1% below the radius, while the shell stays at or just
        // above it; otherwise there would be no depth to see through the water.
        Assert.Contains(surface.Mesh!.Vertices, v => v.Length() < 4.95f);
        Assert.All(water.Mesh!.Vertices, v => Assert.InRange(v.Length(), 5f, 5.03f));
        Assert.True(water.Mesh.TriangleCount <= 320);
    }

    [Fact]
    public void Small_planets_are_coarse()
    {
        Assert.Equal(320, PlanetBuilder.BuildMesh(2, Biome.Desert, 1f, PlanetBuilder.SmallSubdivisions).TriangleCount);
        // A subdivision count out of range must throw, not be clamped to a permitted one.
        Assert.Throws<ArgumentOutOfRangeException>(() => PlanetBuilder.BuildMesh(2, Biome.Desert, 1f, 9));
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0.
    /// </summary>
    private static float Luminance(Color[] colours) => colours.Average(c => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B);

    /// <summary>
    /// Averages the gap between the largest and smallest channel: grey gives 0 and pure red 1.
    /// </summary>
    private static float Saturation(Color[] colours) =>
        colours.Average(c => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)));
}
