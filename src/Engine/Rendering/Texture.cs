namespace LittlePlanets.Engine;

/// <summary>
/// An image held as RGBA bytes (row 0 at the top) that the desktop backend uploads and uploads
/// again after <see cref="MarkChanged"/>: sprites, generated patterns, video frames.
/// Materials take one with <c>SetTexture("_MainTex", texture)</c>; a <see cref="RenderTarget"/> works too.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, 4 bytes a pixel, rows from the top.</summary>
    public byte[] Pixels { get; }
    /// <summary>Bilinear filtering when true, nearest pixel when false.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Repeats beyond 0..1 texture coordinates when true; clamps to the edge when false.</summary>
    public bool Repeat { get; set; }
    public int Version { get; private set; }
    /// <summary>Backend handle, set by the desktop renderer.</summary>
    public object? Native { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++) SetPixel(x, y, c);
        }
    }

    /// <summary>Call after changing <see cref="Pixels"/> so the backend uploads them again.</summary>
    public void MarkChanged() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
