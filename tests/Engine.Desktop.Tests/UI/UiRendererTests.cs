/*
 * Draws icons, text and panels into an off-screen texture with raylib and checks the pixels read
 * back. One long test does the work: it opens a hidden window if none is ready, creates the
 * texture and the renderer, and passes drawing callbacks to Render, which returns the picture as
 * an array. Canvas and Child build the small scenes that the renderer draws, and ContentRoot finds
 * the fonts on disk. The window must exist before the texture and renderer are made, and it closes
 * after both are released.
 */
using System.Numerics;
using LittlePlanets.Game.Content;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace LittlePlanets.Engine.Desktop.Tests.UI;

/// <summary>
/// xUnit runs test classes that share a collection name one after another, which matters here
/// because raylib keeps one window per process.
/// </summary>
[Collection("Desktop")]
public class UiRendererTests
{
    private const int Size = 256;

    [DisplayFact]
    public void Ui_draws_icons_accented_text_group_alpha_and_clips()
    {
        var warnings = new List<string>();
        // Keeps warnings only, so the icon checks below can search and count them without other
        // log levels getting in.
        void OnLog(LogLevel level, string message, SceneObject? _)
        {
            if (level == LogLevel.Warning) warnings.Add(message);
        }
        // A window that was already open belongs to someone else, so only one opened here is
        // closed at the end.
        var ownsWindow = !Raylib.IsWindowReady();
        if (ownsWindow)
        {
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(Size, Size, "ui test");
        }
        Assert.True(Raylib.IsWindowReady(), "Drawing needs a display; run under xvfb-run.");
        var target = Raylib.LoadRenderTexture(Size, Size);
        var renderer = new UiRenderer(ContentRoot());
        Log.Written += OnLog;
        try
        {
            // Every icon the game registers puts ink inside its box and none outside it.
            ArtIcons.RegisterAll();
            var faults = new List<string>();
            foreach (var icon in ArtIcons.All)
            {
                // The icon's box is 160 wide around 128, so it spans 48 to 208. The test below
                // accepts 46 to 209, two pixels of slack per side for soft edges.
                var pixels = Render(target, () => UiIconPainter.Draw(icon, new Vector2(128, 128), 160, RColor.White));
                int inside = 0, outside = 0;
                for (var y = 0; y < Size; y++)
                {
                    for (var x = 0; x < Size; x++)
                    {
                        // The background is cleared to alpha 0, so alpha alone tells ink from
                        // empty. Faint edge pixels below 128 count neither inside nor outside.
                        if (pixels[y * Size + x].A < 128) continue;
                        if (x >= 46 && x < 210 && y >= 46 && y < 210) inside++;
                        else outside++;
                    }
                }
                // 160 * 160 / 25 is 1024 pixels, 4% of the box: enough to catch an icon that draws
                // nothing or only a speck.
                if (inside < 160 * 160 / 25 || outside > 0) faults.Add($"{icon}: {inside} inside, {outside} outside");
            }
            Assert.Empty(faults);
            // This must run before the unknown name is drawn, since that adds a "No icon" warning
            // to the same list.
            Assert.DoesNotContain(warnings, w => w.StartsWith("No icon"));
            // A name nobody registered shows as a plain ring, with one warning however often it is drawn.
            var unknown = Render(target, () =>
            {
                UiIconPainter.Draw("no_such_icon", new Vector2(128, 128), 160, RColor.White);
                UiIconPainter.Draw("no_such_icon", new Vector2(128, 128), 160, RColor.White);
            });
            // The second sample lies 64 pixels right of the centre, well inside the box edge at
            // 80, where the ring's band is expected.
            Assert.True(unknown[128 * Size + 128].A < 128 && unknown[128 * Size + 128 + 64].A >= 128, "the ring has ink on its band and none in its middle");
            Assert.Single(warnings, w => w == "No icon named 'no_such_icon'.");

            // Accented letters are glyphs of their own, not the bare letter or the missing-glyph box.
            RColor[] Text(string text)
            {
                var (runtime, _) = Canvas(root =>
                {
                    var label = Child(root, "Text", Vector2.Zero, new Vector2(Size, Size)).AddComponent<Label>();
                    label.Text = text;
                    label.FontSize = 120;
                });
                return Render(target, () => renderer.Draw(runtime));
            }
            // Picture of a CJK ideograph, used as the look of a letter the font lacks. An accented
            // letter that matches it has no glyph.
            var missing = Text("\u4E00");
            foreach (var (accented, plain) in new[] { ("É", "E"), ("Ł", "L"), ("ñ", "n"), ("Ź", "Z"), ("ç", "c") })
            {
                var a = Text(accented);
                Assert.False(a.SequenceEqual(Text(plain)), $"{accented} draws as {plain}");
                Assert.False(a.SequenceEqual(missing), $"{accented} has no glyph");
            }

            // A white panel at half group alpha over black gives mid grey; a clipping panel keeps its child to its left half.
            var (ui, _) = Canvas(root =>
            {
                var faded = new SceneObject("Faded");
                faded.Transform.SetParent(root.Transform, false);
                faded.AddComponent<UiRect>().Stretch();
                faded.AddComponent<UiGroup>().Alpha = 0.5f;
                faded.AddComponent<Panel>();
                // The clip panel is 128 wide while its red child is 256 wide and 64 high, so x =
                // 60 and x = 200 at y = 30 both lie on the child but only the first lies inside
                // the clip.
                var clip = Child(root, "Clip", Vector2.Zero, new Vector2(128, Size));
                var clipPanel = clip.AddComponent<Panel>();
                // A clear panel adds no colour of its own, so the samples show just the red child
                // or the grey behind it.
                clipPanel.Color = Color.Clear;
                clipPanel.ClipChildren = true;
                Child(clip, "Wide", Vector2.Zero, new Vector2(Size, 64)).AddComponent<Panel>().Color = Color.Red;
            });

            var frame = Render(target, () => renderer.Draw(ui));
            // Render textures read back upside down: row 0 of the image is the bottom of the picture.
            RColor At(int x, int y) => frame[(Size - 1 - y) * Size + x];
            // Half of 255 is about 128; the range leaves 8 either way for rounding.
            Assert.InRange(At(200, 200).R, 120, 136);
            Assert.InRange(At(200, 200).G, 120, 136);
            Assert.True(At(60, 30).R > 200 && At(60, 30).G < 80, $"inside the clip: {At(60, 30)}");
            // Green tells the two apart: the grey panel has about 128 of it, pure red has none.
            Assert.True(At(200, 30).G > 100, $"outside the clip: {At(200, 30)}");
        }
        finally
        {
            // The log event outlives this test, so a handler left on it would go on collecting
            // messages from later ones.
            Log.Written -= OnLog;
            // The renderer and texture are released while the window is still open, because
            // closing it destroys the graphics context they depend on.
            renderer.Dispose();
            Raylib.UnloadRenderTexture(target);
            if (ownsWindow) Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Clears the target to transparent, runs the callback and copies the texture into an array
    /// indexed y * Size + x, with rows in the order raylib reads them back. Drawing has to end
    /// before the read so that batched shapes reach the texture.
    /// </summary>
    private static RColor[] Render(RenderTexture2D target, Action draw)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        draw();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        var pixels = new RColor[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++) pixels[y * Size + x] = Raylib.GetImageColor(image, x, y);
        }
        // The image is native memory that the garbage collector doesn't free.
        Raylib.UnloadImage(image);
        return pixels;
    }

    /// <summary>A runtime whose canvas maps one unit to one pixel of the test picture.</summary>
    private static (Runtime Runtime, SceneObject Root) Canvas(Action<SceneObject> build)
    {
        var runtime = new Runtime();
        runtime.Screen.SetSize(Size, Size);
        var root = new SceneObject("Canvas");
        root.AddComponent<UiCanvas>().ReferenceResolution = new Vector2(Size, Size);
        // The tree is complete before its scene is attached, so the runtime first sees the canvas
        // with its children in place.
        build(root);
        var scene = new Scene("UI");
        scene.Add(root);
        runtime.AttachScene(scene);
        return (runtime, root);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<UiRect>().Place(Vector2.Zero, position, size);
        return o;
    }

    /// <summary>
    /// Walks up from the test's output folder to the drive root. A content folder without fonts is
    /// passed over and the climb goes on; running out of parents throws.
    /// </summary>
    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "src", "Game.Content", "content");
            if (Directory.Exists(Path.Combine(content, "fonts"))) return content;
        }
        throw new DirectoryNotFoundException("The content folder with the bundled fonts was not found above the test's folder.");
    }
}
