using System.Numerics;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Content.Rig;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Doors, gates, fans, vehicles, gizmo pieces, power lines, sun rays and tap markers.
/// </summary>
internal static class PropArt
{
    public static IEnumerable<ModelEntry> Entries() =>
    [
        new("SlidingDoor", 200, SlidingDoor),
        new("Gate", 200, Gate),
        new("TeleportPad", 260, TeleportPad),
        new("Fan", 300, Fan),
        new("Car", 300, Car),
        new("Ferry", 300, Ferry),
        new("GizmoSegment", 300, GizmoSegment),
        new("GizmoHandle", 150, GizmoHandle),
        new("GizmoDial", 500, GizmoDial),
        new("PowerPole", 120, PowerPole),
        new("PowerCable", 20, PowerCable),
        new("Proton", 40, Proton),
        new("SunRays", 200, SunRays),
        new("TapMarkerValid", 80, TapMarkerValid),
        new("TapMarkerInvalid", 40, TapMarkerInvalid),
        new("Windsock", 140, Windsock),
    ];

    // A framed doorway over a path, 0.56 wide and 0.66 tall; its "Door" slides along +X to open
    // (by its own width, 0.44) and a "Light" on the lintel is lit like a window when powered.
    private static SceneObject SlidingDoor()
    {
        var root = Root("SlidingDoor", Mesh("SlidingDoor.Frame", b =>
        {
            b.Box(V(-0.26f, 0.31f, 0), V(0.07f, 0.62f, 0.12f), Palette.Stone, BoxFaces.Bottom);
            b.Box(V(0.26f, 0.31f, 0), V(0.07f, 0.62f, 0.12f), Palette.Stone, BoxFaces.Bottom);
            b.BevelBox(V(0, 0.64f, 0), V(0.64f, 0.07f, 0.14f), 0.02f, Palette.MetalDark);
        }));
        Part(root, "Door", Mesh("SlidingDoor.Door", b =>
        {
            b.BevelBox(V(0, 0.3f, 0), V(0.44f, 0.58f, 0.05f), 0.015f, Palette.Metal, bottom: false);
            b.Box(V(0, 0.42f, 0.026f), V(0.36f, 0.04f, 0.006f), Palette.RoofTeal, BoxFaces.Back);
            b.Box(V(0, 0.18f, 0.026f), V(0.36f, 0.04f, 0.006f), Palette.RoofTeal, BoxFaces.Back);
        }), ArtMaterials.Lit, Vector3.Zero);
        Part(root, "Light", Mesh("SlidingDoor.Light", b => b.Box(V(0, 0.64f, 0.072f), V(0.18f, 0.03f, 0.01f), Color.White, BoxFaces.Back)),
            ArtMaterials.LampLight, Vector3.Zero);
        return root;
    }

    // A round stone pad, 0.7 across, under a half-arch of two copper ribs; the "Glow" disc and the
    // arch's crown stone shine while the pad can be used (the pad hides itself while it is away).
    private static SceneObject TeleportPad()
    {
        var root = Root("TeleportPad", Mesh("TeleportPad.Base", b =>
        {
            b.Cylinder(V(0, -0.06f, 0), 0.36f, 0.33f, 0.1f, 10, Palette.Stone, capBottom: false);
            b.Torus(V(0, 0.045f, 0), 0.29f, 0.03f, 10, 4, Palette.Copper);
            foreach (var x in (ReadOnlySpan<float>)[-0.3f, 0.3f])
                b.Tube(V(x, 0.04f, 0), V(x * 0.55f, 0.62f, 0), 0.035f, 0.025f, 5, Palette.Copper, capFrom: false);
            b.Tube(V(-0.17f, 0.62f, 0), V(0.17f, 0.62f, 0), 0.03f, 0.03f, 5, Palette.Copper);
        }));
        Part(root, "Glow", Mesh("TeleportPad.Glow", b =>
        {
            b.Disc(V(0, 0.05f, 0), 0.26f, 10, Color.White);
            b.Sphere(V(0, 0.69f, 0), V(0.06f, 0.06f, 0.06f), 3, 6, Color.White);
        }), ArtMaterials.Glow(ItemType.Battery), Vector3.Zero);
        return root;
    }

    // Two posts and a slatted "Door" hinged on the left post; it turns about its local Y to open.
    // A lamp on each post ("Light", lit like a window) shows whether the gate has its power.
    private static SceneObject Gate()
    {
        var root = Root("Gate", Mesh("Gate.Posts", b =>
        {
            foreach (var x in (ReadOnlySpan<float>)[-0.27f, 0.27f])
            {
                b.Tube(V(x, 0, 0), V(x, 0.46f, 0), 0.035f, 0.03f, 6, Palette.WoodDark, capFrom: false, capTo: false);
                b.Cylinder(V(x, 0.56f, 0), 0.045f, 0f, 0.05f, 6, Palette.RoofCoral);
            }
        }));
        Part(root, "Light", Mesh("Gate.Light", b =>
        {
            foreach (var x in (ReadOnlySpan<float>)[-0.27f, 0.27f]) b.Sphere(V(x, 0.51f, 0), V(0.05f, 0.05f, 0.05f), 3, 6, Color.White);
        }), ArtMaterials.LampLight, Vector3.Zero);
        var hinge = V(-0.235f, 0, 0);
        Part(root, "Door", Mesh("Gate.Door", hinge, b =>
        {
            for (var k = 0; k < 4; k++) b.Box(V(-0.17f + k * 0.115f, 0.22f, 0), V(0.06f, 0.34f - (k % 2) * 0.03f, 0.025f), Palette.Wood, BoxFaces.Bottom);
            b.Box(V(0, 0.13f, 0.022f), V(0.46f, 0.05f, 0.02f), Palette.WoodLight);
            b.Box(V(0, 0.31f, 0.022f), V(0.46f, 0.05f, 0.02f), Palette.WoodLight);
        }), ArtMaterials.Lit, hinge);
        return root;
    }

    // A pedestal fan blowing along +Z; its "Blades" spin about their local Z inside a cage ring.
    private static SceneObject Fan()
    {
        var hub = V(0, 0.34f, 0.02f);
        var root = Root("Fan", Mesh("Fan.Body", b =>
        {
            b.Cylinder(Vector3.Zero, 0.15f, 0.12f, 0.04f, 8, Palette.MetalDark, capBottom: false, angleOffsetDegrees: 22.5f);
            b.Tube(V(0, 0.04f, 0), V(0, 0.3f, -0.02f), 0.022f, 0.02f, 6, Palette.Metal, capFrom: false);
            b.Sphere(V(0, 0.34f, -0.04f), V(0.05f, 0.05f, 0.06f), 3, 6, Palette.CarBodyAlt);
            using (b.Transform(hub, FaceForward)) b.Torus(Vector3.Zero, 0.2f, 0.012f, 14, 3, Palette.Metal);
        }));
        Part(root, "Blades", Mesh("Fan.Blades", b =>
        {
            b.Tube(V(0, 0, -0.02f), V(0, 0, 0.03f), 0.035f, 0.025f, 6, Palette.Trim);
            for (var k = 0; k < 4; k++)
            {
                var a = k * MathF.Tau / 4f + 0.4f;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                b.Blade(dir * 0.02f, dir * 0.18f, Vector3.Normalize(Vector3.UnitZ + Vector3.Cross(Vector3.UnitZ, dir) * 0.35f), 0.07f, 0.08f, 0.008f, Palette.CarBodyAlt);
            }
        }), ArtMaterials.Lit, hub);
        return root;
    }

    // A round little car, 0.5 long, facing +Z; wheels "WheelFL", "WheelFR", "WheelBL", "WheelBR" roll about local X.
    private static SceneObject Car()
    {
        var root = Root("Car", Mesh("Car.Body", b =>
        {
            b.BevelBox(V(0, 0.13f, 0), V(0.3f, 0.13f, 0.5f), 0.04f, Palette.CarBody, bottom: false);
            b.Box(V(0, 0.07f, 0), V(0.26f, 0.02f, 0.44f), Palette.Rubber, BoxFaces.Top);
            b.BevelBox(V(0, 0.245f, -0.04f), V(0.25f, 0.11f, 0.26f), 0.035f, Palette.Trim, bottom: false);
            b.Box(V(0, 0.245f, 0.092f), V(0.19f, 0.07f, 0.012f), Palette.Glass, BoxFaces.Back);
            b.Box(V(0, 0.245f, -0.172f), V(0.19f, 0.07f, 0.012f), Palette.Glass, BoxFaces.Front);
            b.Box(V(-0.127f, 0.245f, -0.04f), V(0.012f, 0.07f, 0.18f), Palette.Glass, BoxFaces.Right);
            b.Box(V(0.127f, 0.245f, -0.04f), V(0.012f, 0.07f, 0.18f), Palette.Glass, BoxFaces.Left);
            foreach (var x in (ReadOnlySpan<float>)[-0.09f, 0.09f]) b.Box(V(x, 0.14f, 0.251f), V(0.05f, 0.035f, 0.01f), Palette.Buckle, BoxFaces.Back);
        }), ArtMaterials.Shiny);
        // Tyres leave out the face against the body; the left ones are mirrored.
        var wheel = Mesh("Car.Wheel", b =>
        {
            b.Tube(V(-0.025f, 0, 0), V(0.025f, 0, 0), 0.06f, 0.06f, 7, Palette.Rubber, capFrom: false);
            b.Tube(V(0.024f, 0, 0), V(0.03f, 0, 0), 0.03f, 0.03f, 5, Palette.Metal, capFrom: false);
        });
        var wheelLeft = Mesh("Car.WheelLeft", b =>
        {
            b.Tube(V(0.025f, 0, 0), V(-0.025f, 0, 0), 0.06f, 0.06f, 7, Palette.Rubber, capFrom: false);
            b.Tube(V(-0.024f, 0, 0), V(-0.03f, 0, 0), 0.03f, 0.03f, 5, Palette.Metal, capFrom: false);
        });
        Part(root, "WheelFL", wheelLeft, ArtMaterials.Lit, V(-0.135f, 0.06f, 0.15f));
        Part(root, "WheelFR", wheel, ArtMaterials.Lit, V(0.135f, 0.06f, 0.15f));
        Part(root, "WheelBL", wheelLeft, ArtMaterials.Lit, V(-0.135f, 0.06f, -0.15f));
        Part(root, "WheelBR", wheel, ArtMaterials.Lit, V(0.135f, 0.06f, -0.15f));
        return root;
    }

    // A raft of planks on two floats, 0.9 long along Z and 0.64 wide; "Deck" marks the middle of its top.
    private static SceneObject Ferry()
    {
        var root = Root("Ferry", Mesh("Ferry", b =>
        {
            foreach (var x in (ReadOnlySpan<float>)[-0.22f, 0.22f])
            {
                b.Tube(V(x, 0.05f, -0.4f), V(x, 0.05f, 0.4f), 0.06f, 0.06f, 6, Palette.Float, capFrom: false, capTo: false);
                using (b.Transform(V(x, 0.05f, 0.4f), FaceForward)) b.Cylinder(Vector3.Zero, 0.06f, 0f, 0.08f, 6, Palette.Float, capBottom: false);
                using (b.Transform(V(x, 0.05f, -0.4f), MathX.FromToRotation(Vector3.UnitY, -Vector3.UnitZ))) b.Cylinder(Vector3.Zero, 0.06f, 0f, 0.08f, 6, Palette.Float, capBottom: false);
            }
            for (var k = 0; k < 5; k++)
            {
                var z = -0.36f + k * 0.18f;
                b.Box(V(0, 0.125f, z), V(0.64f, 0.03f, 0.16f), k % 2 == 0 ? Palette.RaftWood : Paint.Shade(Palette.RaftWood, 0.9f), BoxFaces.Bottom);
            }
            b.Tube(V(0.26f, 0.14f, -0.34f), V(0.26f, 0.5f, -0.34f), 0.012f, 0.01f, 4, Palette.WoodDark, capFrom: false);
            b.Extrude([new(0.26f, 0.5f), new(0.26f, 0.38f), new(0.4f, 0.44f)], -0.345f, -0.335f, Palette.Scarf);
        }));
        Empty(root, "Deck", V(0, 0.14f, 0));
        return root;
    }

    // A quarter of a radius-5 world from pole to pole, to turn about +Y.
    private static SceneObject GizmoSegment() =>
        Root("GizmoSegment", ArtShapes.SphericalWedge(0f, 5f, 0f, 90f, -90f, 90f), ArtMaterials.World);

    // A round plate about +Y, 30 degrees across its radius, standing proud of any terrain on a
    // radius-5 world (top at 5.34) so it reads as a part of its own; its grass differs from the
    // planet's ground and a copper seam rings its edge, so its turning shows.
    private static SceneObject GizmoDial()
    {
        const float top = 5.34f, edgeLat = 60f;
        var root = Root("GizmoDial", ArtShapes.SphericalWedge(4.6f, top, 0f, 360f, edgeLat, 90f), ArtMaterials.World);
        var ringRadius = top * MathF.Cos(edgeLat * MathX.Deg2Rad);
        var ringHeight = top * MathF.Sin(edgeLat * MathX.Deg2Rad);
        Part(root, "Seam", Mesh("GizmoDial.Seam", b =>
        {
            b.Torus(V(0, ringHeight, 0), ringRadius, 0.07f, 24, 4, Palette.Copper);
            // Studs at the quarter turns: the steps the dial settles on.
            for (var k = 0; k < 4; k++)
            {
                var a = k * MathF.PI / 2f;
                b.Sphere(V(MathF.Sin(a) * ringRadius, ringHeight + 0.03f, MathF.Cos(a) * ringRadius), V(0.11f, 0.11f, 0.11f), 2, 6, Palette.Buckle);
            }
        }), ArtMaterials.Shiny, Vector3.Zero);
        return root;
    }

    // A knob whose "Handles" (two arrowheads, grown and shrunk by the game) point along ±X.
    private static SceneObject GizmoHandle()
    {
        var root = Root("GizmoHandle", Mesh("GizmoHandle.Base", b =>
        {
            b.Cylinder(Vector3.Zero, 0.1f, 0.08f, 0.05f, 8, Palette.MetalDark, capBottom: false, angleOffsetDegrees: 22.5f);
            b.Sphere(V(0, 0.09f, 0), V(0.06f, 0.06f, 0.06f), 3, 8, Palette.Buckle);
        }));
        Part(root, "Handles", Mesh("GizmoHandle.Handles", b =>
        {
            foreach (var side in (ReadOnlySpan<int>)[-1, 1])
            {
                b.Tube(V(side * 0.05f, 0, 0), V(side * 0.17f, 0, 0), 0.022f, 0.022f, 6, Palette.Trim, capFrom: false, capTo: true);
                b.Tube(V(side * 0.17f, 0, 0), V(side * 0.27f, 0, 0), 0.06f, 0f, 6, Palette.RoofCoral);
            }
        }), ArtMaterials.Lit, V(0, 0.09f, 0));
        return root;
    }

    // A wooden pole, 0.95 tall, with a crossarm; "WireL" and "WireR" are where cables fasten.
    private static SceneObject PowerPole()
    {
        var root = Root("PowerPole", Mesh("PowerPole", b =>
        {
            b.Tube(V(0, 0, 0), V(0, 0.95f, 0), 0.03f, 0.024f, 6, Palette.Wood, capFrom: false);
            b.Box(V(0, 0.86f, 0), V(0.34f, 0.035f, 0.04f), Palette.WoodDark);
            foreach (var x in (ReadOnlySpan<float>)[-0.14f, 0.14f])
            {
                b.Cylinder(V(x, 0.877f, 0), 0.022f, 0.014f, 0.04f, 6, Palette.Glass, capBottom: false);
            }
        }));
        Empty(root, "WireL", V(-0.14f, 0.917f, 0));
        Empty(root, "WireR", V(0.14f, 0.917f, 0));
        return root;
    }

    // One unit of cable along +Z; stretch its Z to span two fastenings.
    private static SceneObject PowerCable() => Root("PowerCable",
        Mesh("PowerCable", b => b.Tube(Vector3.Zero, Vector3.UnitZ, 0.012f, 0.012f, 4, Color.White, capFrom: false, capTo: false, angleOffsetDegrees: 45f)),
        ArtMaterials.Cable);

    // A bead of light that runs along powered lines.
    private static SceneObject Proton() => Root("Proton", Mesh("Proton", b => b.Ico(Vector3.Zero, V(0.04f, 0.04f, 0.04f), 0, Color.White)), ArtMaterials.Proton);

    // The shaft of sunlight for a level planet, standing on the planet's centre: "Sun" (the first
    // child, an empty where panels look) sits at its top, 22 up; "Rays" is a soft open column of
    // radius 1.2 rising from just under the planet's surface (radius 5) and fading as it climbs.
    public const float SunRaysRadius = 1.2f;

    private static SceneObject SunRays()
    {
        const float foot = 4.6f;
        const float top = 22f;
        var root = Root("SunRays");
        Empty(root, "Sun", V(0, top, 0));
        Part(root, "Rays", Mesh("SunRays.Rays", b =>
        {
            using (b.Translate(V(0, foot, 0)))
            {
                FadingTube(b, SunRaysRadius, SunRaysRadius * 1.15f, top - foot, 16, new Color(1, 1, 1, 0.5f), new Color(1, 1, 1, 0f));
                FadingTube(b, SunRaysRadius * 0.6f, SunRaysRadius * 0.75f, (top - foot) * 0.8f, 10, new Color(1, 1, 1, 0.35f), new Color(1, 1, 1, 0f));
            }
        }), ArtMaterials.SunRay, Vector3.Zero);
        return root;
    }

    private static void FadingTube(MeshBuilder b, float r0, float r1, float height, int sides, Color bottom, Color top)
    {
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 p0 = d0 * r0, p1 = d1 * r0, q0 = d0 * r1 + V(0, height, 0), q1 = d1 * r1 + V(0, height, 0);
            var outward = d0 + d1;
            b.TriangleFacing(p0, p1, q1, outward, bottom, bottom, top);
            b.TriangleFacing(p0, q1, q0, outward, bottom, top, top);
        }
    }

    // A ring on the ground where a tap was accepted; flat, facing +Y, 0.44 across.
    private static SceneObject TapMarkerValid() => Root("TapMarkerValid", Mesh("TapMarkerValid", b =>
    {
        b.Annulus(V(0, 0.01f, 0), 0.13f, 0.17f, 16, Color.White);
        b.Annulus(V(0, 0.01f, 0), 0.19f, 0.22f, 16, new Color(1, 1, 1, 0.9f), new Color(1, 1, 1, 0.2f));
    }), ArtMaterials.TapValid);

    // A cross on the ground where a tap led nowhere.
    private static SceneObject TapMarkerInvalid() => Root("TapMarkerInvalid", Mesh("TapMarkerInvalid", b =>
    {
        foreach (var yaw in (ReadOnlySpan<float>)[45f, -45f])
        {
            using (b.Transform(V(0, 0.01f, 0), Euler(0, yaw, 0))) b.Box(Vector3.Zero, V(0.36f, 0.012f, 0.07f), Color.White, BoxFaces.Bottom);
        }
    }), ArtMaterials.TapInvalid);

    // A tall pole with a striped "Sock" that streams along its local +Z from the pole top: tall and
    // bright enough to be seen from the camera, so a player can tell where the wind blows.
    private static SceneObject Windsock()
    {
        var root = Root("Windsock", Mesh("Windsock.Pole", b =>
        {
            b.Cylinder(Vector3.Zero, 0.07f, 0.055f, 0.04f, 6, Palette.Stone, capBottom: false);
            b.Tube(V(0, 0.04f, 0), V(0, 0.98f, 0), 0.018f, 0.014f, 5, Palette.Metal, capFrom: false);
            b.Sphere(V(0, 1f, 0), V(0.028f, 0.028f, 0.028f), 2, 5, Palette.TapInvalid);
        }));
        Part(root, "Sock", Mesh("Windsock.Sock", b =>
        {
            b.Torus(V(0, 0, 0.03f), 0.09f, 0.012f, 8, 3, Palette.Metal);
            for (var k = 0; k < 3; k++)
            {
                using (b.Transform(V(0, -k * 0.02f, 0.03f + k * 0.16f), FaceForward))
                {
                    b.Cylinder(Vector3.Zero, 0.09f - k * 0.02f, 0.07f - k * 0.02f, 0.16f, 6, k % 2 == 0 ? Palette.TapInvalid : Palette.Trim, false, false);
                }
            }
        }), ArtMaterials.Lit, V(0, 0.93f, 0));
        return root;
    }
}
