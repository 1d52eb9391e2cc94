/*
 * Draws small scenes in a real window and checks single pixels of the result. Each test builds a
 * TestWorld with cameras, quads and materials, passes it to the window fixture's Draw, and
 * compares the returned pixels with colours worked out from the scene. Draw uses the fixture's
 * shared renderer unless a test hands in its own, which must be made after EnsureOpen. Several
 * tests change the world and draw it a second time, to show that the renderer follows changes to
 * things it has already drawn.
 */
using System.Numerics;

namespace LittlePlanets.Engine.Desktop.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, so they can share one window. Others in
/// the collection close that window, so no test may count on finding it open.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RendererTests(WindowFixture window)
{
    /// <summary>
    /// Width and height of the square picture. Fixed pixel offsets in the tests, such as 42 and 214
    /// for the edges of a quad, fit a picture of 256 pixels and need working out again if the size
    /// changes.
    /// </summary>
    private const int S = WindowFixture.Size;
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    private static readonly Color Green = new(0.1f, 0.8f, 0.2f);
    private static readonly Color Blue = new(0.1f, 0.2f, 0.9f);

    /// <summary>Ambient light of exactly 1 and no sun, so lit surfaces show their albedo.</summary>
    private static void FlatLighting(TestWorld world, float ambient = 1f)
    {
        var o = new SceneObject("Lighting");
        var s = o.AddComponent<RenderSettings>();
        // Sky and ground get the same colour, so the ambient light does not depend on which way a
        // surface faces.
        s.AmbientSky = s.AmbientGround = new Color(ambient, ambient, ambient);
        s.SunIntensity = 0f;
        s.RimStrength = 0f;
        world.Scene.Add(o);
    }

    /// <summary>
    /// The fractions fit a field of view of 60 degrees: 1.5 units at distance 5 is 1.5 / (2 * 5 *
    /// tan 30°) = 0.26 of the screen, added to or taken from the middle at 0.5. The same sum gives
    /// the sample points of the other tests.
    /// </summary>
    public static TheoryData<float, float, float, float> Placements => new()
    {
        // World X, world Y of an object 5 ahead → where it must show, as fractions of the screen (origin top-left).
        { 1.5f, 0f, 0.76f, 0.5f },
        { -1.5f, 0f, 0.24f, 0.5f },
        { 0f, 1.5f, 0.5f, 0.24f },
        { 0f, -1.5f, 0.5f, 0.76f },
    };

    [DisplayTheory]
    [MemberData(nameof(Placements))]
    public void Objects_appear_where_a_left_handed_camera_sees_them(float x, float y, float fx, float fy)
    {
        using var world = new TestWorld();
        world.AddCamera();
        // The size passed to AddQuad is half a side: 0.5 makes a quad 1 unit wide.
        world.AddQuad(new Vector3(x, y, 5f), 0.5f, TestWorld.Unlit(Red));

        var px = window.Draw(world);

        PixelAssert.Near(Red, px[(int)(fx * S), (int)(fy * S)], where: "object");
        // Looks at the point opposite the object through the centre, so a picture flipped left to
        // right or upside down fails here as well.
        PixelAssert.Near(Color.Black, px[(int)((1 - fx) * S), (int)((1 - fy) * S)], where: "mirror image");
    }

    [DisplayTheory]
    [InlineData(Antialiasing.None, true, false)]
    [InlineData(Antialiasing.Multisample, true, true)]
    [InlineData(Antialiasing.Fxaa, true, true)]
    // The lowest detail level turns smoothing off.
    [InlineData(Antialiasing.Fxaa, false, false)]
    [InlineData(Antialiasing.Multisample, false, false)]
    public void Antialiasing_softens_slanted_edges(Antialiasing mode, bool smoothEdges, bool smooth)
    {
        using var world = new TestWorld();
        world.AddCamera();
        var quad = world.AddQuad(new Vector3(0, 0, 5), 1.5f, TestWorld.Unlit(Color.White));
        quad.Transform.LocalRotation = MathX.AngleAxis(20f, Vector3.UnitZ);
        // The renderer below is made before Draw is called, so the window has to be opened here
        // first.
        window.EnsureOpen();
        using var renderer = new Renderer(mode) { SmoothEdges = smoothEdges };

        var px = window.Draw(world, renderer);

        // Along a row crossing the quad's slanted right edge, count pixels between black and white.
        var between = 0;
        // Forty rows around the middle, starting inside the white quad, so the only edge crossed
        // is the right one. Smoothing must leave at least 20 blended pixels, one for every two
        // rows; without it the step from white to black is hard and the count is exactly 0.
        for (var y = S / 2 - 20; y < S / 2 + 20; y++)
        {
            for (var x = S / 2; x < S; x++)
            {
                var l = PixelAssert.Luma(px[x, y]);
                if (l is > 0.08f and < 0.92f) between++;
            }
        }
        if (smooth) Assert.True(between >= 20, $"{between} blended pixels");
        else Assert.Equal(0, between);
        // The mode given to the constructor is only a request: with SmoothEdges off, the renderer
        // must report None.
        Assert.Equal(smoothEdges ? mode : Antialiasing.None, renderer.ActiveAntialiasing);
    }

    /// <summary>
    /// A picture drawn at half scale and not stretched to the window would show the object near
    /// 0.38 of the width, not at 0.76.
    /// </summary>
    [DisplayTheory]
    [InlineData(Antialiasing.None, 0.5f)]
    [InlineData(Antialiasing.Multisample, 0.75f)]
    [InlineData(Antialiasing.Fxaa, 0.5f)]
    public void A_lower_render_scale_still_fills_the_window(Antialiasing mode, float scale)
    {
        using var world = new TestWorld();
        world.AddCamera();
        world.AddQuad(new Vector3(1.5f, 0f, 5f), 0.5f, TestWorld.Unlit(Red));
        window.EnsureOpen();
        using var renderer = new Renderer(mode) { RenderScale = scale };

        var px = window.Draw(world, renderer);

        // The same picture as at full scale, only softer: the object keeps its place on the window.
        PixelAssert.Near(Red, px[(int)(0.76f * S), S / 2], where: "object");
        PixelAssert.Near(Color.Black, px[(int)(0.24f * S), S / 2], where: "mirror image");
        PixelAssert.Near(Color.Black, px[S - 3, S - 3], where: "far corner");
    }

    [DisplayFact]
    public void A_face_seen_from_behind_is_culled_unless_the_material_is_double_sided()
    {
        using var world = new TestWorld();
        var cam = world.AddCamera(new Vector3(0, 0, 10));
        // The camera stands beyond the quad and looks back along -Z, so it sees the side that
        // cameras at the origin do not.
        cam.Transform.LocalRotation = MathX.LookRotation(-Vector3.UnitZ);
        var quad = world.AddQuad(new Vector3(0, 0, 5), 1f, TestWorld.Unlit(Red));

        PixelAssert.Near(Color.Black, window.Draw(world)[S / 2, S / 2], where: "back face");
        // Zero turns culling off. It is set after the first draw, so the renderer has to read the
        // material's current value for the second.
        quad.Material!.SetFloat("_Cull", 0f);
        PixelAssert.Near(Red, window.Draw(world)[S / 2, S / 2], where: "double-sided");
    }

    [DisplayTheory]
    [InlineData("Unlit")]
    [InlineData("Lit")]
    [InlineData("Transparent")]
    public void The_colour_set_by_name_reaches_each_draw_that_uses_the_material(string shader)
    {
        using var world = new TestWorld();
        FlatLighting(world);
        world.AddCamera();
        var mesh = TestWorld.Quad(1f);
        var left = new Material("left", shader);
        left.SetColor("_Color", Red);
        var right = new Material("right", shader);
        right.SetColor("_Color", Blue);
        // Both quads use the same mesh object, so apart from position only the material tells the
        // two draws apart. The left quad covers about pixels 30 to 119, and the sample at 128 - 35
        // = 93 lies inside it.
        world.AddQuad(new Vector3(-1.2f, 0, 5), 1f, left).Mesh = mesh;
        world.AddQuad(new Vector3(1.2f, 0, 5), 1f, right).Mesh = mesh;

        var px = window.Draw(world);
        PixelAssert.Near(Red, px[S / 2 - 35, S / 2], where: "left quad");
        PixelAssert.Near(Blue, px[S / 2 + 35, S / 2], where: "right quad");

        // The material has already been drawn once, so a colour remembered from the first draw
        // would show up here as red.
        left.SetColor("_Color", Green);
        PixelAssert.Near(Green, window.Draw(world)[S / 2 - 35, S / 2], where: "after the change");
    }

    [DisplayFact]
    public void Vertex_colours_are_multiplied_by_the_material_colour()
    {
        using var world = new TestWorld();
        world.AddCamera();
        Color[] colors = [Red, Red, Blue, Blue];
        // The first two vertices are the left edge and the last two the right. The material halves
        // only the red channel, so red goes from 0.9 to 0.45 on the left and from 0.1 to 0.05 on
        // the right.
        world.AddQuad(new Vector3(0, 0, 5), 2f, TestWorld.Unlit(new Color(0.5f, 1f, 1f)), colors: colors);

        // The quad spans pixels 39 to 217; sample just inside its left and right edges.
        var px = window.Draw(world);
        // Three pixels in from the edge, the colour has moved less than 2 percent towards the
        // other side, well within the tolerance of 0.05.
        PixelAssert.Near(new Color(Red.R * 0.5f, Red.G, Red.B), px[42, S / 2], 0.05f, "left edge");
        PixelAssert.Near(new Color(Blue.R * 0.5f, Blue.G, Blue.B), px[214, S / 2], 0.05f, "right edge");
    }

    /// <summary>
    /// Blend 0 shows the first colour set and 1 the second. Halfway, red is (0.9 + 0.1) / 2 = 0.5
    /// and green (0.1 + 0.8) / 2 = 0.45. The flat lighting keeps light and shade out of these
    /// numbers.
    /// </summary>
    [DisplayTheory]
    [InlineData(0f, 0.9f, 0.1f)]
    [InlineData(1f, 0.1f, 0.8f)]
    [InlineData(0.5f, 0.5f, 0.45f)]
    public void Blend_mixes_dirty_and_clean_vertex_colours(float blend, float r, float g)
    {
        using var world = new TestWorld();
        FlatLighting(world);
        world.AddCamera();
        var m = new Material("dirty to clean", "Blend");
        m.SetFloat("_Blend", blend);
        world.AddQuad(new Vector3(0, 0, 3), 2f, m, colors: [Red, Red, Red, Red], colors2: [Green, Green, Green, Green]);

        PixelAssert.Near(new Color(r, g, MathX.Lerp(Red.B, Green.B, blend)), window.Draw(world)[S / 2, S / 2], 0.04f);
    }

    [DisplayTheory]
    [InlineData("Lit")]
    [InlineData("Blend")]
    [InlineData("Transparent")]
    [InlineData("Unlit")]
    [InlineData("UnlitTransparent")]
    [InlineData("Additive")]
    public void A_program_without_the_features_a_material_leaves_unused_draws_what_the_full_program_draws(string shader)
    {
        // Sunlight, rim and ambient as in a level; no texture, fog, point light, highlight or sun cylinder.
        using var world = new TestWorld();
        world.AddCamera(background: new Color(0.1f, 0.15f, 0.3f));
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.LocalRotation = MathX.LookRotation(new Vector3(0.4f, -0.5f, 0.8f));
        world.Scene.Add(light.Object);
        // One material carries the properties of all the listed shaders, so whichever of them a
        // shader reads is not at its default. The tilt and the four vertex colours make the
        // surface vary from pixel to pixel.
        var m = new Material("plain", shader);
        m.SetColor("_Color", new Color(0.8f, 0.6f, 0.4f, 0.7f));
        m.SetColor("_TintColor", new Color(0.5f, 0.7f, 0.9f, 0.8f));
        m.SetColor("_Emission", new Color(0.05f, 0.02f, 0f));
        m.SetFloat("_Blend", 0.4f);
        var quad = world.AddQuad(new Vector3(0, 0, 4), 1.6f, m, colors: [Red, Green, Blue, Color.White], colors2: [Blue, Blue, Green, Green]);
        quad.Transform.LocalRotation = MathX.AngleAxis(35f, Vector3.UnitY) * MathX.AngleAxis(20f, Vector3.UnitX);
        window.EnsureOpen();
        // The two renderers differ only in ShaderVariants: this one keeps to the full program and
        // the next may use reduced ones.
        using var full = new Renderer(Antialiasing.None) { ShaderVariants = false };
        using var variant = new Renderer(Antialiasing.None);

        var expected = window.Draw(world, full);
        var actual = window.Draw(world, variant);

        var worst = 0;
        for (var i = 0; i < expected.Rgba.Length; i++) worst = Math.Max(worst, Math.Abs(expected.Rgba[i] - actual.Rgba[i]));
        // One step of 255 is allowed for rounding between the two programs. Alpha is compared too,
        // as the loop runs over every byte.
        Assert.True(worst <= 1, $"channels differ by up to {worst}/255");
        // Two empty pictures would also be equal, so the centre must differ visibly from the
        // background.
        var centre = actual[S / 2, S / 2];
        var background = actual[3, 3];
        Assert.True(MathF.Abs(centre.R - background.R) + MathF.Abs(centre.G - background.G) + MathF.Abs(centre.B - background.B) > 0.1f, $"the quad is drawn: {centre.ToHex()}");
    }

    [DisplayTheory]
    [InlineData("Transparent", "_Color")]
    [InlineData("UnlitTransparent", "_Color")]
    [InlineData("UnlitTransparent", "_TintColor")]
    [InlineData("Additive", "_TintColor")]
    public void A_surface_faded_to_nothing_is_left_out_and_drawn_again_when_it_fades_in(string shader, string property)
    {
        using var world = new TestWorld();
        FlatLighting(world);
        world.AddCamera();
        world.AddQuad(new Vector3(0, 0, 8), 4f, TestWorld.Unlit(new Color(0f, 0.5f, 0f)));
        var veil = new Material("veil", shader);
        veil.SetColor(property, new Color(1f, 0f, 0f, 0f));
        world.AddQuad(new Vector3(0, 0, 4), 1f, veil);

        var hidden = window.Draw(world);
        // The pixel alone cannot tell a skipped surface from one drawn with no effect. The draw
        // count can: 1 is the wall alone, and 2 below is the wall and the veil.
        Assert.Equal(1, window.Renderer.LastFrame.MeshDraws);
        PixelAssert.Near(new Color(0f, 0.5f, 0f), hidden[S / 2, S / 2], where: "faded out");

        veil.SetColor(property, new Color(1f, 0f, 0f, 0.5f));
        var shown = window.Draw(world);
        Assert.Equal(2, window.Renderer.LastFrame.MeshDraws);
        // The wall has no red of its own, so red in this pixel comes from the veil: about 0.5 at
        // half alpha.
        var c = shown[S / 2, S / 2];
        Assert.True(c.R > 0.35f, $"faded in: {c.ToHex()}");
    }

    [DisplayFact]
    public void Transparent_and_additive_surfaces_blend_over_opaque_ones_whatever_the_order_they_were_added()
    {
        using var world = new TestWorld();
        FlatLighting(world);
        world.AddCamera();
        var glass = new Material("glass", "Transparent");
        glass.SetColor("_Color", new Color(1f, 0f, 0f, 0.5f));
        world.AddQuad(new Vector3(-0.8f, 0, 4), 0.7f, glass);
        var glow = new Material("glow", "Additive");
        glow.SetColor("_TintColor", new Color(0f, 0f, 1f, 0.5f));
        world.AddQuad(new Vector3(0.8f, 0, 4), 0.7f, glow);
        // The wall behind is added last and still shows through both.
        world.AddQuad(new Vector3(0, 0, 8), 4f, TestWorld.Unlit(new Color(0f, 0.6f, 0f)));

        var px = window.Draw(world);
        // The glass mixes half and half, so green falls from 0.6 to 0.3 and red rises to 0.5. The
        // glow only adds, so green stays at 0.6 and blue gains 0.5. Drawn in the order they were
        // added, the two would have blended with the empty background instead of the wall.
        PixelAssert.Near(new Color(0.5f, 0.3f, 0f), px[S / 2 - 40, S / 2], 0.04f, "glass");
        PixelAssert.Near(new Color(0f, 0.6f, 0.5f), px[S / 2 + 40, S / 2], 0.04f, "glow");
    }

    [DisplayFact]
    public void Cameras_draw_by_depth_with_their_layers_and_a_depth_only_clear()
    {
        using var world = new TestWorld();
        world.AddCamera(background: Blue, depth: 0, mask: 1 << 0);
        // Draws second because of its higher depth, sees only layer 1, and keeps the first
        // camera's colours. That is why the blue corner and the red quad are still there at the
        // end.
        world.AddCamera(depth: 1, mask: 1 << 1, clearColor: false);
        world.AddQuad(new Vector3(0, 0, 6), 1.5f, TestWorld.Unlit(Red), layer: 0);
        // Farther than the red quad, but the later camera starts from a cleared depth buffer.
        world.AddQuad(new Vector3(0, 0, 7), 0.6f, TestWorld.Unlit(Green), layer: 1);

        var px = window.Draw(world);
        PixelAssert.Near(Green, px[S / 2, S / 2], where: "overlay camera");
        // The red quad reaches about 55 pixels from the centre and the green one about 19, so 50
        // pixels out only red can show.
        PixelAssert.Near(Red, px[S / 2 + 50, S / 2], where: "first camera");
        PixelAssert.Near(Blue, px[5, 5], where: "background");
    }

    [DisplayFact]
    public void Cameras_with_viewports_share_the_screen()
    {
        using var world = new TestWorld();
        world.AddCamera(background: Red).Viewport = new Rect(0f, 0f, 0.5f, 1f);
        // The red checked on the left also proves that this later camera clears no more than its
        // own half.
        world.AddCamera(background: Blue, depth: 1).Viewport = new Rect(0.5f, 0f, 0.5f, 1f);
        // Each camera sees the quad in the middle of its own half.
        world.AddQuad(new Vector3(0, 0, 5), 0.3f, TestWorld.Unlit(Green));

        var px = window.Draw(world);
        PixelAssert.Near(Red, px[S / 8, S / 2], where: "left background");
        PixelAssert.Near(Green, px[S / 4, S / 2], where: "left camera's quad");
        PixelAssert.Near(Blue, px[S * 7 / 8, S / 2], where: "right background");
        PixelAssert.Near(Green, px[S * 3 / 4, S / 2], where: "right camera's quad");
    }

    [DisplayFact]
    public void Stars_shine_behind_the_scene()
    {
        using var world = new TestWorld();
        var cam = world.AddCamera();
        var stars = cam.Object.AddComponent<Starfield>();
        stars.Count = 6000;
        // Without twinkling, the stars' brightness does not depend on the moment the picture is
        // taken.
        stars.Twinkle = 0f;
        var grey = new Color(0.5f, 0.5f, 0.5f);
        world.AddQuad(new Vector3(-1.5f, 0, 3), 1.5f, TestWorld.Unlit(grey));

        var px = window.Draw(world);
        var lit = 0;
        for (var y = 0; y < S; y += 2)
        {
            // The quad ends at the middle of the screen, so the right quarter holds nothing but
            // sky and stars.
            for (var x = S * 3 / 4; x < S; x += 2)
            {
                if (PixelAssert.Luma(px[x, y]) > 0.15f) lit++;
            }
        }
        Assert.InRange(lit, 5, S * S / 16);
        // These samples all lie within the quad. The tolerance is tight so that a star drawn over
        // the grey is noticed.
        for (var y = S / 3; y < S * 2 / 3; y += 3)
        {
            for (var x = 10; x < S / 4; x += 3) PixelAssert.Near(grey, px[x, y], 0.01f, $"quad at {x},{y}");
        }
    }

    [DisplayTheory]
    [InlineData(FogMode.Off, false)]
    [InlineData(FogMode.Linear, true)]
    [InlineData(FogMode.Exponential, true)]
    public void Fog_hides_far_surfaces_in_its_colour(FogMode mode, bool fogged)
    {
        // The settings of both fog kinds are filled in each time, and only the mode chooses. At
        // distance 10 the linear fog has long ended at 4, and the exponential one lets through
        // about e^-30, so either must show the pure fog colour.
        using var world = new TestWorld();
        var cam = world.AddCamera();
        cam.Fog = mode;
        cam.FogColor = new Color(0.6f, 0.4f, 0.8f);
        cam.FogStart = 1f;
        cam.FogEnd = 4f;
        cam.FogDensity = 3f;
        world.AddQuad(new Vector3(0, 0, 10), 4f, TestWorld.Unlit(Color.White));

        PixelAssert.Near(fogged ? cam.FogColor : Color.White, window.Draw(world)[S / 2, S / 2]);
    }

    [DisplayFact]
    public void A_render_target_keeps_its_picture_the_right_way_up_on_a_textured_surface()
    {
        using var world = new TestWorld();
        var target = new RenderTarget(64, 64);
        // Depth -1 draws this camera before the main one, which needs the finished picture as a
        // texture. The masks keep the coloured quads out of the main view and the screen quad out
        // of its own picture.
        var offscreen = world.AddCamera(new Vector3(0, 0, -100), depth: -1, mask: 1 << 1);
        offscreen.TargetTexture = target;
        world.AddQuad(new Vector3(0, 1, -95), 1f, TestWorld.Unlit(Red), layer: 1);
        world.AddQuad(new Vector3(0, -1, -95), 1f, TestWorld.Unlit(Green), layer: 1);
        world.AddCamera(mask: 1 << 0);
        var screen = TestWorld.Unlit(Color.White);
        screen.SetTexture("_MainTex", target);
        world.AddQuad(new Vector3(0, 0, 3), 1.6f, screen, layer: 0);

        var px = window.Draw(world);
        PixelAssert.Near(Red, px[S / 2, S / 2 - 30], 0.05f, "top of the screen quad");
        PixelAssert.Near(Green, px[S / 2, S / 2 + 30], 0.05f, "bottom of the screen quad");
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_engine_texture_is_drawn_the_right_way_up_and_follows_its_changes(bool changeAfterwards)
    {
        using var world = new TestWorld();
        world.AddCamera();
        // Two rows of one colour each, with row 0 expected at the top. Smoothing is off so that
        // red and green do not mix between them.
        var texture = new Texture(2, 2) { Smooth = false };
        texture.SetPixel(0, 0, Red);
        texture.SetPixel(1, 0, Red);
        texture.SetPixel(0, 1, Green);
        texture.SetPixel(1, 1, Green);
        texture.MarkChanged();
        var m = TestWorld.Unlit(Color.White);
        m.SetTexture("_MainTex", texture);
        world.AddQuad(new Vector3(0, 0, 3), 1.6f, m);
        var px = window.Draw(world);
        if (changeAfterwards)
        {
            // Only the top row is changed, so the green check below also shows that the second
            // upload keeps the bottom row.
            texture.SetPixel(0, 0, Blue);
            texture.SetPixel(1, 0, Blue);
            texture.MarkChanged();
            px = window.Draw(world);
        }

        PixelAssert.Near(changeAfterwards ? Blue : Red, px[S / 2, S / 2 - 30], where: "top row");
        PixelAssert.Near(Green, px[S / 2, S / 2 + 30], where: "bottom row");
    }

    [DisplayFact]
    public void A_mesh_is_uploaded_again_when_it_changes()
    {
        using var world = new TestWorld();
        world.AddCamera();
        var quad = world.AddQuad(new Vector3(0, 0, 3), 1f, TestWorld.Unlit(Color.White), colors: [Red, Red, Red, Red]);
        PixelAssert.Near(Red, window.Draw(world)[S / 2, S / 2], where: "first upload");

        // The new array has one colour for each of the quad's four vertices, and MarkChanged
        // follows once it is in place.
        quad.Mesh!.Colors = [Green, Green, Green, Green];
        quad.Mesh.MarkChanged();
        PixelAssert.Near(Green, window.Draw(world)[S / 2, S / 2], where: "after the change");
    }

    /// <summary>
    /// Builds new filters at each read, because the test attaches the instance itself to its
    /// camera.
    /// </summary>
    public static TheoryData<ImageFilter> Filters => new()
    {
        new BlurFilter { Strength = 1.5f, Iterations = 3 },
        new RadialBlurFilter { Center = new Vector2(0.5f, 0.5f), Strength = 0.4f },
    };

    [DisplayTheory]
    [MemberData(nameof(Filters))]
    public void Image_filters_soften_the_edges_their_camera_drew(ImageFilter filter)
    {
        using var world = new TestWorld();
        var cam = world.AddCamera();
        world.AddQuad(new Vector3(0, 0, 5), 1.2f, TestWorld.Unlit(Color.White));
        // The quad's right edge is at about 0.72 of the width; look just outside it.
        var outside = (int)(0.745f * S);
        PixelAssert.Near(Color.Black, window.Draw(world)[outside, S / 2], where: "without the filter");

        cam.Object.AddComponent(filter);
        var c = window.Draw(world)[outside, S / 2];
        // Above 0.03, light has spilled over the edge; below 0.9, the pixel is softened and not
        // simply covered by a larger quad.
        Assert.InRange(PixelAssert.Luma(c), 0.03f, 0.9f);
    }

    [DisplayTheory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void Lines_are_drawn_in_world_or_local_space(bool worldSpace, float objectY)
    {
        using var world = new TestWorld();
        world.AddCamera();
        var o = new SceneObject("Line");
        o.Transform.LocalPosition = new Vector3(0, objectY, 0);
        var line = o.AddComponent<LineRenderer>();
        line.UseWorldSpace = worldSpace;
        line.SetPositions([new Vector3(-2, 0, 5), new Vector3(0, 0, 5), new Vector3(2, 0, 5)]);
        line.Width = 0.3f;
        line.Color = Color.Yellow;
        world.Scene.Add(o);

        var px = window.Draw(world);
        // Local space: the object's height lifts the line 1 unit, about 0.17 of the screen at that distance.
        var y = worldSpace ? S / 2 : (int)(S * (0.5f - 0.173f));
        // Sampled 60 pixels to the side, so the check falls on the second segment and not on the
        // shared middle point. The line is about 13 pixels thick, which makes 30 pixels up or down
        // clearly beside it.
        PixelAssert.Near(Color.Yellow, px[S / 2 + 60, y], 0.05f, "on the line");
        PixelAssert.Near(Color.Black, px[S / 2 + 60, worldSpace ? y - 30 : y + 30], where: "beside the line");
    }

    /// <summary>
    /// The same shaft is described by two sets of property names, one with plain radii and one with
    /// squared ones. Either set alone must light the surface.
    /// </summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Surfaces_inside_the_sun_cylinder_are_lit_brighter(bool squaredNames)
    {
        using var world = new TestWorld();
        FlatLighting(world, 0.4f);
        world.AddCamera();
        var m = new Material("sunlit", "Lit");
        m.SetColor("_Color", Color.White);
        // A shaft of light along Z through the left side of the picture.
        if (squaredNames)
        {
            m.SetVector("_SunCylinderCenter", new Vector4(-1.4f, 0, 5, 0));
            // This direction has length 2 where the other set uses 1, so the shaft must appear
            // without a unit vector.
            m.SetVector("_SunCylinderDirection", new Vector4(0, 0, 2, 0));
            m.SetFloat("_SunCylinderRadiusSquared", 1f);
            m.SetFloat("_SunCylinderBoundingSphereRadiusSquared", 4f);
        }
        else
        {
            m.SetVector("_SunCylinderPos", new Vector4(-1.4f, 0, 5, 0));
            m.SetVector("_SunCylinderDir", new Vector4(0, 0, 1, 0));
            m.SetFloat("_SunCylinderRadius", 1f);
        }
        world.AddQuad(new Vector3(0, 0, 5), 2.5f, m);

        var px = window.Draw(world);
        // The shaft's axis at X = -1.4 falls at about 0.26 of the width. At 0.8 the surface is
        // some 3 units from the axis, well outside the radius of 1. Ambient light of 0.4 leaves
        // room for the inside to be brighter.
        var inside = PixelAssert.Luma(px[(int)(0.26f * S), S / 2]);
        var outside = PixelAssert.Luma(px[(int)(0.8f * S), S / 2]);
        Assert.True(inside > outside + 0.15f, $"inside {inside:0.00}, outside {outside:0.00}");

        // A zero in the bounding sphere of one set, or in the radius of the other, must switch the
        // shaft off, so the same spot falls back to the brightness outside.
        m.SetFloat(squaredNames ? "_SunCylinderBoundingSphereRadiusSquared" : "_SunCylinderRadius", 0f);
        var hidden = PixelAssert.Luma(window.Draw(world)[(int)(0.26f * S), S / 2]);
        Assert.Equal(outside, hidden, 0.02f);
    }

    [DisplayFact]
    public void The_sky_runs_from_its_top_colour_to_its_bottom_colour_behind_the_scene()
    {
        using var world = new TestWorld();
        var cam = world.AddCamera();
        var sky = cam.Object.AddComponent<SkyGradient>();
        sky.Top = Red;
        sky.Bottom = Blue;
        sky.Exponent = 1f;
        // A clear glow adds no third colour, which leaves only the two ends of the gradient to
        // compare.
        sky.GlowColor = Color.Clear;
        world.AddQuad(new Vector3(0, 0, 5), 0.5f, TestWorld.Unlit(Green));

        var px = window.Draw(world);
        PixelAssert.Near(Red, px[S / 2, 1], 0.03f, "top");
        PixelAssert.Near(Blue, px[S / 2, S - 2], 0.03f, "bottom");
        PixelAssert.Near(Green, px[S / 2, S / 2], where: "scene over the sky");
    }

    [DisplayTheory]
    [InlineData("Additive")]
    [InlineData("Transparent")]
    public void Particles_are_drawn_where_their_emitter_put_them(string shader)
    {
        using var world = new TestWorld();
        world.AddCamera();
        var o = new SceneObject("Sparks");
        o.Transform.LocalPosition = new Vector3(1.2f, 0, 5);
        var emitter = o.AddComponent<ParticleEmitter>();
        emitter.Shape = ParticleShape.Sphere;
        // Radius 0 and speed 0 hold all three particles at the emitter, and a life of 10 seconds
        // outlasts the few frames drawn. The single burst is the only source, as the steady rate
        // is 0.
        emitter.ShapeRadius = 0f;
        emitter.StartSpeed = 0f;
        emitter.StartSize = 1.2f;
        emitter.StartLifetime = 10f;
        emitter.EmissionRate = 0f;
        emitter.Bursts.Add(new ParticleBurst(0f, 3));
        emitter.StartColor = Red;
        emitter.Material = new Material("sparks", shader);
        world.Scene.Add(o);

        var px = window.Draw(world, frames: 3);

        Assert.True(emitter.LiveCount > 0);
        var c = px[(int)(0.71f * S), S / 2];
        // The check is loose because the three particles lie on top of each other and the two
        // shaders combine them differently. It asks only for a clear red.
        Assert.True(c.R > 0.5f && c.R > c.G + 0.4f, $"particle {c.ToHex()}");
        PixelAssert.Near(Color.Black, px[(int)(0.29f * S), S / 2], where: "the other side");
    }

    [DisplayFact]
    public void Splines_that_draw_lines_show_them()
    {
        using var world = new TestWorld();
        world.AddCamera();
        var o = new SceneObject("Track");
        var spline = o.AddComponent<SplineComponent>();
        spline.Spline = new Spline([new Vector3(-2, -1, 5), new Vector3(0, -1, 5), new Vector3(2, -1, 5)]);
        spline.LineColor = Color.Yellow;
        world.Scene.Add(o);
        // A spline shows no lines until DrawLines is set. Its height of -1 at distance 5 falls
        // 0.173 of the screen below the middle, at 0.673.
        PixelAssert.Near(Color.Black, window.Draw(world)[S / 2, (int)(0.673f * S)], where: "lines off");

        spline.DrawLines = true;
        // Splines are looked for a few times a second.
        var px = window.Draw(world, frames: 31);
        PixelAssert.Near(Color.Yellow, px[S / 2, (int)(0.673f * S)], 0.15f, "lines on");
    }

    [DisplayFact]
    public void Billboards_added_while_a_camera_collects_face_it()
    {
        using var world = new TestWorld();
        var cam = world.AddCamera(new Vector3(0, 0, 10));
        // Seen from the far side and looking back, a square with a fixed facing towards the usual
        // camera would show its back, so this one must be turned by the pass.
        cam.Transform.LocalRotation = MathX.LookRotation(-Vector3.UnitZ);
        var white = new Texture(1, 1);
        white.Fill(Color.White);
        white.MarkChanged();
        var spark = new Material("spark", "UnlitTransparent");
        spark.SetTexture("_MainTex", white);
        // A side of 1.5 at distance 5 reaches 33 pixels from the centre when upright and about 47
        // at the corner once turned. The sample 42 pixels up is therefore lit only if the 45
        // degrees are applied.
        void Add(CameraPass pass) => pass.AddBillboards([new Billboard(new Vector3(0, 0, 5), 1.5f, Red, 45f)], spark);
        window.Renderer.Collect += Add;
        try
        {
            var px = window.Draw(world);
            PixelAssert.Near(Red, px[S / 2, S / 2], 0.05f, "centre");
            // Turned 45 degrees, the square's corner reaches further up than its side would.
            Assert.True(PixelAssert.Luma(px[S / 2, S / 2 - 42]) > 0.1f, "turned corner");
        }
        finally
        {
            // The fixture's renderer outlives this test, so a handler left behind would add the
            // red square to the pictures of later ones.
            window.Renderer.Collect -= Add;
        }
    }
}
