/*
 * Checks the models and materials that ArtKit serves by name, working on built object trees and
 * raw mesh arrays without drawing anything. One group runs over ArtKit.ModelNames and tests mesh
 * validity, budgets and sharing between builds; the rest pin part names, pivots, sizes, colours
 * and starting states for chosen models. Parts and world bounds come from ModelGeometry, whose
 * Part fails the test itself when a part is missing. Builds share meshes and materials, so a test
 * that changes a look must do so through ArtKit.SetLit, which leaves the shared window material
 * alone.
 */
using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content.Tests.Art;

public class ArtKitTests
{
    /// <summary>
    /// Makes one theory case per entry of ArtKit.ModelNames, so a model added to that list is
    /// tested for validity and budget without any change here.
    /// </summary>
    public static TheoryData<string> AllModels()
    {
        var data = new TheoryData<string>();
        foreach (var n in ArtKit.ModelNames) data.Add(n);
        return data;
    }

    /// <summary>
    /// Shader names a model's material may carry. A model with another shader name fails until the
    /// name is added here.
    /// </summary>
    private static readonly HashSet<string> KnownShaders = ["Lit", "Unlit", "Additive", "Transparent", "UnlitTransparent", "Blend"];

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Every_model_builds_valid_meshes_and_materials(string name)
    {
        // Build gives null for an unknown name, so the null check comes before the tree is read.
        var root = ArtKit.Build(name);
        Assert.NotNull(root);
        Assert.Equal(name, root.Name);
        var renderers = ModelGeometry.Renderers(root).ToList();
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            var mesh = r.Mesh;
            // Model and part name, used as the failure message, because one case covers all the
            // renderers of a model.
            var where = $"{name}/{r.Object.Name}";
            Assert.True(mesh != null && r.Material != null, where);
            Assert.Contains(r.Material!.Shader, KnownShaders);
            var n = mesh!.Vertices.Length;
            // Three indices make a triangle, so the list must be non-empty and a multiple of
            // three; the loop below steps by three and would run past the end otherwise.
            Assert.True(mesh.Triangles.Length > 0 && mesh.Triangles.Length % 3 == 0, where);
            Assert.Equal(n, mesh.Normals.Length);
            Assert.Equal(n, mesh.Colors.Length);
            // The second colour set is optional: either empty or one colour per vertex. The next
            // check removes the choice for the Blend shader, which needs the full set.
            Assert.True(mesh.Colors2.Length == 0 || mesh.Colors2.Length == n, where);
            if (r.Material.Shader == "Blend") Assert.True(mesh.Colors2.Length == n, $"{where}: the blend shader needs clean colours.");
            if (r.Material.Shader == "Additive") Assert.True(r.Material.HasProperty("_TintColor"), where);
            // Comes before the winding loop, which uses these indices directly: a bad one is
            // reported here as out of range instead of throwing there.
            Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, n - 1));
            Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), where));
            // Normals must be of unit length within 0.001. A NaN normal fails as well, since its
            // length is not inside the range.
            Assert.All(mesh.Normals, v => Assert.InRange(v.Length(), 0.999f, 1.001f));
            for (var t = 0; t < mesh.Triangles.Length; t += 3)
            {
                var a = mesh.Vertices[mesh.Triangles[t]];
                var b = mesh.Vertices[mesh.Triangles[t + 1]];
                var c = mesh.Vertices[mesh.Triangles[t + 2]];
                // The cross product of two edges is perpendicular to the triangle, and its sign
                // follows the corner order. Swapping two corners reverses it, and the dot product
                // with the stored normal turns negative. A triangle without area gives zero and
                // fails too.
                var face = Vector3.Cross(b - a, c - a);
                // Clockwise from the front: the stored normal and the winding agree.
                Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Triangles[t]]) > 0f, $"{where}: triangle {t / 3} is wound against its normal.");
            }
            // Folds the vertices into their smallest X, Y and Z, starting from the largest float
            // so that the first vertex replaces it. The comparison is exact, so the stored bounds
            // must come from these same vertices, with no margin added.
            Assert.Equal(mesh.BoundsMin, mesh.Vertices.Aggregate(new Vector3(float.MaxValue), Vector3.Min));
        }
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Every_model_keeps_within_its_own_budget(string name) =>
        Assert.InRange(ArtKit.TriangleCount(name), 1, ArtKit.TriangleBudget(name));

    // The ceilings the software renderer can afford; a model's own budget may only be tighter.
    [Theory]
    [InlineData("House", 150)]
    [InlineData("HouseTall", 150)]
    [InlineData("HouseRound", 150)]
    [InlineData("SolarSpear", 300)]
    [InlineData("Battery", 300)]
    [InlineData("WindTurbine", 300)]
    [InlineData("WastePellet", 300)]
    [InlineData("CarbonCapture", 300)]
    [InlineData("EnergyCube", 300)]
    [InlineData("WaterPump", 300)]
    [InlineData("WasteToEnergy", 300)]
    [InlineData("SuperSolarSpear", 300)]
    [InlineData("LightReflector", 300)]
    [InlineData("Teo", 600)]
    [InlineData("Planet.Grass", 1300)]
    [InlineData("Planet.Desert", 1300)]
    [InlineData("Planet.Snow", 1300)]
    [InlineData("Planet.Ocean", 1300)]
    [InlineData("Planet.Rock", 1300)]
    [InlineData("Planet.Autumn", 1300)]
    public void Model_stays_under_the_triangle_ceiling(string name, int ceiling)
    {
        // The real count and the declared budget are held to the ceiling separately. Raising a
        // model's budget past the ceiling fails here even while the model itself is still small
        // enough.
        Assert.InRange(ArtKit.TriangleCount(name), 1, ceiling);
        Assert.InRange(ArtKit.TriangleBudget(name), 1, ceiling);
    }

    /// <summary>
    /// Each case is a part path that must resolve. A path with a slash is followed step by step
    /// from the root, while a single name goes through ArtKit.FindPart. There is no assert in the
    /// body because ModelGeometry.Part makes it.
    /// </summary>
    [Theory]
    [InlineData("Teo", "Body")]
    [InlineData("Teo", "Body/Head")]
    [InlineData("Teo", "Body/ArmL")]
    [InlineData("Teo", "Body/ArmR")]
    [InlineData("Teo", "Body/LegL")]
    [InlineData("Teo", "Body/LegR")]
    [InlineData("Teo", "Body/Head/HeadAttach")]
    [InlineData("Teo", "Body/ArmL/LeftHand")]
    [InlineData("Teo", "Body/ArmR/RightHand")]
    [InlineData("Teo", "Body/Back")]
    [InlineData("Teo", "Body/Belt/BeltSlot")]
    [InlineData("Teo", "Body/Head/ScarfAnchor")]
    [InlineData("House", "Windows")]
    [InlineData("HouseTall", "Windows")]
    [InlineData("HouseRound", "Windows")]
    [InlineData("House", "Chimney")]
    [InlineData("StreetLamp", "Light")]
    [InlineData("Socket", "GlowRing")]
    [InlineData("Socket", "Slot")]
    [InlineData("Charger", "GlowRing")]
    [InlineData("Battery", "ChargeBar")]
    [InlineData("WindTurbine", "Rotor")]
    [InlineData("SolarSpear", "Panel")]
    [InlineData("SuperSolarSpear", "Pips/Pip0")]
    [InlineData("SuperSolarSpear", "Pips/Pip1")]
    [InlineData("SuperSolarSpear", "Pips/Pip2")]
    [InlineData("SuperSolarSpear", "Pips/Pip3")]
    [InlineData("LightReflector", "Mirror")]
    [InlineData("WaterPump", "Piston")]
    [InlineData("WaterPump", "Handle")]
    [InlineData("CarbonCapture", "Lever")]
    [InlineData("WasteToEnergy", "Hopper")]
    [InlineData("WasteToEnergy", "Door")]
    [InlineData("WasteToEnergy", "Billboard/Pip3")]
    [InlineData("SlidingDoor", "Door")]
    [InlineData("Gate", "Door")]
    [InlineData("Fan", "Blades")]
    [InlineData("Car", "WheelFL")]
    [InlineData("Ferry", "Deck")]
    [InlineData("GizmoHandle", "Handles")]
    [InlineData("PowerPole", "WireL")]
    [InlineData("PowerPole", "WireR")]
    [InlineData("SunRays", "Rays")]
    [InlineData("Windsock", "Sock")]
    [InlineData("Dragon", "Head/Mouth")]
    [InlineData("Dragon", "WingL")]
    [InlineData("Dragon", "Tail")]
    [InlineData("Bird", "WingR")]
    [InlineData("Sheep", "Head")]
    [InlineData("NextLevelPlanet", "Halo")]
    public void Named_parts_exist_where_the_game_looks(string model, string path) =>
        ModelGeometry.Part(ArtKit.Build(model)!, path);

    [Fact]
    public void Sun_is_the_first_child_of_the_sun_rays_at_their_top()
    {
        // Taken by index and not by name, so adding another child ahead of the sun breaks this
        // test.
        var rays = ArtKit.Build("SunRays")!;
        var sun = rays.Transform.GetChild(0);
        Assert.Equal("Sun", sun.Object.Name);
        // Both heights are rounded to one decimal place before they are compared.
        Assert.Equal(ModelGeometry.WorldBounds(rays).Max.Y, sun.Position.Y, 1);
        // The level's loader fades the rays' first renderer when the level leaves: the sun draws nothing.
        Assert.Null(sun.Object.GetComponent<MeshRenderer>());
        var material = ModelGeometry.Part(rays, "Rays").Object.GetComponent<MeshRenderer>()!.Material!;
        Assert.True(material.IsTransparent);
        // The rays rise from just under a level planet's surface, so the ground hides their foot.
        Assert.InRange(ModelGeometry.WorldBounds(rays).Min.Y, 4f, 5f);
    }

    [Fact]
    public void Builds_share_meshes_and_materials_but_not_objects()
    {
        // Builds each model twice and pairs the renderers by index, so the tree must come out in
        // the same order each time. Objects differ, so one copy can be moved alone; meshes and
        // materials are the same instances, so changing one in place would show on the other
        // copies.
        foreach (var name in ArtKit.ModelNames)
        {
            var a = ModelGeometry.Renderers(ArtKit.Build(name)!).ToList();
            var b = ModelGeometry.Renderers(ArtKit.Build(name)!).ToList();
            Assert.Equal(a.Count, b.Count);
            for (var i = 0; i < a.Count; i++)
            {
                Assert.NotSame(a[i].Object, b[i].Object);
                Assert.Same(a[i].Mesh, b[i].Mesh);
                Assert.Same(a[i].Material, b[i].Material);
            }
        }
    }

    [Fact]
    public void Register_all_makes_every_model_buildable_by_name()
    {
        // Registering twice must do no harm, since other test classes may call it as well.
        ArtKit.RegisterAll();
        ArtKit.RegisterAll();
        foreach (var name in ArtKit.ModelNames) Assert.True(Models.Has(name), name);
        Assert.Equal("Battery", Models.Build("Battery")!.Name);
        // Unknown names are handled in two ways: Build returns null, while TriangleCount throws.
        Assert.Null(ArtKit.Build("NoSuchModel"));
        Assert.Throws<KeyNotFoundException>(() => ArtKit.TriangleCount("NoSuchModel"));
    }

    [Fact]
    public void Device_kinds_keep_their_names_and_numbers_with_max_meaning_none()
    {
        // Both the order and the numbers are pinned: the ten kinds run from 0 to 9 and MAX is 10.
        // A kind inserted in the middle would shift the numbers of those after it and fail here.
        string[] expected = ["SolarPanel", "Battery", "WindTurbine", "Waste", "CarbonCapture", "EnergyCube", "WaterTreatment", "WasteToEnergy", "SuperSolarSpear", "LightReflector"];
        Assert.Equal(expected, ArtKit.DeviceKinds.Select(k => k.ToString()));
        Assert.Equal(Enumerable.Range(0, 10), ArtKit.DeviceKinds.Select(k => (int)k));
        Assert.Equal(10, (int)ItemType.MAX);
    }

    [Fact]
    public void Every_device_kind_has_its_own_glow_colour_and_model()
    {
        var kinds = ArtKit.DeviceKinds;
        foreach (var a in kinds)
        {
            foreach (var b in kinds)
            {
                // Skips a kind against itself and the second half of the mirrored pairs, so ten
                // kinds give 45 comparisons.
                if (a >= b) continue;
                var ca = ArtKit.GlowColor(a).ToVector4();
                var cb = ArtKit.GlowColor(b).ToVector4();
                // The distance is taken over red, green, blue and alpha together. Two colours that
                // differ by 0.1 in red and 0.1 in green lie about 0.14 apart and count as too
                // alike.
                Assert.True(Vector4.Distance(ca, cb) > 0.2f, $"{a} and {b} glow nearly alike.");
            }
            // The colour is stored twice, in ArtKit and in the material's tint, and the two must
            // stay equal.
            Assert.Equal(ArtKit.GlowColor(a), ArtMaterials.Glow(a).GetColor("_TintColor"));
            Assert.True(ArtKit.Has(ArtKit.DeviceModel(a)));
        }
        // MAX still gets a colour, plain white, but has no glow material to be found by name.
        Assert.Equal(Color.White, ArtKit.GlowColor(ItemType.MAX));
        Assert.Null(ArtMaterials.Find("Glow.MAX"));
    }

    /// <summary>
    /// Nine of the ten kinds are listed; Waste has no case here.
    /// </summary>
    [Theory]
    [InlineData(ItemType.SolarPanel)]
    [InlineData(ItemType.Battery)]
    [InlineData(ItemType.WindTurbine)]
    [InlineData(ItemType.CarbonCapture)]
    [InlineData(ItemType.EnergyCube)]
    [InlineData(ItemType.WaterTreatment)]
    [InlineData(ItemType.WasteToEnergy)]
    [InlineData(ItemType.SuperSolarSpear)]
    [InlineData(ItemType.LightReflector)]
    public void Powered_devices_glow_in_their_kind_colour(ItemType kind)
    {
        var glow = ModelGeometry.Part(ArtKit.Build(ArtKit.DeviceModel(kind))!, "Glow");
        // Same instance, not just an equal colour: the part must use the shared glow material of
        // its kind.
        Assert.Same(ArtMaterials.Glow(kind), glow.Object.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void Lighting_one_house_leaves_the_others_and_the_shared_material_dark()
    {
        var lit = ArtKit.Build("House")!;
        var dark = ArtKit.Build("House")!;
        ArtKit.SetLit(lit, powered: true);
        // Read after SetLit on purpose: the lit windows must no longer hold the shared material,
        // as the checks on the dark house and on ArtMaterials.Windows show.
        var litWindows = ModelGeometry.Part(lit, "Windows").Object.GetComponent<MeshRenderer>()!.Material!;
        var darkWindows = ModelGeometry.Part(dark, "Windows").Object.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(ArtKit.WindowColor(true), litWindows.Color);
        Assert.Equal(ArtKit.WindowEmission(true), litWindows.GetColor("_Emission"));
        Assert.Same(ArtMaterials.Windows, darkWindows);
        Assert.Equal(ArtKit.WindowColor(false), ArtMaterials.Windows.Color);
        // The windows and the house body use different materials, so lighting the windows does not
        // tint the walls.
        Assert.NotSame(ModelGeometry.Part(lit, "Windows").Object.GetComponent<MeshRenderer>()!.Material, lit.GetComponent<MeshRenderer>()!.Material);
        ArtKit.SetLit(lit, powered: false);
        // The material reference taken while the house was lit now shows the dark colour, so
        // SetLit recolours the house's own material in place when the power goes.
        Assert.Equal(ArtKit.WindowColor(false), litWindows.Color);
    }

    // Standing models sit on their origin: nothing floats, nothing is sunk much below it.
    [Theory]
    [InlineData("House", 0.6f, 0.95f)]
    [InlineData("HouseTall", 0.6f, 0.95f)]
    [InlineData("HouseRound", 0.6f, 0.95f)]
    [InlineData("Teo", 0.55f, 0.68f)]
    [InlineData("Socket", 0.05f, 0.12f)]
    [InlineData("SolarSpear", 0.4f, 0.7f)]
    [InlineData("Battery", 0.3f, 0.5f)]
    [InlineData("WindTurbine", 0.5f, 0.9f)]
    [InlineData("WastePellet", 0.15f, 0.28f)]
    [InlineData("CarbonCapture", 0.4f, 0.7f)]
    [InlineData("EnergyCube", 0.3f, 0.5f)]
    [InlineData("WaterPump", 0.4f, 0.7f)]
    [InlineData("WasteToEnergy", 0.4f, 0.7f)]
    [InlineData("SuperSolarSpear", 0.6f, 0.9f)]
    [InlineData("LightReflector", 0.4f, 0.7f)]
    [InlineData("TreeRound", 0.4f, 0.9f)]
    [InlineData("TreePine", 0.4f, 0.9f)]
    [InlineData("Rock", 0.1f, 0.4f)]
    [InlineData("SlidingDoor", 0.5f, 0.8f)]
    [InlineData("Car", 0.2f, 0.4f)]
    [InlineData("PowerPole", 0.8f, 1.1f)]
    [InlineData("Dragon", 0.3f, 0.6f)]
    [InlineData("Sheep", 0.25f, 0.45f)]
    public void Model_stands_on_its_origin_at_a_sensible_height(string name, float minHeight, float maxHeight)
    {
        // The bounds take in inactive parts too, so a hidden piece that sticks out still counts
        // towards the height.
        var (min, max) = ModelGeometry.WorldBounds(ArtKit.Build(name)!);
        // The lowest point may sink 0.1 below the origin but float only 0.02 above it. The height
        // limits are measured from the origin, not from that lowest point: a House must reach a Y
        // between 0.6 and 0.95.
        Assert.InRange(min.Y, -0.1f, 0.02f);
        Assert.InRange(max.Y, minHeight, maxHeight);
    }

    [Fact]
    public void Teo_carries_on_the_correct_sides()
    {
        var teo = ArtKit.Build("Teo")!;
        // These are looked up by bare name although they sit deeper in the tree, such as
        // Body/ArmL/LeftHand.
        var left = ModelGeometry.Part(teo, "LeftHand").Position;
        var right = ModelGeometry.Part(teo, "RightHand").Position;
        var head = ModelGeometry.Part(teo, "HeadAttach").Position;
        var back = ModelGeometry.Part(teo, "Back").Position;
        Assert.True(left.X < -0.05f && right.X > 0.05f, "Facing +Z, his left hand is on −X.");
        Assert.InRange(head.Y, 0.55f, 0.65f);
        Assert.True(back.Z < -0.05f, "The back point is behind him.");
        // The hands hang where a carried device can sit in front of the thighs, not inside the head.
        Assert.InRange(left.Y, 0.1f, 0.3f);
    }

    // Moving parts turn about their own origin: a part modelled off its pivot wobbles or detaches.
    [Theory]
    [InlineData("WindTurbine", "Rotor")]
    [InlineData("Fan", "Blades")]
    public void Spinning_parts_are_centred_on_their_local_z_axis(string model, string part)
    {
        // Only this part's own mesh is measured, in its local space, because the spin turns about
        // the part's local origin.
        var mesh = ModelGeometry.Part(ArtKit.Build(model)!, part).Object.GetComponent<MeshRenderer>()!.Mesh!;
        // Balanced about the axis: the area-weighted centre of its surface lies on it.
        var centre = Vector3.Zero;
        var area = 0f;
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            // The cross product's length is twice the triangle's area. The factor of two cancels
            // in the division below, because the same weight goes into both sums. Weighting by
            // area keeps a region cut into many small triangles from pulling the centre towards
            // itself.
            var w = Vector3.Cross(b - a, c - a).Length();
            centre += (a + b + c) / 3f * w;
            area += w;
        }
        centre /= area;
        // Farthest distance of a vertex from the Z axis. Both limits below scale with it: at a
        // reach of 0.4 the centre may lie less than 0.02 off the axis and the part must be less
        // than 0.16 deep.
        var reach = mesh.Vertices.Max(v => new Vector2(v.X, v.Y).Length());
        Assert.True(new Vector2(centre.X, centre.Y).Length() < 0.05f * reach, $"{part} is off its axis by {centre}.");
        Assert.True(mesh.BoundsSize.Z < 0.4f * reach, $"{part} should be a disc across its spin axis.");
    }

    /// <summary>
    /// The last value names the axis to test: 0 for X, anything else for Y.
    /// </summary>
    [Theory]
    [InlineData("SolarSpear", "Panel", 1)]      // hinged at its bottom edge
    [InlineData("Battery", "ChargeBar", 1)]     // grows upwards as Y scales 0..1
    [InlineData("Gate", "Door", 0)]             // hinged on its left post
    [InlineData("WasteToEnergy", "Door", 0)]    // hinged on its left edge
    public void Hinged_and_growing_parts_start_at_their_pivot(string model, string part, int axis)
    {
        var mesh = ModelGeometry.Part(ArtKit.Build(model)!, part).Object.GetComponent<MeshRenderer>()!.Mesh!;
        var min = axis == 0 ? mesh.BoundsMin.X : mesh.BoundsMin.Y;
        // The mesh must begin at its pivot along that axis. A bar from 0 to 0.3 scaled to half its
        // height runs from 0 to 0.15 and keeps its foot in place; one centred on the pivot would
        // shrink from both ends.
        Assert.InRange(min, -0.02f, 0.005f);
    }

    [Fact]
    public void Unfolding_the_solar_panel_turns_its_cells_to_the_sky()
    {
        // The head is a child of the panel with its own position and rotation, so both must be
        // applied before the swing.
        var panel = ModelGeometry.Part(ArtKit.Build("SolarSpear")!, "Panel");
        var head = ModelGeometry.Part(panel.Object, "Head");
        var mesh = head.Object.GetComponent<MeshRenderer>()!.Mesh!;
        // The panel's own frame once swung +90° about X, with the head resting in it.
        var unfold = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // The right-hand factor acts first: the head's own rotation, then the swing. The swing
        // takes +Y to +Z and −Z to +Y, so cells that look up afterwards must face −Z in the folded
        // panel's frame.
        var turn = unfold * head.LocalRotation;
        // Cells are recognised by their blue vertex colour: blue 0.6 with red 0.3 passes, since
        // 0.6 is more than 0.45. Recolouring the cells or another part of the head can change
        // which vertices are picked.
        var cells = Enumerable.Range(0, mesh.Vertices.Length).Where(i => mesh.Colors[i].B > mesh.Colors[i].R * 1.5f).ToList();
        Assert.NotEmpty(cells);
        var normals = cells.Select(i => Vector3.Transform(mesh.Normals[i], turn)).ToList();
        // The cells' biggest faces look up once unfolded (the side faces of each cell are small).
        Assert.True(normals.Count(n => n.Y > 0.99f) > 0 && normals.Count(n => n.Y < -0.99f) == 0, "Unfolded cells should face up, none down.");
        // Positions need the head's offset as well as its rotation, unlike the normals above. A
        // point 0.3 up the folded panel ends 0.3 forward.
        var unfolded = mesh.Vertices.Select(v => Vector3.Transform(Vector3.Transform(v, head.LocalRotation) + head.LocalPosition, unfold)).ToList();
        Assert.True(unfolded.Max(v => v.Z) > 0.15f, "The panel swings forward, away from the shaft.");
        // The head turns to the sun about its own middle: its cells face its +Z.
        Assert.True(cells.Count(i => mesh.Normals[i].Z > 0.99f) > cells.Count / 4, "The head's cells face its +Z.");
    }

    [Fact]
    public void Only_the_first_pip_shows_at_first()
    {
        foreach (var (model, container) in new[] { ("SuperSolarSpear", "Pips"), ("WasteToEnergy", "Billboard") })
        {
            var pips = ModelGeometry.Part(ArtKit.Build(model)!, container);
            // Reads each pip's own active flag, and a missing pip fails by null reference. Pip0
            // must start on and the other three off.
            var active = Enumerable.Range(0, 4).Select(k => pips.Find("Pip" + k)!.Object.ActiveSelf).ToArray();
            Assert.Equal([true, false, false, false], active);
            // Pip k shows k marks: more inputs, more to see.
            var tris = Enumerable.Range(1, 3).Select(k => pips.Find("Pip" + k)!.Object.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount).ToArray();
            Assert.True(tris[0] < tris[1] && tris[1] < tris[2], model);
        }
    }

    [Fact]
    public void Flat_markers_face_up_and_glow()
    {
        foreach (var name in new[] { "TapMarkerValid", "TapMarkerInvalid" })
        {
            var root = ArtKit.Build(name)!;
            var r = root.GetComponent<MeshRenderer>()!;
            Assert.Equal("Additive", r.Material!.Shader);
            // Keeps the normals that are nearer vertical than level, up or down, and drops the
            // rims. A downward face with Y at −1 passes this filter and then fails the check that
            // all must exceed 0.99.
            var top = r.Mesh!.Normals.Where(n => MathF.Abs(n.Y) > 0.5f).ToList();
            Assert.NotEmpty(top);
            Assert.All(top, n => Assert.True(n.Y > 0.99f, $"{name} has a face looking down."));
        }
        Assert.NotEqual(ArtMaterials.TapValid.GetColor("_TintColor"), ArtMaterials.TapInvalid.GetColor("_TintColor"));
    }

    [Fact]
    public void Scarf_links_chain_downwards_from_their_origin()
    {
        var link = ArtKit.Build("ScarfLink")!.GetComponent<MeshRenderer>()!.Mesh!;
        // The link hangs below its origin, with its top edge at Y 0 within a small margin, so the
        // next link can start at the lower end.
        Assert.InRange(link.BoundsMax.Y, -0.001f, 0.002f);
        // The minus sign turns the lowest Y into a length. Eight such lengths must come to between
        // 0.3 and 0.45, so one link hangs 0.0375 to about 0.056 below its origin.
        Assert.InRange(link.BoundsMin.Y * -8f, 0.3f, 0.45f);
    }

    [Fact]
    public void Materials_named_in_scene_data_are_found()
    {
        // Find returns the shared instances. Glow materials go by the prefix "Glow." and the
        // kind's name, and an unknown name gives null instead of throwing.
        Assert.Same(ArtMaterials.Windows, ArtMaterials.Find("Windows"));
        Assert.Same(ArtMaterials.Glow(ItemType.Battery), ArtMaterials.Find("Glow.Battery"));
        Assert.Null(ArtMaterials.Find("Glow.Nothing"));
        Assert.Null(ArtMaterials.Find("Velvet"));
        var mesh = ModelGeometry.Part(ArtKit.Build("WindTurbine")!, "Rotor").Object.GetComponent<MeshRenderer>()!.Mesh!;
        // A mesh must be found again by its own name as the same instance, so that name has to
        // lead to this mesh alone.
        Assert.Same(mesh, ArtKit.FindMesh(mesh.Name));
    }
}
