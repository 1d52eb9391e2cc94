using Raylib_cs;

namespace LittlePlanets.Engine.Desktop;

/// <summary>Reads the window's pixels back and writes them where asked (raylib's own screenshot ignores folders).</summary>
public static class Screenshot
{
    /// <summary>Saves what has been drawn so far this frame as an image at <paramref name="path"/> (PNG by its extension). Call inside the frame.</summary>
    public static bool SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Screens are opaque; alpha left by blending would show as holes in a viewer.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var ok = Raylib.ExportImage(image, full);
            if (!ok) Log.Error($"Could not write the screenshot '{full}'.");
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixels drawn so far this frame, rows from the top. Call inside the frame.</summary>
    public static unsafe ScreenPixels ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        return ScreenPixels.TakeImage(Raylib.LoadImageFromScreen());
    }
}

/// <summary>RGBA pixels read back from the screen or an image file, rows from the top.</summary>
public sealed class ScreenPixels(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    public Color this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
        }
    }

    /// <summary>Reads an image file (PNG and the other formats raylib knows); needs no window.</summary>
    public static unsafe ScreenPixels Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null) throw new FileNotFoundException($"No readable image at '{path}'.", path);
        return TakeImage(image);
    }

    /// <summary>Writes the pixels as an image file (PNG by its extension); needs no window.</summary>
    public unsafe bool Save(string path)
    {
        fixed (byte* data = Rgba)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, path);
        }
    }

    /// <summary>Copies an image's pixels as RGBA and unloads it.</summary>
    internal static unsafe ScreenPixels TakeImage(Image image)
    {
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new ScreenPixels(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
