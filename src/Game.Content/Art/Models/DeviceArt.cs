using System.Numerics;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Content.Rig;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Sockets and the carried devices. Each device stands on its origin (the socket's "Slot"),
/// faces +Z, and has a "Glow" child in its kind's glow colour for the powered look. Moving parts
/// are children whose origin is their pivot.
/// </summary>
internal static class DeviceArt
{
    public const int DeviceBudget = 300;

    public static IEnumerable<ModelEntry> Entries() =>
    [
        new("Socket", 150, Socket),
        new("Charger", 220, Charger),
        new("SocketAimed", 150, SocketAimed),
        new("SolarSpear", DeviceBudget, SolarSpear),
        new("Battery", DeviceBudget, Battery),
        new("WindTurbine", DeviceBudget, WindTurbine),
        new("WastePellet", DeviceBudget, WastePellet),
        new("CarbonCapture", DeviceBudget, CarbonCapture),
        new("EnergyCube", DeviceBudget, EnergyCube),
        new("WaterPump", DeviceBudget, WaterPump),
        new("WasteToEnergy", DeviceBudget, WasteToEnergy),
        new("SuperSolarSpear", DeviceBudget, SuperSolarSpear),
        new("LightReflector", DeviceBudget, LightReflector),
    ];

    /// <summary>Height of a socket's top, where a device's origin goes.</summary>
    public const float SlotHeight = 0.075f;

    // ---- sockets ---------------------------------------------------------------------------

    private static void SocketBase(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.27f, 0.24f, 0.06f, 8, Palette.Stone, capBottom: false, angleOffsetDegrees: 22.5f);
        b.Cylinder(V(0, 0.06f, 0), 0.17f, 0.16f, 0.015f, 8, Palette.MetalDark, capBottom: false, angleOffsetDegrees: 22.5f);
    }

    private static Mesh GlowRingMesh() => Mesh("Socket.GlowRing", b => b.Annulus(V(0, 0.0625f, 0), 0.18f, 0.235f, 16, Color.White));

    private static SceneObject Socket()
    {
        var root = Root("Socket", Mesh("Socket.Base", SocketBase));
        Part(root, "GlowRing", GlowRingMesh(), ArtMaterials.GlowRing, Vector3.Zero);
        Empty(root, "Slot", V(0, SlotHeight, 0));
        return root;
    }

    // A socket for a device that works in one direction (a reflector's beam): its glow ring carries
    // a chevron pointing the way the device will face (+Z).
    private static SceneObject SocketAimed()
    {
        var root = Root("SocketAimed", Mesh("Socket.Base", SocketBase));
        Part(root, "GlowRing", Mesh("SocketAimed.GlowRing", b =>
        {
            b.Annulus(V(0, 0.0625f, 0), 0.18f, 0.235f, 16, Color.White);
            // An arrow head on the ground just past the ring, then a dash inside it, both pointing ahead.
            b.TriangleFacing(V(-0.1f, 0.0625f, 0.25f), V(0.1f, 0.0625f, 0.25f), V(0, 0.0625f, 0.4f), Vector3.UnitY, Color.White);
            b.QuadFacing(V(-0.025f, 0.0625f, 0.06f), V(0.025f, 0.0625f, 0.06f), V(0.025f, 0.0625f, 0.17f), V(-0.025f, 0.0625f, 0.17f), Vector3.UnitY, Color.White);
        }), ArtMaterials.GlowRing, Vector3.Zero);
        Empty(root, "Slot", V(0, SlotHeight, 0));
        return root;
    }

    // A socket with two coil posts that charge batteries.
    private static SceneObject Charger()
    {
        var root = Root("Charger", Mesh("Charger.Base", b =>
        {
            SocketBase(b);
            foreach (var x in (ReadOnlySpan<float>)[-0.2f, 0.2f])
            {
                b.Tube(V(x, 0.05f, -0.12f), V(x, 0.3f, -0.12f), 0.022f, 0.018f, 5, Palette.MetalDark, capFrom: false);
                for (var k = 0; k < 3; k++) b.Cylinder(V(x, 0.12f + k * 0.055f, -0.12f), 0.034f, 0.034f, 0.035f, 6, Palette.Copper, capBottom: k == 0, capTop: true);
            }
        }));
        Part(root, "GlowRing", GlowRingMesh(), ArtMaterials.GlowRing, Vector3.Zero);
        Empty(root, "Slot", V(0, SlotHeight, 0));
        return root;
    }

    private static SceneObject Glow(SceneObject root, ItemType kind, Mesh mesh) =>
        Part(root, "Glow", mesh, ArtMaterials.Glow(kind), Vector3.Zero);

    // ---- devices ---------------------------------------------------------------------------

    // A tall cell, 0.23 across and 0.46 tall, with a charge window; "ChargeBar" grows upwards from its pivot (scale Y 0..1).
    private static SceneObject Battery()
    {
        var root = Root("Battery", Mesh("Battery.Body", b =>
        {
            b.Cylinder(Vector3.Zero, 0.115f, 0.115f, 0.05f, 10, Palette.MetalDark, capBottom: false, capTop: false);
            b.Cylinder(V(0, 0.05f, 0), 0.105f, 0.105f, 0.31f, 10, Palette.Plastic, capBottom: false, capTop: false);
            b.Cylinder(V(0, 0.36f, 0), 0.115f, 0.1f, 0.04f, 10, Palette.MetalDark, capBottom: false);
            b.Cylinder(V(0, 0.4f, 0), 0.04f, 0.035f, 0.06f, 6, Palette.Copper, capBottom: false);
            b.Box(V(0, 0.2f, 0.1f), V(0.062f, 0.26f, 0.02f), Palette.Rubber, BoxFaces.Back);
            b.Box(V(0.062f, 0.32f, 0.075f), V(0.036f, 0.01f, 0.02f), Palette.Rubber, BoxFaces.Back);
            b.Box(V(0.062f, 0.32f, 0.075f), V(0.01f, 0.036f, 0.02f), Palette.Rubber, BoxFaces.Back);
        }));
        var pivot = V(0, 0.085f, 0.11f);
        var bar = Mesh("Battery.ChargeBar", pivot, b => b.Box(V(0, 0.2f, 0.112f), V(0.042f, 0.23f, 0.01f), Color.White, BoxFaces.Back));
        Part(root, "ChargeBar", bar, ArtMaterials.ChargeBar, pivot);
        Glow(root, ItemType.Battery, Mesh("Battery.Glow", b => b.Annulus(V(0, 0.4005f, 0), 0.05f, 0.097f, 10, Color.White)));
        return root;
    }

    // A slim tower, 0.72 tall, whose three-bladed "Rotor" faces +Z and spins about its local Z.
    private static SceneObject WindTurbine()
    {
        var root = Root("WindTurbine", Mesh("WindTurbine.Body", b =>
        {
            b.Cylinder(Vector3.Zero, 0.12f, 0.1f, 0.05f, 6, Palette.MetalDark, capBottom: false);
            b.Tube(V(0, 0.05f, 0), V(0, 0.29f, 0), 0.035f, 0.0285f, 6, Palette.Plastic, capFrom: false, capTo: false);
            b.Tube(V(0, 0.29f, 0), V(0, 0.335f, 0), 0.0285f, 0.0275f, 6, Palette.MetalDark, capFrom: false, capTo: false);
            b.Tube(V(0, 0.335f, 0), V(0, 0.56f, 0), 0.0275f, 0.022f, 6, Palette.Plastic, capFrom: false, capTo: false);
            using (b.Transform(V(0, 0.585f, -0.015f), Quaternion.Identity)) b.Sphere(Vector3.Zero, V(0.045f, 0.045f, 0.095f), 4, 6, Palette.Plastic);
            b.Box(V(0, 0.585f, -0.1f), V(0.008f, 0.07f, 0.04f), Palette.MetalDark);
        }));
        var rotor = Mesh("WindTurbine.Rotor", b =>
        {
            b.Tube(V(0, 0, 0), V(0, 0, 0.06f), 0.038f, 0f, 6, Palette.Trim);
            for (var k = 0; k < 3; k++)
            {
                var a = MathF.PI / 2f + k * MathF.Tau / 3f;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                b.Blade(dir * 0.02f + V(0, 0, 0.02f), dir * 0.26f, Vector3.UnitZ, 0.05f, 0.022f, 0.01f, k == 0 ? Palette.Trim : Palette.Plastic);
            }
        });
        Part(root, "Rotor", rotor, ArtMaterials.Lit, V(0, 0.585f, 0.08f));
        Glow(root, ItemType.WindTurbine, Mesh("WindTurbine.Glow", b => b.Cylinder(V(0, 0.3f, 0), 0.032f, 0.031f, 0.025f, 6, Color.White, false, false)));
        return root;
    }

    // A spear, 0.64 tall, with a solar "Panel" folded up against its shaft. The panel hinges at its
    // base edge about local X (turn it +90° about X to swing it forward and lay it flat, cells up);
    // its "Head" (pivot at the panel's centre, cells on its +Z face) is what turns to follow the sun.
    private static SceneObject SolarSpear()
    {
        var root = Root("SolarSpear", Mesh("SolarSpear.Body", b =>
        {
            b.Cylinder(Vector3.Zero, 0.075f, 0.06f, 0.04f, 6, Palette.MetalDark, capBottom: false);
            b.Tube(V(0, 0.04f, 0), V(0, 0.49f, 0), 0.024f, 0.02f, 6, Palette.WoodLight, capFrom: false, capTo: false);
            b.Cylinder(V(0, 0.21f, 0), 0.03f, 0.03f, 0.025f, 6, Palette.MetalDark, capBottom: false);
            b.Cylinder(V(0, 0.47f, 0), 0f, 0.045f, 0.04f, 4, Palette.Buckle, capTop: false, angleOffsetDegrees: 45f);
            b.Cylinder(V(0, 0.51f, 0), 0.045f, 0f, 0.13f, 4, Palette.Buckle, capBottom: false, angleOffsetDegrees: 45f);
        }));
        // The hinge: a knuckle on the shaft and an arm up the middle of the panel's back.
        var hinge = V(0, 0.22f, 0.035f);
        var panel = Part(root, "Panel", Mesh("SolarSpear.Panel", hinge, b =>
        {
            b.Tube(hinge + V(-0.03f, 0, 0), hinge + V(0.03f, 0, 0), 0.012f, 0.012f, 5, Palette.MetalDark);
            b.Box(hinge + V(0, 0.07f, 0.003f), V(0.022f, 0.14f, 0.01f), Palette.MetalDark);
        }), ArtMaterials.Lit, hinge);
        // Folded, the head faces the shaft (−Z) and shows the frame's back.
        Part(panel, "Head", Mesh("SolarSpear.Head", b => PanelFace(b, Vector3.Zero, 0.34f, 0.28f, 2)), ArtMaterials.SolarPanel, V(0, 0.14f, 0.012f), FaceBack);
        Glow(root, ItemType.SolarPanel, Mesh("SolarSpear.Glow", b => b.Ico(V(0, 0.5f, 0), V(0.03f, 0.03f, 0.03f), 0, Color.White)));
        return root;
    }

    // A frame with a grid of cells, in the XY plane facing +Z.
    private static void PanelFace(MeshBuilder b, Vector3 centre, float width, float height, int cells)
    {
        b.Box(centre, V(width, height, 0.016f), Palette.Buckle);
        var cw = (width - 0.03f) / cells;
        var ch = (height - 0.03f) / cells;
        for (var i = 0; i < cells; i++)
        {
            for (var j = 0; j < cells; j++)
            {
                var c = centre + V(-width / 2f + 0.015f + cw * (i + 0.5f), -height / 2f + 0.015f + ch * (j + 0.5f), 0.009f);
                // Only the face shows: the cells stand proud of the frame by a hair.
                b.Box(c, V(cw - 0.012f, ch - 0.012f, 0.006f), (i + j) % 2 == 0 ? Palette.SolarCell : Paint.Shade(Palette.SolarCell, 1.12f),
                    BoxFaces.Back | BoxFaces.Left | BoxFaces.Right | BoxFaces.Top | BoxFaces.Bottom);
            }
        }
    }

    // A tall spear, 0.86, crowned with three fixed panels. "Pips" rings the shaft under the crown,
    // wide enough to show past it from above: its "Ring" is always there, "Pip0" (empty) shows no
    // input and "Pip1".."Pip3" light 1..3 suns on the ring (pip k shows k inputs; one is shown at a time). "BeamTarget" is where beams end.
    private static SceneObject SuperSolarSpear()
    {
        var root = Root("SuperSolarSpear", Mesh("SuperSolarSpear.Body", b =>
        {
            b.Cylinder(Vector3.Zero, 0.13f, 0.11f, 0.05f, 8, Palette.MetalDark, capBottom: false, angleOffsetDegrees: 22.5f);
            b.Tube(V(0, 0.05f, 0), V(0, 0.66f, 0), 0.034f, 0.026f, 6, Palette.Plastic, capFrom: false, capTo: false);
            b.Box(V(0, 0.25f, 0.035f), V(0.15f, 0.06f, 0.02f), Palette.Rubber, BoxFaces.Back);
            b.Cylinder(V(0, 0.64f, 0), 0.095f, 0.09f, 0.03f, 8, Palette.MetalDark, angleOffsetDegrees: 22.5f);
            b.Cylinder(V(0, 0.67f, 0), 0f, 0.035f, 0.05f, 4, Palette.Buckle, capTop: false);
            b.Cylinder(V(0, 0.72f, 0), 0.035f, 0f, 0.14f, 4, Palette.Buckle, capBottom: false);
        }));
        var crown = Mesh("SuperSolarSpear.Crown", b =>
        {
            for (var k = 0; k < 3; k++)
            {
                // Each petal leans out from the collar with its cells turned up to the sky.
                var a = MathF.PI / 2f + k * MathF.Tau / 3f;
                var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var normal = Vector3.Normalize(Vector3.UnitY * 1.3f - outward);
                var up = Vector3.Normalize(Vector3.Cross(Vector3.Cross(normal, outward), normal));
                using (b.Transform(V(0, 0.7f, 0) + outward * 0.13f, MathX.LookRotation(normal, up)))
                {
                    PanelFace(b, Vector3.Zero, 0.17f, 0.2f, 2);
                }
            }
        });
        Part(root, "Crown", crown, ArtMaterials.SolarPanel, Vector3.Zero);
        // Big enough to count from across the planet: a sun is 0.2 across, clear of the petals.
        const float ring = 0.38f;
        var pips = Empty(root, "Pips", V(0, 0.6f, 0));
        var pipMaterial = ArtMaterials.Glow(ItemType.SuperSolarSpear);
        Part(pips, "Ring", Mesh("SuperSolarSpear.Ring", b => b.Annulus(Vector3.Zero, ring - 0.012f, ring + 0.012f, 16, Color.White.WithAlpha(0.6f))), pipMaterial, Vector3.Zero);
        for (var k = 0; k <= 3; k++)
        {
            var count = k;
            if (count == 0)
            {
                // No input: the ring alone.
                Empty(pips, "Pip0", Vector3.Zero);
                continue;
            }
            var mesh = Mesh("SuperSolarSpear.Pip" + k, b =>
            {
                // The suns take the three places round the ring in turn, the first at the front.
                for (var i = 0; i < count; i++)
                {
                    var a = MathF.PI / 2f + i * MathF.Tau / 3f;
                    b.Sphere(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * ring, V(0.1f, 0.1f, 0.1f), 2, 5, Color.White);
                }
            });
            Part(pips, "Pip" + k, mesh, pipMaterial, Vector3.Zero).SetActive(false);
        }
        Glow(root, ItemType.SuperSolarSpear, Mesh("SuperSolarSpear.Glow", b => b.Annulus(V(0, 0.6705f, 0), 0.045f, 0.088f, 12, Color.White)));
        Empty(root, "BeamTarget", V(0, 0.74f, 0));
        return root;
    }

    // A tripod, 0.52 tall, holding a round "Mirror" (pivot at its centre, facing +Z) in a fork;
    // "BeamOrigin" is the mirror's centre when it stands upright, where a beam leaves it.
    private static SceneObject LightReflector()
    {
        var root = Root("LightReflector", Mesh("LightReflector.Stand", b =>
        {
            for (var k = 0; k < 3; k++)
            {
                var a = MathF.PI / 2f + k * MathF.Tau / 3f;
                var foot = new Vector3(MathF.Cos(a) * 0.16f, 0, MathF.Sin(a) * 0.16f);
                b.Tube(foot, V(0, 0.16f, 0), 0.014f, 0.012f, 4, Palette.MetalDark, capTo: false);
            }
            b.Cylinder(V(0, 0.14f, 0), 0.035f, 0.035f, 0.06f, 6, Palette.Metal);
            b.Box(V(0, 0.205f, 0), V(0.38f, 0.025f, 0.04f), Palette.Metal);
            b.Box(V(-0.18f, 0.27f, 0), V(0.022f, 0.13f, 0.04f), Palette.Metal, BoxFaces.Bottom);
            b.Box(V(0.18f, 0.27f, 0), V(0.022f, 0.13f, 0.04f), Palette.Metal, BoxFaces.Bottom);
        }));
        var pivot = V(0, 0.33f, 0);
        var mirror = Part(root, "Mirror", Mesh("LightReflector.Glass", b =>
            b.Tube(V(0, 0, 0.012f), V(0, 0, 0.018f), 0.135f, 0.135f, 10, Color.White, capFrom: false)), ArtMaterials.Mirror, pivot);
        Part(mirror, "MirrorFrame", Mesh("LightReflector.Frame", b =>
        {
            b.Tube(V(0, 0, -0.02f), V(0, 0, -0.004f), 0.155f, 0.15f, 10, Palette.Copper, capTo: false);
            b.Tube(V(0, 0, -0.004f), V(0, 0, 0.014f), 0.155f, 0.155f, 10, Palette.MetalDark, capFrom: false);
            b.Tube(V(-0.17f, 0, 0), V(0.17f, 0, 0), 0.014f, 0.014f, 5, Palette.MetalDark);
        }), ArtMaterials.Lit, Vector3.Zero);
        Part(mirror, "Glow", Mesh("LightReflector.Glow", b =>
        {
            using (b.Transform(V(0, 0, 0.019f), FaceForward)) b.Annulus(Vector3.Zero, 0.135f, 0.152f, 12, Color.White);
        }), ArtMaterials.Glow(ItemType.LightReflector), Vector3.Zero);
        Empty(root, "BeamOrigin", pivot + V(0, 0, 0.02f));
        return root;
    }

    // A hand pump, 0.5 tall: spout to +Z, a "Piston" rod that rides up and down, and a "Handle"
    // lever behind it that pivots about local X.
    private static SceneObject WaterPump()
    {
        var body = new Paint(Color.FromHex("#4F86C6"), Color.FromHex("#4F86C6"));
        var root = Root("WaterPump", Mesh("WaterPump.Body", b =>
        {
            b.Box(V(0, 0.025f, 0), V(0.24f, 0.05f, 0.24f), Palette.Stone, BoxFaces.Bottom);
            b.Cylinder(V(0, 0.05f, 0), 0.075f, 0.065f, 0.31f, 8, body, capBottom: false, capTop: false);
            b.Cylinder(V(0, 0.36f, 0), 0.085f, 0.08f, 0.03f, 8, Palette.MetalDark, capBottom: true);
            b.Cylinder(V(0, 0.19f, 0), 0.072f, 0.071f, 0.045f, 8, Palette.MetalDark, capBottom: false, capTop: false);
            b.Tube(V(0, 0.3f, 0.05f), V(0, 0.27f, 0.17f), 0.024f, 0.022f, 6, body, capFrom: false, capTo: false);
            b.Tube(V(0, 0.277f, 0.165f), V(0, 0.22f, 0.185f), 0.024f, 0.02f, 6, body, capFrom: false);
            b.Box(V(0, 0.44f, -0.06f), V(0.03f, 0.1f, 0.03f), Palette.MetalDark, BoxFaces.Bottom);
        }));
        Part(root, "Piston", Mesh("WaterPump.Piston", b => b.Tube(V(0, 0, 0.03f), V(0, 0.12f, 0.03f), 0.012f, 0.012f, 5, Palette.Metal, capFrom: false)),
            ArtMaterials.Lit, V(0, 0.39f, 0));
        Part(root, "Handle", Mesh("WaterPump.Handle", b =>
        {
            b.Tube(V(0, 0.02f, 0.1f), V(0, 0.06f, -0.26f), 0.014f, 0.012f, 5, Palette.MetalDark);
            b.Ico(V(0, 0.062f, -0.27f), V(0.026f, 0.026f, 0.026f), 0, Palette.WoodLight);
            b.Tube(V(-0.025f, 0, 0), V(0.025f, 0, 0), 0.012f, 0.012f, 5, Palette.Metal);
        }), ArtMaterials.Lit, V(0, 0.48f, -0.06f));
        Glow(root, ItemType.WaterTreatment, Mesh("WaterPump.Glow", b => b.Cylinder(V(0, 0.2f, 0), 0.075f, 0.0745f, 0.025f, 8, Color.White, false, false)));
        return root;
    }

    // A boxy scrubber, 0.36 wide, with a stack on top and a "Lever" on its right side that pivots about local X.
    private static SceneObject CarbonCapture()
    {
        var violet = Color.FromHex("#8E72C8");
        var root = Root("CarbonCapture", Mesh("CarbonCapture.Body", b =>
        {
            b.Box(V(0, 0.015f, 0), V(0.37f, 0.03f, 0.31f), Palette.MetalDark, BoxFaces.Bottom);
            b.BevelBox(V(0, 0.175f, 0), V(0.34f, 0.29f, 0.28f), 0.03f, Palette.Plastic, bottom: false);
            for (var k = 0; k < 4; k++) b.Box(V(0, 0.08f + k * 0.045f, 0.142f), V(0.26f, 0.022f, 0.012f), violet, BoxFaces.Back);
            b.Box(V(0, 0.285f, 0.138f), V(0.24f, 0.032f, 0.012f), Palette.MetalDark, BoxFaces.Back);
            b.Tube(V(0.07f, 0.3f, -0.05f), V(0.07f, 0.48f, -0.05f), 0.048f, 0.045f, 8, Palette.Metal, capFrom: false, capTo: false);
            b.Cylinder(V(0.07f, 0.48f, -0.05f), 0.045f, 0.075f, 0.05f, 8, Palette.MetalDark, capBottom: false, capTop: true);
        }));
        Part(root, "Lever", Mesh("CarbonCapture.Lever", b =>
        {
            b.Tube(V(0, 0, 0), V(0.035f, 0, 0), 0.03f, 0.03f, 6, Palette.MetalDark);
            b.Tube(V(0.03f, 0, 0), V(0.03f, 0.2f, 0.03f), 0.011f, 0.01f, 5, Palette.Metal, capFrom: false, capTo: false);
            b.Ico(V(0.03f, 0.21f, 0.032f), V(0.025f, 0.025f, 0.025f), 0, Palette.Scarf);
        }), ArtMaterials.Lit, V(0.17f, 0.19f, 0));
        Glow(root, ItemType.CarbonCapture, Mesh("CarbonCapture.Glow", b => b.Box(V(0, 0.285f, 0.146f), V(0.22f, 0.018f, 0.008f), Color.White, BoxFaces.Back)));
        return root;
    }

    // A furnace, 0.5 wide, with a "Hopper" funnel on top, a furnace "Door" hinged on its left edge
    // (turns about local Y) and a "Billboard" whose "Pip0".."Pip3" count the pellets fed.
    private static SceneObject WasteToEnergy()
    {
        var rust = Color.FromHex("#D9774A");
        var root = Root("WasteToEnergy", Mesh("WasteToEnergy.Body", b =>
        {
            b.BevelBox(V(0, 0.17f, 0), V(0.46f, 0.34f, 0.4f), 0.035f, rust, bottom: false);
            b.Box(V(0, 0.02f, 0), V(0.5f, 0.04f, 0.44f), Palette.MetalDark, BoxFaces.Bottom);
            b.Box(V(0, 0.17f, 0.2f), V(0.22f, 0.18f, 0.012f), Palette.MetalDark, BoxFaces.Back);
            b.Tube(V(0.15f, 0.33f, -0.11f), V(0.15f, 0.56f, -0.11f), 0.04f, 0.038f, 6, Palette.MetalDark, capFrom: false, capTo: false);
            b.Cylinder(V(0.15f, 0.56f, -0.11f), 0.055f, 0.055f, 0.03f, 6, Palette.Metal);
            b.Tube(V(-0.25f, 0.04f, 0.14f), V(-0.25f, 0.5f, 0.14f), 0.01f, 0.01f, 4, Palette.MetalDark, capFrom: false);
            b.Box(V(0, 0.065f, 0.2f), V(0.23f, 0.04f, 0.012f), Palette.Rubber, BoxFaces.Back);
        }));
        Part(root, "Hopper", Mesh("WasteToEnergy.Hopper", b =>
        {
            b.Cylinder(Vector3.Zero, 0.07f, 0.15f, 0.13f, 4, Palette.Metal, capBottom: false, capTop: false, angleOffsetDegrees: 45f);
            using (b.Translate(V(0, 0.12f, 0)))
            {
                Span<Vector3> mouth = [V(-0.095f, 0, -0.095f), V(0.095f, 0, -0.095f), V(0.095f, 0, 0.095f), V(-0.095f, 0, 0.095f)];
                b.PolygonFacing(mouth, Vector3.UnitY, Palette.Rubber);
            }
        }), ArtMaterials.Lit, V(-0.06f, 0.335f, 0));
        var hinge = V(-0.1f, 0.17f, 0.21f);
        Part(root, "Door", Mesh("WasteToEnergy.Door", hinge, b =>
        {
            b.Box(V(0, 0.17f, 0.212f), V(0.2f, 0.15f, 0.018f), Palette.Metal);
            b.Box(V(0.07f, 0.17f, 0.228f), V(0.02f, 0.06f, 0.014f), Palette.Rubber, BoxFaces.Back);
        }), ArtMaterials.Lit, hinge);
        var board = Part(root, "Billboard", Mesh("WasteToEnergy.Board", V(-0.25f, 0.5f, 0.14f), b =>
            b.Box(V(-0.25f, 0.55f, 0.14f), V(0.16f, 0.1f, 0.016f), Palette.Rubber)), ArtMaterials.Lit, V(-0.25f, 0.5f, 0.14f));
        var pipMaterial = ArtMaterials.Glow(ItemType.WasteToEnergy);
        for (var k = 0; k <= 3; k++)
        {
            var count = k;
            var mesh = Mesh("WasteToEnergy.Pip" + k, b =>
            {
                if (count == 0)
                {
                    using (b.Transform(Vector3.Zero, FaceForward)) b.Annulus(Vector3.Zero, 0.01f, 0.016f, 6, Color.White);
                    return;
                }
                for (var i = 0; i < count; i++) b.Box(V((i - (count - 1) / 2f) * 0.045f, 0, 0), V(0.032f, 0.032f, 0.006f), Color.White, BoxFaces.Back);
            });
            var pip = Part(board, "Pip" + k, mesh, pipMaterial, V(0, 0.05f, 0.011f));
            pip.SetActive(k == 0);
        }
        Glow(root, ItemType.WasteToEnergy, Mesh("WasteToEnergy.Glow", b => b.Box(V(0, 0.065f, 0.207f), V(0.2f, 0.022f, 0.006f), Color.White, BoxFaces.Back)));
        return root;
    }

    // A bale of pressed rubbish, 0.24 across (big enough to read in Teo's hand), tied with two straps.
    private static SceneObject WastePellet() => Root("WastePellet", Mesh("WastePellet", b =>
    {
        b.BevelBox(V(0, 0.0975f, 0), V(0.24f, 0.195f, 0.21f), 0.035f, Palette.Rubbish);
        b.Box(V(-0.06f, 0.0975f, 0), V(0.03f, 0.204f, 0.219f), Palette.Leather, BoxFaces.Left | BoxFaces.Right);
        b.Box(V(0.06f, 0.0975f, 0), V(0.03f, 0.204f, 0.219f), Palette.Leather, BoxFaces.Left | BoxFaces.Right);
        b.Ico(V(0.045f, 0.2025f, 0.03f), V(0.045f, 0.03f, 0.0375f), 0, Palette.RubbishBlue, jitter: 0.2f, seed: 61);
    }));

    // A cube balanced on a corner over a small pedestal, glowing through its faces; 0.44 tall.
    private static SceneObject EnergyCube()
    {
        const float edge = 0.21f;
        var centre = V(0, 0.05f + edge * MathF.Sqrt(3f) / 2f, 0);
        var tip = MathX.FromToRotation(Vector3.Normalize(Vector3.One), Vector3.UnitY);
        var root = Root("EnergyCube", Mesh("EnergyCube.Body", b =>
        {
            b.Cylinder(Vector3.Zero, 0.08f, 0.06f, 0.035f, 6, Palette.MetalDark, capBottom: false);
            // Dark, so the glowing faces read against it.
            using (b.Transform(centre, tip)) b.BevelBox(Vector3.Zero, V(edge, edge, edge), 0.03f, Color.FromHex("#4A4458"));
        }));
        Glow(root, ItemType.EnergyCube, Mesh("EnergyCube.Glow", b =>
        {
            using (b.Transform(centre, tip))
            {
                var h = edge / 2f + 0.002f;
                var s = edge / 2f - 0.045f;
                foreach (var axis in (ReadOnlySpan<Vector3>)[Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ])
                {
                    var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                    var v = Vector3.Cross(axis, u);
                    var c = axis * h;
                    b.QuadFacing(c + (u + v) * s, c + (u - v) * s, c + (-u - v) * s, c + (-u + v) * s, axis, Color.White);
                }
            }
        }));
        return root;
    }
}
