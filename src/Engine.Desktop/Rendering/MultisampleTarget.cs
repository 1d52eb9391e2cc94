using System.Runtime.InteropServices;
using Raylib_cs;

namespace LittlePlanets.Engine.Desktop;

/// <summary>
/// A 4x multisampled framebuffer the 3D pass draws into, resolved onto the window afterwards.
/// Window-level multisampling is not dependable (Mesa's software renderer reports samples but
/// resolves nothing), and low-poly silhouettes need it, so the renderer does its own. The GL entry
/// points raylib does not wrap are taken from the loader table raylib's library exports.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const uint GL_FRAMEBUFFER = 0x8D40;
    private const uint GL_READ_FRAMEBUFFER = 0x8CA8;
    private const uint GL_DRAW_FRAMEBUFFER = 0x8CA9;
    private const uint GL_RENDERBUFFER = 0x8D41;
    private const uint GL_RGBA8 = 0x8058;
    private const uint GL_DEPTH24_STENCIL8 = 0x88F0;
    private const uint GL_COLOR_ATTACHMENT0 = 0x8CE0;
    private const uint GL_DEPTH_STENCIL_ATTACHMENT = 0x821A;
    private const uint GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    private const uint GL_COLOR_BUFFER_BIT = 0x4000;
    private const uint GL_NEAREST = 0x2600;

    private readonly delegate* unmanaged<int, uint*, void> _genFramebuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteFramebuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private readonly delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;

    private uint _fbo, _color, _depth;

    private MultisampleTarget(IntPtr[] f)
    {
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)f[0];
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)f[1];
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)f[2];
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)f[3];
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)f[4];
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)f[5];
        _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)f[6];
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)f[7];
        _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)f[8];
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)f[9];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Samples { get; private set; }

    /// <summary>A target when the GL entry points can be found, else null (the renderer then draws without antialiasing).</summary>
    public static MultisampleTarget? TryCreate()
    {
        string[] names =
        [
            "glGenFramebuffers", "glDeleteFramebuffers", "glBindFramebuffer", "glGenRenderbuffers", "glDeleteRenderbuffers",
            "glBindRenderbuffer", "glRenderbufferStorageMultisample", "glFramebufferRenderbuffer", "glCheckFramebufferStatus", "glBlitFramebuffer",
        ];
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
        var f = new IntPtr[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!NativeLibrary.TryGetExport(lib, "glad_" + names[i], out var slot)) return null;
            f[i] = *(IntPtr*)slot;
            if (f[i] == IntPtr.Zero) return null;
        }
        return new MultisampleTarget(f);
    }

    /// <summary>Makes the buffers <paramref name="width"/> x <paramref name="height"/>; false when the driver refuses.</summary>
    public bool Ensure(int width, int height, int samples = 4)
    {
        if (_fbo != 0 && width == Width && height == Height && samples == Samples) return true;
        Release();
        uint fbo, color, depth;
        _genFramebuffers(1, &fbo);
        _genRenderbuffers(1, &color);
        _genRenderbuffers(1, &depth);
        _bindRenderbuffer(GL_RENDERBUFFER, color);
        _renderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_RGBA8, width, height);
        _bindRenderbuffer(GL_RENDERBUFFER, depth);
        _renderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_DEPTH24_STENCIL8, width, height);
        _bindRenderbuffer(GL_RENDERBUFFER, 0);
        _bindFramebuffer(GL_FRAMEBUFFER, fbo);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, color);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_RENDERBUFFER, depth);
        var complete = _checkFramebufferStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
        _fbo = fbo;
        _color = color;
        _depth = depth;
        Width = width;
        Height = height;
        Samples = samples;
        if (!complete) Release();
        return complete;
    }

    /// <summary>Draws go to the multisampled buffers from now on.</summary>
    public void Bind()
    {
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GL_FRAMEBUFFER, _fbo);
    }

    /// <summary>Resolves the samples onto the window's framebuffer and leaves that bound.</summary>
    public void ResolveToScreen()
    {
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GL_READ_FRAMEBUFFER, _fbo);
        _bindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        _blitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
    }

    private void Release()
    {
        if (_fbo == 0) return;
        uint fbo = _fbo, color = _color, depth = _depth;
        _deleteFramebuffers(1, &fbo);
        _deleteRenderbuffers(1, &color);
        _deleteRenderbuffers(1, &depth);
        _fbo = _color = _depth = 0;
        Width = Height = 0;
    }

    public void Dispose() => Release();

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15 ...)", a graphics card's name), or "" when unknown.</summary>
    public static string RendererName()
    {
        const uint GL_RENDERER = 0x1F01;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return "";
        if (!NativeLibrary.TryGetExport(lib, "glad_glGetString", out var slot)) return "";
        var getString = (delegate* unmanaged<uint, byte*>)*(IntPtr*)slot;
        if (getString == null) return "";
        return Marshal.PtrToStringUTF8((IntPtr)getString(GL_RENDERER)) ?? "";
    }

    /// <summary>Mesa's and others' CPU renderers, for which multisampling costs more than it is worth.</summary>
    public static bool IsSoftwareRenderer(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);
}
