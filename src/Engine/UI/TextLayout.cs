using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>Measures text for layout; the desktop renderer gives the real font metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line of text in a font at a pixel size, with extra spacing between letters.</summary>
    float MeasureWidth(string font, float pixelSize, ReadOnlySpan<char> text, float spacing);
}

/// <summary>An estimate good enough to lay out text without a window: every letter half the type size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(string font, float pixelSize, ReadOnlySpan<char> text, float spacing) =>
        text.Length == 0 ? 0 : text.Length * pixelSize * 0.5f + (text.Length - 1) * spacing;
}

/// <summary>Text broken into lines for a rect, in pixels.</summary>
public sealed class TextBlock
{
    public readonly List<string> Lines = new();
    public readonly List<float> LineWidths = new();
    public float PixelSize;
    public float LineHeight;
    public float Spacing;
    /// <summary>The size the lines take, in pixels.</summary>
    public Vector2 Size;

    // What the block was made from.
    internal string Text = "";
    internal string Font = "";
    internal float Width = -1;
    internal float Height = -1;
    internal float Scale;
    internal int Settings;
    internal ITextMeasurer? Measurer;
}

/// <summary>Line breaking and fitting of labels.</summary>
public static class TextLayout
{
    /// <summary>
    /// Breaks text into lines no wider than <paramref name="maxWidth"/>: at new lines always, at
    /// spaces when a line grows too long, and inside a word only when the word alone is too long.
    /// </summary>
    public static void Wrap(string text, float maxWidth, Func<string, float> measure, List<string> into)
    {
        into.Clear();
        foreach (var rawParagraph in text.Split('\n'))
        {
            var paragraph = rawParagraph.TrimEnd('\r');
            if (paragraph.Length == 0)
            {
                into.Add("");
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) into.Add(line);
                line = word;
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    var fit = LongestFittingPrefix(line, maxWidth, measure);
                    into.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            into.Add(line);
        }
    }

    private static int LongestFittingPrefix(string word, float maxWidth, Func<string, float> measure)
    {
        int lo = 1, hi = word.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measure(word[..mid]) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// Lays a label's text out in a rect of pixels, <paramref name="pixelsPerUnit"/> converting its
    /// unit sizes; shrinks the type when the label asks to fit. The result is cached on the label.
    /// </summary>
    public static TextBlock Layout(Label label, Rect rect, float pixelsPerUnit, ITextMeasurer measurer)
    {
        var settings = HashCode.Combine(label.FontSize, label.Wrap, label.LineSpacing, label.CharacterSpacing, label.ShrinkToFit, label.MinFontSize);
        var block = label.CachedBlock;
        if (block != null && ReferenceEquals(block.Text, label.Text) && block.Font == label.Font && block.Width == rect.Width
            && block.Height == rect.Height && block.Scale == pixelsPerUnit && block.Settings == settings && block.Measurer == measurer)
        {
            return block;
        }
        block ??= new TextBlock();
        block.Text = label.Text ?? "";
        block.Font = label.Font;
        block.Width = rect.Width;
        block.Height = rect.Height;
        block.Scale = pixelsPerUnit;
        block.Settings = settings;
        block.Measurer = measurer;
        label.CachedBlock = block;

        var size = Math.Max(1f, label.FontSize * pixelsPerUnit);
        var min = Math.Max(1f, Math.Min(label.MinFontSize, label.FontSize) * pixelsPerUnit);
        while (true)
        {
            Break(block, label, size, rect.Width, pixelsPerUnit, measurer);
            if (!label.ShrinkToFit || size <= min) break;
            if (block.Size.Y <= rect.Height + 0.5f && block.Size.X <= rect.Width + 0.5f) break;
            size = Math.Max(min, size * 0.92f);
        }
        return block;
    }

    private static void Break(TextBlock block, Label label, float pixelSize, float width, float pixelsPerUnit, ITextMeasurer measurer)
    {
        var font = label.Font;
        var spacing = label.CharacterSpacing * pixelsPerUnit;
        float Measure(string s) => measurer.MeasureWidth(font, pixelSize, s, spacing);

        block.PixelSize = pixelSize;
        block.Spacing = spacing;
        block.LineHeight = pixelSize * label.LineSpacing;
        if (label.Wrap)
        {
            Wrap(block.Text, Math.Max(1f, width), Measure, block.Lines);
        }
        else
        {
            block.Lines.Clear();
            foreach (var line in block.Text.Split('\n')) block.Lines.Add(line.TrimEnd('\r'));
        }
        block.LineWidths.Clear();
        var widest = 0f;
        foreach (var line in block.Lines)
        {
            var w = Measure(line);
            block.LineWidths.Add(w);
            widest = Math.Max(widest, w);
        }
        // The last line needs only the type's height, not a full line's spacing.
        var height = block.Lines.Count == 0 ? 0 : (block.Lines.Count - 1) * block.LineHeight + pixelSize;
        block.Size = new Vector2(widest, height);
    }
}
