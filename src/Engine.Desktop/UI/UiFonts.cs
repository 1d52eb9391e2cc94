/*
 * Finds fonts by file name, loads each at a fixed set of sizes when asked, and measures text with
 * them. The constructor only lists the files; Get picks a size and loads or reuses the font, and
 * MeasureWidth adds up glyph advances from it, scaled to the wanted size. Loaded fonts and their
 * advances stay cached until Dispose, which must run while the window is still open to unload
 * them.
 */
using Raylib_cs;

namespace LittlePlanets.Engine.Desktop;

/// <summary>
/// The bundled TTF fonts, rasterised on first use at a few sizes and drawn scaled from the
/// nearest larger one. Loads ASCII, Latin-1 and Latin Extended-A so accented names render.
/// Needs the window (its GL context) to exist.
/// </summary>
public sealed class UiFonts : ITextMeasurer, IDisposable
{
    /// <summary>
    /// Must stay in ascending order: Get takes the first size that is large enough.
    /// </summary>
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<string, string> _files = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string, int), LoadedFont> _loaded = new();
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);
    private bool _disposed;

    /// <param name="folder">The folder searched (with its subfolders) for .ttf files; the file name without extension names the font.</param>
    public UiFonts(string folder)
    {
        Folder = folder;
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.ttf", SearchOption.AllDirectories))
            {
                // When two subfolders hold the same file name, the first one found wins; case does
                // not matter.
                _files.TryAdd(Path.GetFileNameWithoutExtension(file), file);
            }
        }
        if (_files.Count == 0) Log.Warning($"No fonts found in '{folder}'; text uses the built-in font.");
    }

    public string Folder { get; }
    public IEnumerable<string> Names => _files.Keys;

    internal sealed class LoadedFont(Font font, int baseSize)
    {
        public readonly Font Font = font;
        public readonly int BaseSize = baseSize;
        /// <summary>
        /// Advances by codepoint in pixels at BaseSize, unscaled, so one entry serves every drawn
        /// size.
        /// </summary>
        public readonly Dictionary<int, float> Advances = new();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        // Typographic punctuation that credits and dialogs use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        return list.ToArray();
    }

    /// <summary>The font to draw <paramref name="font"/> at <paramref name="pixelSize"/>.</summary>
    internal LoadedFont Get(string font, float pixelSize)
    {
        // Starts from the largest size, which remains when none is big enough: 20 picks 24, while
        // 200 picks 128 and is scaled up.
        var bucket = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= pixelSize)
            {
                bucket = s;
                break;
            }
        }
        // Falls back in two steps: an unknown name becomes the default font, and if that has no
        // file either, raylib's built-in font is used below.
        var name = _files.ContainsKey(font) ? font : Label.DefaultFont;
        if (!string.Equals(name, font, StringComparison.OrdinalIgnoreCase) && _warned.Add(font)) Log.Warning($"Font '{font}' is not bundled; using {name}.");
        if (_loaded.TryGetValue((name, bucket), out var loaded)) return loaded;

        Font f;
        if (_files.TryGetValue(name, out var path))
        {
            f = Raylib.LoadFontEx(path, bucket, Codepoints, Codepoints.Length);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        else
        {
            f = Raylib.GetFontDefault();
        }
        // The built-in font has its own base size, whatever bucket was asked for, so scaling must
        // use the font's real one.
        loaded = new LoadedFont(f, f.BaseSize > 0 ? f.BaseSize : bucket);
        _loaded[(name, bucket)] = loaded;
        return loaded;
    }

    public float MeasureWidth(string font, float pixelSize, ReadOnlySpan<char> text, float spacing)
    {
        if (text.Length == 0) return 0;
        var f = Get(font, pixelSize);
        var scale = pixelSize / f.BaseSize;
        var width = 0f;
        foreach (var ch in text) width += Advance(f, ch);
        // Spacing is in final pixels and goes between characters only. Three glyphs of advance 12
        // at size 20 use the 24 font: 36 * 20 / 24 = 30, plus two gaps of 1, gives 32.
        return width * scale + spacing * (text.Length - 1);
    }

    private static unsafe float Advance(LoadedFont f, int codepoint)
    {
        if (f.Advances.TryGetValue(codepoint, out var a)) return a;
        var index = Raylib.GetGlyphIndex(f.Font, codepoint);
        var glyph = f.Font.Glyphs[index];
        // Fonts such as raylib's built-in one leave the advance at 0; the glyph's width in the
        // atlas stands in for it.
        a = glyph.AdvanceX != 0 ? glyph.AdvanceX : f.Font.Recs[index].Width;
        f.Advances[codepoint] = a;
        return a;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Without a window the GL context that held the textures is gone, so the entries are only
        // dropped.
        if (!Raylib.IsWindowReady())
        {
            _loaded.Clear();
            return;
        }
        var fallback = Raylib.GetFontDefault();
        foreach (var f in _loaded.Values)
        {
            // The built-in font belongs to raylib, which frees it itself; it is recognised by its
            // texture id.
            if (f.Font.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(f.Font);
        }
        _loaded.Clear();
    }
}
