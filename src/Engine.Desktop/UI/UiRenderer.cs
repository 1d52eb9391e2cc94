/*
 * Turns the laid-out nodes of a runtime's UI into Raylib 2D calls in list order, so later nodes
 * paint over earlier ones. Draw lends its fonts to the UI for measuring and refreshes the layout.
 * For each visible node it then sets the scissor, paints popup shades and passes enabled
 * components to the matching widget method. Those methods read the node's rectangle, scale, alpha
 * and tint, and share the helpers at the bottom for shapes and colours. The current scissor, the
 * texture caches and the toggle knob positions live on between nodes or frames.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace LittlePlanets.Engine.Desktop;

/// <summary>
/// Draws every canvas of a runtime over the 3D picture: panels, sprites and icons, labels,
/// sliders, toggles, popup backdrops and the keyboard focus ring, in draw order with group alpha,
/// press and hover tints and scales, and clipping panels. Call <see cref="Draw"/> inside the
/// frame's drawing, after the 3D pass. Create it once the window exists (fonts need the GL context).
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly string _contentRoot;
    /// <summary>
    /// A null value records a failed load, so a missing file is warned about once and the disk is
    /// not probed again every frame.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Weak keys: an entry does not keep its image alive. The native textures belong to this
    /// renderer, which disposes those still listed in Dispose.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine.Texture, NativeTexture> _images = new();
    /// <summary>
    /// Knob position of each toggle, from 0 (off) to 1 (on). The weak key lets the entry go when
    /// the toggle is collected.
    /// </summary>
    private readonly ConditionalWeakTable<Toggle, StrongBox<float>> _knobs = new();
    private bool _clipping;
    private Rect _clip;
    /// <summary>
    /// Unscaled seconds of the current frame. Draw sets it before any widget runs, so toggles
    /// animate at the same speed whatever the game's time scale.
    /// </summary>
    private float _realDelta;

    /// <param name="contentRoot">The content folder (fonts under fonts/, textures by their path); defaults to content/ beside the executable.</param>
    public UiRenderer(string? contentRoot = null)
    {
        _contentRoot = contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        Fonts = new UiFonts(Path.Combine(_contentRoot, "fonts"));
    }

    public UiFonts Fonts { get; }

    /// <summary>Lays out and draws the UI of <paramref name="runtime"/>. Between BeginDrawing and EndDrawing, outside any 3D mode.</summary>
    public void Draw(Runtime runtime)
    {
        var ui = runtime.UI;
        // Layout measures with the real fonts from here on, for the game's code too.
        ui.TextMeasurer = Fonts;
        // Must follow the measurer's assignment and precede reading Nodes, or the nodes would not
        // reflect this frame's layout with these fonts.
        ui.Refresh();
        _realDelta = runtime.Time.UnscaledDeltaTime;
        var screen = runtime.Screen;
        var focused = ui.FocusVisible ? ui.Focused : null;

        var nodes = ui.Nodes;
        for (var n = 0; n < nodes.Count; n++)
        {
            var node = nodes[n];
            if (node.Alpha <= 0.001f) continue;
            SetClip(node);
            var comps = node.Object.Components;
            // A pass of its own, so the shade lies beneath every widget of this node even when the
            // Popup comes after a Panel in the component list.
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Popup { Enabled: true } popup && popup.BackdropColor.A > 0)
                {
                    // The shade covers the whole screen, whatever clips the popup.
                    Unclip();
                    Raylib.DrawRectangle(0, 0, screen.Width, screen.Height, Convert(popup.BackdropColor, node.Alpha));
                    // Puts the node's own clip back for the widgets drawn next.
                    SetClip(node);
                }
            }
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled || c.IsDestroyed) continue;
                // Component order is paint order: a Label listed before a Panel on the same object
                // ends up under it. Other component types draw nothing.
                switch (c)
                {
                    case Panel p: DrawPanel(p, node); break;
                    case Sprite s: DrawSprite(s, node); break;
                    case Label l: DrawLabel(l, node); break;
                    case Slider s: DrawSlider(s, node); break;
                    case Toggle t: DrawToggle(t, node); break;
                }
            }
            // Comes after the node's own widgets but still under its clip, and later nodes can
            // cover the ring.
            if (focused != null && focused.Object == node.Object) DrawFocus(node);
        }
        // Without this the last node's scissor would stay on and cut whatever is drawn after the
        // UI.
        Unclip();
    }

    // ---------------------------------------------------------------- clipping

    private void SetClip(UiNode node)
    {
        if (!node.Clipped)
        {
            Unclip();
            return;
        }
        // Neighbouring nodes often share a clip, and each scissor change makes Raylib flush its
        // batch, so an unchanged one is kept. A different one simply replaces the current scissor,
        // as Raylib does not nest them.
        if (_clipping && _clip == node.DrawClip) return;
        var r = node.DrawClip;
        // The scissor takes whole pixels: the origin rounds down and the size rounds up, so X 10.6
        // with width 20.2 becomes 10 with width 21.
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        _clipping = true;
        _clip = r;
    }

    private void Unclip()
    {
        if (!_clipping) return;
        Raylib.EndScissorMode();
        _clipping = false;
    }

    // ---------------------------------------------------------------- widgets

    private static void DrawPanel(Panel panel, UiNode node)
    {
        var r = node.DrawRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var scale = node.DrawScale.Y;
        // Half the shorter side is the limit: a 100 by 40 panel asking for 30 gets 20, which is a
        // full pill.
        var radius = Math.Clamp(panel.CornerRadius * scale, 0, Math.Min(r.Width, r.Height) / 2f);

        if (panel.ShadowColor.A > 0)
        {
            // A soft shadow from a few widening, fading layers.
            var offset = panel.ShadowOffset * scale;
            var spread = 14f * scale;
            // Largest layer first: at scale 1 they grow the panel by 14, 10.5, 7 and 3.5 pixels.
            // Each has 30% of the shadow's alpha, so an opaque shadow builds up to about 76% (1 -
            // 0.7^4) where all four overlap and thins out towards the edge.
            for (var i = 3; i >= 0; i--)
            {
                var grow = spread * (i + 1) / 4f;
                var layer = new Rect(r.X + offset.X - grow / 2, r.Y + offset.Y - grow / 2, r.Width + grow, r.Height + grow);
                FillRounded(layer, radius + grow / 2, Convert(panel.ShadowColor, node.Alpha * 0.3f, node.Tint));
            }
        }

        var fill = Convert(panel.Color, node.Alpha, node.Tint);
        if (fill.A > 0) FillRounded(r, radius, fill);

        if (panel.BorderWidth > 0 && panel.BorderColor.A > 0)
        {
            // At least one pixel, so a thin border does not vanish when the node is scaled down.
            var t = Math.Max(1f, panel.BorderWidth * scale);
            var border = Convert(panel.BorderColor, node.Alpha, node.Tint);
            // The rounded outline is drawn on a rect pulled in by half the thickness, with the
            // radius cut by the same amount: t = 4 on a 100 by 40 panel outlines 96 by 36.
            if (radius <= 0) Raylib.DrawRectangleLinesEx(ToRec(r), t, border);
            else Raylib.DrawRectangleRoundedLinesEx(ToRec(Inset(r, t / 2)), Roundness(Inset(r, t / 2), Math.Max(0, radius - t / 2)), Segments(radius), t, border);
        }
    }

    private void DrawSprite(Sprite sprite, UiNode node)
    {
        var r = node.DrawRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var color = Convert(sprite.Color, node.Alpha, node.Tint);
        if (color.A == 0) return;

        Texture2D? texture = null;
        var flipped = false;
        // The first source that is set wins: render target, then image, then texture path. OpenGL
        // stores a render texture bottom row first, hence the flip.
        if (sprite.Target?.Native is RenderTexture2D rt)
        {
            texture = rt.Texture;
            flipped = true;
        }
        else if (sprite.Target?.Native is Texture2D tex)
        {
            texture = tex;
        }
        else if (sprite.Image is { } image)
        {
            // The native texture is made the first time an image is drawn. Sync runs on every draw
            // and must come before Texture is read.
            if (!_images.TryGetValue(image, out var native)) _images.Add(image, native = new NativeTexture());
            native.Sync(image);
            texture = native.Texture;
        }
        else if (!string.IsNullOrEmpty(sprite.Texture))
        {
            texture = LoadTexture(sprite.Texture);
        }

        // With no usable texture the code falls through to the icon, so a sprite whose file is
        // missing still shows its Icon if it names one.
        if (texture is { } t && t.Id != 0)
        {
            var dst = sprite.PreserveAspect ? Fit(r, t.Width / (float)Math.Max(1, t.Height)) : r;
            // A negative source height makes Raylib sample the picture upside down, which cancels
            // the flip of a render texture.
            var src = new Rectangle(0, 0, t.Width, flipped ? -t.Height : t.Height);
            var center = dst.Center;
            // Raylib places the origin point at the destination's X and Y and rotates about it.
            // Passing the centre with half the size as origin turns the sprite about its middle.
            Raylib.DrawTexturePro(t, src, new Rectangle(center.X, center.Y, dst.Width, dst.Height),
                new Vector2(dst.Width / 2, dst.Height / 2), sprite.Rotation, color);
            return;
        }
        if (string.IsNullOrEmpty(sprite.Icon)) return;
        // In a 200 by 100 rect the icon is 100 with the aspect kept, and 200 without, reaching
        // past the top and bottom.
        var size = sprite.PreserveAspect ? Math.Min(r.Width, r.Height) : Math.Max(r.Width, r.Height);
        UiIconPainter.Draw(sprite.Icon, r.Center, size, color, sprite.Rotation);
    }

    private void DrawLabel(Label label, UiNode node)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var r = node.DrawRect;
        var scale = node.DrawScale.Y;
        var color = Convert(label.Color, node.Alpha, node.Tint);
        if (color.A == 0 || r.Width <= 0) return;
        // Uses the same fonts the UI measures with. The font is then fetched at the pixel size the
        // layout settled on, so the glyphs match the measured widths.
        var block = TextLayout.Layout(label, r, scale, Fonts);
        var font = Fonts.Get(label.Font, block.PixelSize).Font;

        var top = label.VerticalAlign switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.YMax - block.Size.Y,
            _ => r.Y + (r.Height - block.Size.Y) / 2,
        };
        // The default colour has alpha 0, which switches the shadow or outline pass off in the
        // loop below.
        var shadow = label.ShadowColor.A > 0 ? Convert(label.ShadowColor, node.Alpha, node.Tint) : default;
        var outline = label.OutlineColor.A > 0 && label.OutlineWidth > 0 ? Convert(label.OutlineColor, node.Alpha, node.Tint) : default;
        var outlineWidth = label.OutlineWidth * scale;
        var shadowOffset = label.ShadowOffset * scale;

        for (var i = 0; i < block.Lines.Count; i++)
        {
            var line = block.Lines[i];
            // An empty line draws nothing but still counts in i, so it keeps its height in the
            // block.
            if (line.Length == 0) continue;
            var w = block.LineWidths[i];
            var x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.XMax - w,
                _ => r.X + (r.Width - w) / 2,
            };
            // Whole pixels keep small type sharp.
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * block.LineHeight));
            if (shadow.A > 0) Raylib.DrawTextEx(font, line, pos + shadowOffset, block.PixelSize, block.Spacing, shadow);
            if (outline.A > 0)
            {
                // The outline is eight copies of the text in a circle, 45 degrees apart: width 2
                // gives (2, 0), (1.41, 1.41), (0, 2) and so on. It lies over the shadow and under
                // the text drawn last.
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth;
                    Raylib.DrawTextEx(font, line, pos + d, block.PixelSize, block.Spacing, outline);
                }
            }
            Raylib.DrawTextEx(font, line, pos, block.PixelSize, block.Spacing, color);
        }
    }

    private static void DrawSlider(Slider slider, UiNode node)
    {
        var r = node.DrawRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var (start, end, thumb) = slider.Track(r, node.DrawScale.Y);
        var cross = slider.IsVertical ? r.Width : r.Height;
        var thickness = Math.Max(2f, cross * slider.TrackThickness);
        // A value of 0.25 on a track from x = 10 to x = 110 puts the thumb at 35. The fill runs
        // from the start to that point.
        var at = Vector2.Lerp(start, end, slider.NormalizedValue);
        Capsule(start, end, thickness, Convert(slider.TrackColor, node.Alpha, node.Tint));
        Capsule(start, at, thickness, Convert(slider.FillColor, node.Alpha, node.Tint));
        var thumbColor = Convert(slider.ThumbColor, node.Alpha, node.Tint);
        // The thumb's shadow, 6% of its diameter lower: 1.2 pixels for a thumb of 20. It must be
        // drawn before the thumb.
        Raylib.DrawCircleV(at + new Vector2(0, thumb * 0.06f), thumb / 2f, Convert(new Color(0, 0, 0, 0.25f), node.Alpha));
        Raylib.DrawCircleV(at, thumb / 2f, thumbColor);
    }

    private void DrawToggle(Toggle toggle, UiNode node)
    {
        var r = node.DrawRect;
        if (r.Width <= 0 || r.Height <= 0 || toggle.Style == ToggleStyle.None) return;
        // A toggle seen for the first time starts at its current state, so it does not slide when
        // it first appears.
        var knob = _knobs.GetValue(toggle, t => new StrongBox<float>(t.IsOn ? 1 : 0));
        var target = toggle.IsOn ? 1f : 0f;
        // Full travel takes 0.12 seconds, about 8 frames at 60 per second. The knob moves only
        // when the toggle is drawn, so drawing it twice in a frame would double its speed.
        knob.Value = MathX.MoveTowards(knob.Value, target, _realDelta / 0.12f);
        var t = knob.Value;
        var back = Convert(Color.Lerp(toggle.OffColor, toggle.OnColor, t), node.Alpha, node.Tint);
        var knobColor = Convert(toggle.KnobColor, node.Alpha, node.Tint);

        if (toggle.Style == ToggleStyle.Checkbox)
        {
            var side = Math.Min(r.Width, r.Height);
            var box = new Rect(r.Center.X - side / 2, r.Center.Y - side / 2, side, side);
            FillRounded(box, side * 0.22f, back);
            // The tick grows and shrinks with the knob position instead of sliding.
            if (t > 0.01f) DrawTick(box.Center, side * 0.8f * t, knobColor);
            return;
        }
        // The pill is 1.8 times as wide as high and must fit both ways: a 90 by 60 rect gives h =
        // 50 and a pill of 90 by 50.
        var h = Math.Min(r.Height, r.Width / 1.8f);
        var pill = new Rect(r.Center.X - h * 0.9f, r.Center.Y - h / 2, h * 1.8f, h);
        FillRounded(pill, h / 2, back);
        var pad = h * 0.1f;
        var radius = h / 2 - pad;
        // For that pill the padding is 5 and the radius 20, so the knob's centre travels from 25
        // to 65 measured from the left edge.
        var x = MathX.LerpUnclamped(pill.X + pad + radius, pill.XMax - pad - radius, t);
        Raylib.DrawCircleV(new Vector2(x, pill.Center.Y), radius, knobColor);
    }

    /// <summary>The checkbox's own tick: two round strokes in a square of side <paramref name="size"/>.</summary>
    private static void DrawTick(Vector2 center, float size, RColor color)
    {
        if (size <= 0.5f || color.A == 0) return;
        var r = size / 2f;
        // Maps tick coordinates, where 1 is half the square's side and y points down, to the
        // screen. Both strokes share the point (-0.18, 0.45), so their round ends close the
        // corner.
        Vector2 P(float x, float y) => center + new Vector2(x, y) * r;
        UiIconPainter.RoundLine(P(-0.6f, 0.02f), P(-0.18f, 0.45f), 0.22f * r, color);
        UiIconPainter.RoundLine(P(-0.18f, 0.45f), P(0.62f, -0.45f), 0.22f * r, color);
    }

    private static void DrawFocus(UiNode node)
    {
        var grow = 6f * node.DrawScale.Y;
        var r = node.DrawRect;
        // At scale 1 a 100 by 40 node gets a ring of 112 by 52, with a corner radius of 10.4.
        var ring = new Rect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        var radius = Math.Min(ring.Width, ring.Height) * 0.2f;
        Raylib.DrawRectangleRoundedLinesEx(ToRec(ring), Roundness(ring, radius), Segments(radius), Math.Max(2f, 4f * node.DrawScale.Y),
            Convert(new Color(1, 1, 1, 0.85f), node.Alpha));
    }

    // ---------------------------------------------------------------- helpers

    private Texture2D? LoadTexture(string relative)
    {
        if (_textures.TryGetValue(relative, out var cached)) return cached;
        var path = Path.Combine(_contentRoot, relative);
        Texture2D? texture = null;
        if (File.Exists(path))
        {
            var t = Raylib.LoadTexture(path);
            if (t.Id != 0)
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                texture = t;
            }
        }
        if (texture == null) Log.Warning($"UI texture '{relative}' not found under '{_contentRoot}'.");
        // Failures are stored as well; see the field.
        _textures[relative] = texture;
        return texture;
    }

    private static void Capsule(Vector2 a, Vector2 b, float thickness, RColor color)
    {
        if (color.A == 0) return;
        UiIconPainter.RoundLine(a, b, thickness, color);
    }

    private static void FillRounded(Rect r, float radius, RColor color)
    {
        // A corner of half a pixel or less would not show, so a plain rectangle is drawn.
        if (radius <= 0.5f) Raylib.DrawRectangleRec(ToRec(r), color);
        else Raylib.DrawRectangleRounded(ToRec(r), Roundness(r, radius), Segments(radius), color);
    }

    private static float Roundness(Rect r, float radius)
    {
        // Raylib wants the radius as a share of half the shorter side: 10 on a 100 by 40 rect
        // gives 0.5. An empty rect gives 0 and avoids the division by zero.
        var shorter = Math.Min(r.Width, r.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2 * radius / shorter, 0, 1);
    }

    /// <summary>
    /// Segments per corner: a radius of 30 gives 10, small corners get 4 and anything from 48 up
    /// gets 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 3f), 4, 16);

    private static Rect Inset(Rect r, float by) => new(r.X + by, r.Y + by, Math.Max(0, r.Width - 2 * by), Math.Max(0, r.Height - 2 * by));

    /// <summary>The largest rect of the given aspect (width / height) centred in <paramref name="r"/>.</summary>
    private static Rect Fit(Rect r, float aspect)
    {
        if (aspect <= 0) return r;
        var w = r.Width;
        var h = w / aspect;
        // Starts at full width and shrinks if too tall: aspect 1 in a 200 by 100 rect gives 200 by
        // 200, then 100 by 100.
        if (h > r.Height)
        {
            h = r.Height;
            w = h * aspect;
        }
        return new Rect(r.Center.X - w / 2, r.Center.Y - h / 2, w, h);
    }

    private static Rectangle ToRec(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Tint is applied before the group alpha. The clamp keeps channels above 1 from wrapping in
    /// the byte cast, and 0.5 becomes 128.
    /// </summary>
    internal static RColor Convert(Color c, float alpha, Color? tint = null)
    {
        if (tint is { } t) c *= t;
        static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
    }

    /// <summary>Frees the fonts and textures; call before the window closes (afterwards there is nothing left to free).</summary>
    public void Dispose()
    {
        Fonts.Dispose();
        // Once the window is closed its GL context is gone and unload calls would have nothing to
        // act on, so only the cache is emptied.
        if (!Raylib.IsWindowReady())
        {
            _textures.Clear();
            return;
        }
        foreach (var t in _textures.Values)
        {
            if (t is { } tex) Raylib.UnloadTexture(tex);
        }
        _textures.Clear();
        foreach (var (_, native) in _images) native.Dispose();
        _images.Clear();
    }
}
