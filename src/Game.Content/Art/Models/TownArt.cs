/*
 * Builds three houses and a street lamp from primitive solids, and lists them by name with their
 * builder methods. Each house method makes a body mesh and a windows mesh in the same house
 * coordinates, then passes both to Assemble with the chimney mouth's position. Roof and Pane add
 * the sloped slabs and window boxes to the mesh under construction. The lamp skips Assemble and
 * attaches its own "Light" part. Dimensions are literals repeated between walls, roof, panes and
 * chimney point, so a change to one must be carried to the others.
 */
using System.Numerics;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Content.Rig;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Houses and street furniture. Every house has a "Windows" child on its own material (the game
/// lights it when the house is powered, see <see cref="ArtKit.SetLit"/>) and a "Chimney" point
/// at the chimney's mouth for smoke puffs.
/// </summary>
internal static class TownArt
{
    /// <summary>
    /// Shared by the three houses, so changing it moves the limit for all of them; the lamp has its
    /// own figure.
    /// </summary>
    public const int HouseBudget = 150;

    public static IEnumerable<ModelEntry> Entries() =>
    [
        new("House", HouseBudget, Cottage),
        new("HouseTall", HouseBudget, TallHouse),
        new("HouseRound", HouseBudget, RoundHouse),
        new("StreetLamp", 80, StreetLamp),
    ];

    // A gabled cottage, 0.62 wide, 0.8 to the chimney top; door on +Z.
    private static SceneObject Cottage()
    {
        var body = Mesh("House.Body", b =>
        {
            b.Box(V(0, 0.03f, 0), V(0.64f, 0.06f, 0.54f), Palette.Stone, BoxFaces.Bottom);
            // The last three points form the gable, so one extrusion gives walls and both gable
            // ends. Half width 0.28, eave 0.44 and ridge 0.66 must match the Roof call, or the
            // slabs gape or cut into the wall.
            Span<Vector2> profile = [new(-0.28f, 0.06f), new(0.28f, 0.06f), new(0.28f, 0.44f), new(0, 0.66f), new(-0.28f, 0.44f)];
            b.Extrude(profile, -0.23f, 0.23f, Palette.Wall);
            Roof(b, halfWidth: 0.28f, eave: 0.44f, ridge: 0.66f, depth: 0.58f, Palette.RoofCoral);
            // The stack spans y 0.52 to 0.72: its open bottom is buried in the roof slab and its
            // open top in the cap, which starts at 0.715.
            b.Box(V(0.15f, 0.62f, -0.08f), V(0.08f, 0.2f, 0.08f), Palette.Brick, BoxFaces.Bottom | BoxFaces.Top);
            b.Box(V(0.15f, 0.73f, -0.08f), V(0.11f, 0.03f, 0.11f), Palette.Stone);
            b.Box(V(0, 0.165f, 0.235f), V(0.13f, 0.21f, 0.012f), Palette.Door, BoxFaces.Back);
            b.Box(V(-0.16f, 0.245f, 0.24f), V(0.13f, 0.022f, 0.03f), Palette.Trim, BoxFaces.Back);
            b.Box(V(0.16f, 0.245f, 0.24f), V(0.13f, 0.022f, 0.03f), Palette.Trim, BoxFaces.Back);
        });
        var windows = Mesh("House.Windows", b =>
        {
            Pane(b, V(-0.16f, 0.32f, 0.23f), 0.1f, 0.11f, Vector3.UnitZ);
            Pane(b, V(0.16f, 0.32f, 0.23f), 0.1f, 0.11f, Vector3.UnitZ);
            Pane(b, V(0.28f, 0.28f, 0), 0.12f, 0.12f, Vector3.UnitX);
            Pane(b, V(-0.28f, 0.28f, 0), 0.12f, 0.12f, -Vector3.UnitX);
        });
        // The cap is centred at 0.73 and 0.03 thick, so its top is 0.73 + 0.015 = 0.745.
        return Assemble("House", body, windows, chimney: V(0.15f, 0.745f, -0.08f));
    }

    // Two storeys on a narrow footprint with a steep roof.
    private static SceneObject TallHouse()
    {
        var body = Mesh("HouseTall.Body", b =>
        {
            b.Box(V(0, 0.03f, 0), V(0.48f, 0.06f, 0.46f), Palette.Stone, BoxFaces.Bottom);
            Span<Vector2> profile = [new(-0.2f, 0.06f), new(0.2f, 0.06f), new(0.2f, 0.58f), new(0, 0.82f), new(-0.2f, 0.58f)];
            b.Extrude(profile, -0.2f, 0.2f, Palette.WallWarm);
            // Depth 0.5 over walls 0.4 deep leaves the roof 0.05 beyond each gable.
            Roof(b, halfWidth: 0.2f, eave: 0.58f, ridge: 0.82f, depth: 0.5f, Palette.RoofTeal);
            b.Box(V(-0.1f, 0.8f, 0.05f), V(0.07f, 0.14f, 0.07f), Palette.Brick, BoxFaces.Bottom | BoxFaces.Top);
            b.Box(V(-0.1f, 0.88f, 0.05f), V(0.1f, 0.03f, 0.1f), Palette.Stone);
            b.Box(V(0, 0.165f, 0.205f), V(0.12f, 0.21f, 0.012f), Palette.Door, BoxFaces.Back);
            b.Box(V(0, 0.29f, 0.215f), V(0.18f, 0.025f, 0.04f), Palette.Trim, BoxFaces.Back);
        });
        var windows = Mesh("HouseTall.Windows", b =>
        {
            Pane(b, V(-0.09f, 0.44f, 0.2f), 0.09f, 0.11f, Vector3.UnitZ);
            Pane(b, V(0.09f, 0.44f, 0.2f), 0.09f, 0.11f, Vector3.UnitZ);
            // This pane sits in the gable triangle, above the 0.58 eave; the extruded front is
            // flat up to the ridge, so it shares the wall's z of 0.2.
            Pane(b, V(0, 0.65f, 0.2f), 0.08f, 0.08f, Vector3.UnitZ);
            Pane(b, V(0.2f, 0.2f, 0), 0.1f, 0.1f, Vector3.UnitX);
            Pane(b, V(0.2f, 0.44f, 0), 0.1f, 0.1f, Vector3.UnitX);
            Pane(b, V(-0.2f, 0.32f, 0), 0.1f, 0.12f, -Vector3.UnitX);
        });
        return Assemble("HouseTall", body, windows, chimney: V(-0.1f, 0.895f, 0.05f));
    }

    // A round hut with a cone roof and a stove pipe.
    private static SceneObject RoundHouse()
    {
        var body = Mesh("HouseRound.Body", b =>
        {
            // Half of the octagon's 45° step turns flat faces, not corners, towards the axes,
            // where the door and windows go. All three cylinders need the same offset to line up.
            b.Cylinder(Vector3.Zero, 0.32f, 0.32f, 0.06f, 8, Palette.Stone, capBottom: false, angleOffsetDegrees: 22.5f);
            b.Cylinder(V(0, 0.06f, 0), 0.28f, 0.28f, 0.34f, 8, Palette.WallCool, capBottom: false, capTop: false, angleOffsetDegrees: 22.5f);
            // The cone starts 0.02 below the wall's top at 0.40, which hides the uncapped wall
            // end.
            b.Cylinder(V(0, 0.38f, 0), 0.38f, 0f, 0.34f, 8, Palette.RoofPlum, angleOffsetDegrees: 22.5f);
            b.Box(V(0, 0.165f, 0.27f), V(0.13f, 0.21f, 0.03f), Palette.Door, BoxFaces.Back);
            // The pipe starts inside the cone, whose surface is at about y 0.57 here, so its lower
            // end needs no cap.
            b.Tube(V(-0.14f, 0.5f, -0.1f), V(-0.14f, 0.78f, -0.1f), 0.035f, 0.035f, 6, Palette.MetalDark, capFrom: false);
        });
        var windows = Mesh("HouseRound.Windows", b =>
        {
            // On the middles of the octagon's faces (the door has the front one).
            foreach (var deg in (ReadOnlySpan<float>)[-90f, 90f, 180f])
            {
                var a = deg * MathX.Deg2Rad;
                var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                // A face's middle is nearer than its corners: 0.28 × cos 22.5° ≈ 0.259. Using 0.28
                // would leave the panes floating off the wall.
                Pane(b, n * 0.259f + V(0, 0.27f, 0), 0.1f, 0.1f, n);
            }
        });
        return Assemble("HouseRound", body, windows, chimney: V(-0.14f, 0.78f, -0.1f));
    }

    private static SceneObject StreetLamp()
    {
        var post = Mesh("StreetLamp.Post", b =>
        {
            b.Cylinder(Vector3.Zero, 0.05f, 0.04f, 0.04f, 6, Palette.MetalDark, capBottom: false);
            b.Tube(V(0, 0.04f, 0), V(0, 0.46f, 0), 0.016f, 0.014f, 5, Palette.MetalDark, capFrom: false, capTo: false);
            b.Cylinder(V(0, 0.46f, 0), 0.035f, 0.05f, 0.02f, 6, Palette.MetalDark);
            b.Cylinder(V(0, 0.56f, 0), 0.07f, 0f, 0.05f, 6, Palette.MetalDark);
        });
        // The glass fills the gap from 0.48 to 0.56 between the cup and the hood; both are wider
        // than it, so they cover its open ends.
        var light = Mesh("StreetLamp.Light", b => b.Cylinder(V(0, 0.48f, 0), 0.04f, 0.06f, 0.08f, 6, Color.White, capBottom: false, capTop: false));
        var root = Root("StreetLamp", post);
        Part(root, "Light", light, ArtMaterials.LampLight, Vector3.Zero);
        return root;
    }

    /// <summary>
    /// The windows are already in house coordinates, hence the zero offset; being a separate part
    /// lets them carry their own material. The chimney point is not derived from the body, so each
    /// caller must keep it in step.
    /// </summary>
    private static SceneObject Assemble(string name, Mesh body, Mesh windows, Vector3 chimney)
    {
        var root = Root(name, body);
        Part(root, "Windows", windows, ArtMaterials.Windows, Vector3.Zero);
        Empty(root, "Chimney", chimney);
        return root;
    }

    // Two roof slabs over a gable whose ridge runs along Z.
    private static void Roof(MeshBuilder b, float halfWidth, float eave, float ridge, float depth, Color colour)
    {
        var rise = ridge - eave;
        var slope = MathF.Sqrt(halfWidth * halfWidth + rise * rise);
        // For the cottage, rise 0.22 over half width 0.28 gives a slope of about 0.356 and an
        // angle of about 38°.
        var angle = MathF.Atan2(rise, halfWidth);
        const float thickness = 0.04f;
        const float overhang = 0.07f;
        foreach (var side in (ReadOnlySpan<int>)[-1, 1])
        {
            var mid = new Vector3(side * halfWidth / 2f, (eave + ridge) / 2f, 0);
            var outward = new Vector3(side * MathF.Sin(angle), MathF.Cos(angle), 0);
            // The opposite signs tilt each slab's local Y onto its outward normal, so both can be
            // drawn as plain flat boxes.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * -angle);
            // Overhang only at the eave: shift the slab down its slope by half the overhang.
            var down = new Vector3(side * MathF.Cos(angle), -MathF.Sin(angle), 0);
            // Half the thickness outward rests the underside on the gable line. The 0.01 here
            // pairs with the 0.02 added to the length: each slab ends 0.07 past the eave and 0.02
            // past the ridge, so the two overlap there without a gap.
            using (b.Transform(mid + outward * (thickness / 2f) + down * (overhang / 2f - 0.01f), rot))
            {
                b.Box(Vector3.Zero, new Vector3(slope + overhang + 0.02f, thickness, depth), side < 0 ? colour : Paint.Shade(colour, 0.93f));
            }
        }
    }

    // A window pane standing slightly proud of a wall whose outward normal is n.
    private static void Pane(MeshBuilder b, Vector3 centre, float width, float height, Vector3 n)
    {
        var rot = MathX.LookRotation(n, Vector3.UnitY);
        using (b.Transform(centre, rot))
        {
            // Depth 0.02 centred at 0.006 runs from -0.004 to 0.016, so the omitted back face is
            // sunk in the wall and the front stands clear of it.
            b.Box(new Vector3(0, 0, 0.006f), new Vector3(width, height, 0.02f), Color.White, BoxFaces.Back);
        }
    }
}
