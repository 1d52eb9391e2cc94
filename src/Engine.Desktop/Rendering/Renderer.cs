/*
 * Draws a runtime's cameras through raylib and keeps the GPU copies of the engine's meshes,
 * textures and render targets. Render orders the cameras, picks the buffer for the 3D pass and
 * takes each one through RenderCamera, DrawCamera, Gather and DrawItems; EndScreen then brings the
 * picture to the window. Gather fills two lists from the scene's renderers and from CameraPass,
 * which takes geometry between its Begin and End. These steps share fields such as _runtime,
 * _points and _passFeatures, so their order matters. Resources are made on first use, stamped with
 * the frame, and evicted once long unused.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace LittlePlanets.Engine.Desktop;

/// <summary>How the 3D pass smooths its edges.</summary>
public enum Antialiasing
{
    /// <summary>Multisampling on graphics hardware, FXAA on a software renderer.</summary>
    Auto,
    None,
    /// <summary>4x multisampling: exact, nearly free on graphics hardware, costly for software renderers.</summary>
    Multisample,
    /// <summary>A screen-space pass over the finished picture: a fixed small cost per pixel.</summary>
    Fxaa,
}

/// <summary>What the last frame cost; <paramref name="MeshDraws"/> counts the scene's own meshes (not sky, stars, lines or particles).</summary>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int Triangles, int MeshDraws = 0);

/// <summary>
/// Draws a runtime's scene: every enabled camera by depth, into the screen or its render target,
/// with its sky, stars, opaque meshes, then lines, particles and transparent meshes back to front,
/// then its image filters. Needs an open window (a GL context); create it after the window opens.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    /// <summary>Shader names materials can ask for.</summary>
    public static readonly IReadOnlyList<string> ShaderNames = SurfacePrograms.Names;

    /// <summary>
    /// Counted in rendered frames, so about ten seconds at 60 frames a second. EvictUnused runs on
    /// every 120th frame, so a resource goes between 601 and 720 frames after its last use.
    /// </summary>
    private const int EvictAfterFrames = 600;

    private readonly SurfacePrograms _surfaces = new();
    private readonly ShaderProgram _stars;
    private readonly ShaderProgram _sky;
    /// <summary>
    /// Keyed by reference: two meshes with equal contents still get separate GPU copies. The key
    /// also keeps the engine mesh alive until its entry is evicted.
    /// </summary>
    private readonly Dictionary<Engine.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture, NativeTexture> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Lists the targets EnsureTarget made so they can be aged and disposed. Lookup does not go
    /// through here but through the Native field of the RenderTarget.
    /// </summary>
    private readonly List<NativeTarget> _targets = new();
    private readonly Dictionary<Starfield, StarMesh> _starMeshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Reused from frame to frame; the first _dynamicUsed entries are taken in the current frame.
    /// The count restarts in Render, not per camera, so a mesh built for one camera is not
    /// overwritten while a later one draws.
    /// </summary>
    private readonly List<DynamicMesh> _dynamicPool = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<ImageFilter> _filters = new();
    private readonly List<Light> _points = new();
    /// <summary>
    /// Keys of the warnings already logged. It is not cleared, so a problem that comes back every
    /// frame is reported once in the renderer's lifetime.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly FilterChain _filterChain;
    private readonly TargetCopies _targetCopies;
    private readonly Engine.Material _lineMaterial = new("Line", "UnlitTransparent");
    private readonly Engine.Material _particleMaterial = new("Particle", "Additive");
    private readonly Texture2D _white;
    private readonly Texture2D _dot;
    private readonly CameraPass _pass;
    /// <summary>
    /// Scratch space for one line's world points. It grows to the longest line seen and is reused,
    /// because AddLine builds its quads before the next line overwrites it.
    /// </summary>
    private Vector3[] _linePoints = new Vector3[64];
    private Billboard[] _billboards = new Billboard[64];
    private readonly List<SplineComponent> _splines = new();
    /// <summary>
    /// The frame from which the next search for splines may run. It starts at 0, so the first frame
    /// searches.
    /// </summary>
    private long _splineScanFrame;
    private int _dynamicUsed;
    private long _frame;
    /// <summary>
    /// Goes up with every DrawCamera call. A program whose PassStamp differs still holds the camera
    /// and light uniforms of an earlier pass.
    /// </summary>
    private long _passId;
    private int _drawCalls;
    private int _triangles;
    private int _meshDraws;
    /// <summary>
    /// Set at the start of Render and read by the steps below it with a null-forgiving mark, so
    /// those steps must not run before the first Render.
    /// </summary>
    private Runtime? _runtime;
    private bool _disposed;
    private readonly Antialiasing _antialiasing;
    /// <summary>
    /// Null when another mode was chosen or when the buffer could not be made; BeginScreen then
    /// falls through to its other cases.
    /// </summary>
    private readonly MultisampleTarget? _msaa;
    private readonly ShaderProgram _fxaa;
    /// <summary>
    /// Compiled on the first frame that is both scaled and smoothed with FXAA, so a renderer at
    /// full scale does not pay for it.
    /// </summary>
    private ShaderProgram? _fxaaScaled;
    private NativeTarget? _fxaaFrame;
    private Antialiasing _screenMode;

    /// <summary>When armed, the next frame's draws are recorded into it (benchmarks replay them).</summary>
    internal DrawRecording? Recording;

    /// <param name="antialiasing">How edges are smoothed; multisampling falls back to none where the driver has no multisampled buffers.</param>
    public Renderer(Antialiasing antialiasing = Antialiasing.Auto)
    {
        GpuName = MultisampleTarget.RendererName();
        if (antialiasing == Antialiasing.Auto)
        {
            // A CPU renderer pays for every sample of every small triangle; FXAA costs the same whatever the scene.
            antialiasing = MultisampleTarget.IsSoftwareRenderer(GpuName) ? Antialiasing.Fxaa : Antialiasing.Multisample;
        }
        _antialiasing = antialiasing;
        _msaa = antialiasing == Antialiasing.Multisample ? MultisampleTarget.TryCreate() : null;
        _stars = new ShaderProgram("Stars", ShaderSources.StarVertex, ShaderSources.StarFragment);
        _sky = new ShaderProgram("Sky", null, ShaderSources.SkyFragment);
        // GLSL wants the version directive first. It is added here and not kept in the source text
        // because EndScreen builds a second program from the same text with a define in between.
        _fxaa = new ShaderProgram("Fxaa", null, "#version 330\n" + ShaderSources.FxaaFragment);
        _filterChain = new FilterChain();
        _targetCopies = new TargetCopies();

        // Wraps the default texture that rlgl already owns. Nothing is uploaded for it, and so
        // Dispose leaves it alone.
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Both ends of the gradient are white and just the alpha falls, from 255 at the centre to
        // 0 at the rim, so filtered edge pixels fade out without darkening. The CPU image is freed
        // once it is uploaded.
        var dot = Raylib.GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _pass = new CameraPass(this);
    }

    /// <summary>
    /// Whether surfaces draw with programs that leave out what their material and the camera do not
    /// use (on by default); off, every surface runs its kind's full program.
    /// </summary>
    internal bool ShaderVariants
    {
        get => _surfaces.Variants;
        set => _surfaces.Variants = value;
    }

    /// <summary>Raised once per camera while it collects what it draws: add lines and billboards there.</summary>
    public event Action<CameraPass>? Collect;

    /// <summary>
    /// Replaced at the end of Render, so during a frame it still shows the one before. Draw calls
    /// count the sky, stars and gathered items, but not image filters, target copies or the final
    /// quad onto the window. Cameras includes those that failed or had an empty viewport.
    /// </summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>The GL renderer's name, as the driver gives it.</summary>
    public string GpuName { get; }

    /// <summary>The smoothing chosen (Auto resolved).</summary>
    public Antialiasing Antialiasing => _antialiasing;

    /// <summary>How the last frame was smoothed (multisampling may have been unavailable).</summary>
    public Antialiasing ActiveAntialiasing => _screenMode;

    /// <summary>
    /// Fraction of the window's pixels the 3D pass is drawn at (lower detail levels); the picture is
    /// stretched back to the window, which keeps its size.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        // Takes effect at the next Render, which reads the scale once at its start.
        set => _renderScale = Math.Clamp(value, 0.25f, 1f);
    }

    private float _renderScale = 1f;

    /// <summary>
    /// Whether edges are smoothed (the chosen <see cref="Antialiasing"/>); the lowest detail level
    /// turns it off to save its cost. A smaller render scale still stretches the picture smoothly.
    /// </summary>
    public bool SmoothEdges { get; set; } = true;
    /// <summary>
    /// Worked out once per Render, so BeginScreen and EndScreen agree even when a Collect handler
    /// changes RenderScale in between.
    /// </summary>
    private bool _scaled;
    /// <summary>
    /// The window's size in pixels, kept because Render shrinks its own width and height to the
    /// size of the 3D pass.
    /// </summary>
    private int _outWidth, _outHeight;

    /// <summary>Draws every enabled camera of <paramref name="runtime"/> to the current screen of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Render(Runtime runtime, int width, int height)
    {
        _outWidth = width;
        _outHeight = height;
        _scaled = _renderScale < 0.999f;
        if (_scaled)
        {
            // At a scale of 0.5 a 1280 x 720 window gives a 640 x 360 pass. The cast rounds down,
            // so the floor of 1 keeps a tiny window from asking for an empty buffer.
            width = Math.Max(1, (int)(width * _renderScale));
            height = Math.Max(1, (int)(height * _renderScale));
        }
        ObjectDisposedException.ThrowIf(_disposed, this);
        _runtime = runtime;
        _frame++;
        _drawCalls = 0;
        _triangles = 0;
        _meshDraws = 0;
        // Hands the whole pool back; meshes filled for the last frame may be overwritten from here
        // on.
        _dynamicUsed = 0;

        _cameras.Clear();
        var all = runtime.Rendering.Cameras;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // Cameras are checked against the runtime being drawn as well as for being enabled,
            // since an object may belong to another runtime or to none.
            if (c.IsActiveAndEnabled && c.Object.Runtime == runtime) _cameras.Add(c);
        }
        SortByDepth(_cameras);
        var ordered = _cameras;

        BeginScreen(width, height);

        // The black clear is skipped when the first camera will cover the whole window with its
        // own background. If the first camera draws into a texture, keeps the colours or covers
        // part of the window, the buffer is cleared here, or old pixels would show around it.
        var screenCleared = ordered.Count > 0 && ordered[0].TargetTexture == null && ordered[0].ClearColor && IsFullViewport(ordered[0]);
        if (!screenCleared) Raylib.ClearBackground(new RlColor(0, 0, 0, 255));

        // Copies whose source no camera draws run before the cameras, so a camera that samples
        // their destination sees this frame's content.
        RunCopies(runtime, null, ordered);
        foreach (var camera in ordered)
        {
            try
            {
                RenderCamera(camera, width, height);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The key holds the camera's name and the message, so the same failure is logged
                // once and a different one still gets through. The loop goes on with the next
                // camera; running out of memory is passed up to the caller.
                WarnOnce("camera:" + camera.Object.Name + e.Message, $"Drawing camera '{camera.Object.Name}' failed: {e.Message}");
                ResetState(width, height);
            }
            // Runs inside the loop so that cameras of greater depth can sample the copy. When two
            // cameras draw the same target, its copies run after each of them.
            if (camera.TargetTexture != null) RunCopies(runtime, camera.TargetTexture, ordered);
        }
        EndScreen(width, height);
        Recording?.FrameDone();
        LastFrame = new RenderStats(ordered.Count, _drawCalls, _triangles, _meshDraws);
        if (_frame % 120 == 0) EvictUnused();
    }

    /// <summary>
    /// Runs the copies from <paramref name="drawn"/> just after a camera drew it; with null, the
    /// copies whose source no camera draws this frame.
    /// </summary>
    private void RunCopies(Runtime runtime, RenderTarget? drawn, List<Camera> cameras)
    {
        var copies = runtime.Rendering.Copies;
        if (copies.Count == 0) return;
        var ran = false;
        for (var i = 0; i < copies.Count; i++)
        {
            var copy = copies[i];
            if (!copy.IsActiveAndEnabled || copy.Source is not { } source || copy.Destination is not { } destination) continue;
            // With a target given, copies from any other source wait their turn. With null, a copy
            // whose source some camera draws is held back until that camera is done.
            if (drawn != null ? source != drawn : IsDrawnBy(cameras, source)) continue;
            if (source == destination)
            {
                WarnOnce("copy:" + copy.Object.Name, $"Render-target copy '{copy.Object.Name}' copies a target into itself; it is skipped.");
                continue;
            }
            try
            {
                // Set before the copy runs, so the screen buffer is bound again even when the copy
                // throws halfway.
                ran = true;
                _targetCopies.Run(copy, EnsureTarget(source), EnsureTarget(destination));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                WarnOnce("copy:" + copy.Object.Name + e.Message, $"Render-target copy '{copy.Object.Name}' failed: {e.Message}");
            }
        }
        // A copy draws into another framebuffer; without this the next screen camera could draw
        // into the wrong one.
        if (ran) RebindScreen();
    }

    /// <summary>
    /// Looks at this frame's enabled cameras only, so a target whose camera is switched off counts
    /// as not drawn and its copies run up front.
    /// </summary>
    private static bool IsDrawnBy(List<Camera> cameras, RenderTarget target)
    {
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].TargetTexture == target) return true;
        }
        return false;
    }

    /// <summary>Stable by depth, so cameras keep their enable order within one depth; there are only a few.</summary>
    private static void SortByDepth(List<Camera> cameras)
    {
        // An insertion sort, because List.Sort does not keep the order of equal items. The strict
        // comparison stops at equal depths: depths 1, 0, 1 become 0, then the first 1, then the
        // second.
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            for (; j >= 0 && cameras[j].Depth > c.Depth; j--) cameras[j + 1] = cameras[j];
            cameras[j + 1] = c;
        }
    }

    /// <summary>
    /// The viewport holds fractions of the window, so 0, 0, 1, 1 covers it.
    /// </summary>
    private static bool IsFullViewport(Camera c) => c.Viewport.X <= 0 && c.Viewport.Y <= 0 && c.Viewport.Width >= 1 && c.Viewport.Height >= 1;

    // ------------------------------------------------------------------ cameras

    private void RenderCamera(Camera camera, int screenWidth, int screenHeight)
    {
        // Active filters are taken in component order, which is the order they are applied in.
        // Their count picks the path: with none the camera draws straight into its destination,
        // otherwise into a scratch picture first.
        _filters.Clear();
        var comps = camera.Object.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ImageFilter f && f.IsActiveAndEnabled && f.IsActive) _filters.Add(f);
        }

        NativeTarget? target = null;
        int fbW, fbH;
        PixelRect rect;
        if (camera.TargetTexture != null)
        {
            target = EnsureTarget(camera.TargetTexture);
            fbW = target.Width;
            fbH = target.Height;
            // A camera with a target texture fills it whole; its Viewport is used for the screen
            // alone.
            rect = new PixelRect(0, 0, fbW, fbH);
        }
        else
        {
            fbW = screenWidth;
            fbH = screenHeight;
            var vp = camera.Viewport;
            // The edges are rounded, not the size, so neighbouring viewports share an edge. In a
            // window 1001 wide, the left half ends at round(500.5) = 500 and the right half starts
            // at 500, with no gap or overlap.
            var x0 = (int)MathF.Round(Math.Clamp(vp.X, 0f, 1f) * fbW);
            var y0 = (int)MathF.Round(Math.Clamp(vp.Y, 0f, 1f) * fbH);
            var x1 = (int)MathF.Round(Math.Clamp(vp.X + vp.Width, 0f, 1f) * fbW);
            var y1 = (int)MathF.Round(Math.Clamp(vp.Y + vp.Height, 0f, 1f) * fbH);
            rect = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        }
        // An empty viewport draws nothing. Past this point W and H are positive, which the aspect
        // ratio in DrawCamera relies on.
        if (rect.W <= 0 || rect.H <= 0) return;

        if (_filters.Count == 0)
        {
            if (target != null) Raylib.BeginTextureMode(target.Texture);
            DrawCamera(camera, fbW, fbH, rect, clearToTransparent: false);
            if (target != null) EndTextureMode();
            return;
        }

        // Filters work on a copy of what this camera drew, then lay the result over the destination.
        var scene = _filterChain.Scratch(0, rect.W, rect.H);
        Raylib.BeginTextureMode(scene);
        // The scratch picture is the size of the rect, so the camera draws at its origin. A camera
        // that keeps earlier colours starts from transparent pixels, so that what lies beneath
        // shows where it drew nothing.
        DrawCamera(camera, rect.W, rect.H, new PixelRect(0, 0, rect.W, rect.H), clearToTransparent: !camera.ClearColor);
        Raylib.EndTextureMode();
        var result = _filterChain.Apply(scene, rect.W, rect.H, _filters);
        RebindScreen();

        if (target != null) Raylib.BeginTextureMode(target.Texture);
        // Drawing over transparent black leaves colours already weighted by their alpha: white at
        // half alpha is stored as 0.5. Premultiplied blending adds them as they are, where plain
        // alpha blending would weight them a second time.
        Rlgl.SetBlendMode(camera.ClearColor ? BlendMode.Alpha : BlendMode.AlphaPremultiply);
        // Render textures are stored bottom row first, so the negative source height turns the
        // picture upright.
        Raylib.DrawTexturePro(result.Texture, new Rectangle(0, 0, rect.W, -rect.H), new Rectangle(rect.X, rect.Y, rect.W, rect.H), Vector2.Zero, 0f, RlColor.White);
        // The quad is just queued until this flush, which must come before the framebuffer or the
        // blend mode changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (target != null) EndTextureMode();
    }

    /// <summary>Leaves a render texture for the screen, which may be the multisampled buffer.</summary>
    private void EndTextureMode()
    {
        // Raylib goes back to the window's own framebuffer here, while the 3D pass may be drawing
        // into another one.
        Raylib.EndTextureMode();
        RebindScreen();
    }

    /// <summary>Points drawing at the 3D pass's buffer: the multisampled one, the frame for the FXAA pass, or the window.</summary>
    private void BeginScreen(int width, int height)
    {
        // With Multisample chosen and its buffer available, full scale uses that buffer. At half
        // scale the same choice draws into the frame and gets FXAA, as the picture must be
        // stretched anyway. With SmoothEdges off, half scale is stretched without smoothing and
        // full scale draws straight to the window.
        _screenMode = Antialiasing.None;
        _framed = false;
        if (SmoothEdges && !_scaled && _antialiasing == Antialiasing.Multisample && _msaa != null && _msaa.Ensure(width, height))
        {
            _screenMode = Antialiasing.Multisample;
        }
        else if ((SmoothEdges && _antialiasing == Antialiasing.Fxaa) || _scaled)
        {
            _framed = true;
            NativeTarget.Ensure(ref _fxaaFrame, width, height);
            if (SmoothEdges) _screenMode = Antialiasing.Fxaa;
        }
        RebindScreen();
    }

    /// <summary>Whether the 3D pass draws into the frame that is then smoothed or stretched onto the window.</summary>
    private bool _framed;

    /// <summary>
    /// Does nothing when the 3D pass draws straight to the window, so callers must have left the
    /// other framebuffer first.
    /// </summary>
    private void RebindScreen()
    {
        if (_screenMode == Antialiasing.Multisample)
        {
            _msaa!.Bind();
        }
        else if (_framed)
        {
            // Queued shapes go to whichever framebuffer is bound when they are flushed, so they
            // are sent out before the switch.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(_fxaaFrame!.Texture.Id);
        }
    }

    /// <summary>Brings the 3D pass onto the window, smoothing it on the way.</summary>
    private void EndScreen(int width, int height)
    {
        if (_screenMode == Antialiasing.Multisample)
        {
            _msaa!.ResolveToScreen();
            return;
        }
        if (!_framed) return;
        // Flushes what is still queued into the frame before the window's framebuffer takes its
        // place.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        // Null means the frame is stretched without smoothing. Otherwise the program matches the
        // scale, and the scaled one is compiled the first time it is needed.
        var pass = _screenMode != Antialiasing.Fxaa ? null
            : _scaled ? _fxaaScaled ??= new ShaderProgram("FxaaScaled", null, "#version 330\n#define SCALED\n" + ShaderSources.FxaaFragment)
            : _fxaa;
        // One pixel of the frame being read, not of the window: 1/640 by 1/360 for a 1280 x 720
        // window at half scale.
        pass?.Set("uTexel", new Vector2(1f / width, 1f / height));
        // The frame replaces the window's pixels. With blending on, places where its alpha is
        // below 1 would mix with what the window held before.
        Rlgl.DisableColorBlend();
        if (_scaled)
        {
            // A smaller frame is smoothed (or not) and stretched over the whole window.
            Rlgl.Viewport(0, 0, _outWidth, _outHeight);
            Raylib.SetTextureFilter(_fxaaFrame!.Texture.Texture, TextureFilter.Bilinear);
        }
        if (pass != null) Raylib.BeginShaderMode(pass.Shader);
        Raylib.DrawTexturePro(_fxaaFrame!.Texture.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, _outWidth, _outHeight), Vector2.Zero, 0f, RlColor.White);
        if (pass != null) Raylib.EndShaderMode();
        // The quad has to leave the batch while blending is still off and the window is still
        // bound.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws one camera into the bound framebuffer (<paramref name="fbW"/> x <paramref name="fbH"/>) inside <paramref name="rect"/>.</summary>
    private void DrawCamera(Camera camera, int fbW, int fbH, PixelRect rect, bool clearToTransparent)
    {
        var runtime = _runtime!;
        // Makes the stamps of the programs out of date, so Draw writes the uniforms of this camera
        // into each program it uses.
        _passId++;
        Rlgl.DrawRenderBatchActive();
        // The rect counts from the top and GL from the bottom: in a buffer 720 high, a top half
        // with Y 0 and H 360 starts at GL row 360.
        var glY = fbH - rect.Y - rect.H;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(rect.X, glY, rect.W, rect.H);
        // Clearing the depth buffer has no effect while depth writes are off.
        Rlgl.EnableDepthMask();

        // A sky belongs to a cleared background; over a camera that keeps earlier colours it would
        // paint them out.
        var sky = camera.ClearColor ? camera.Object.GetComponent<SkyGradient>() : null;
        if (sky is { IsActiveAndEnabled: false }) sky = null;
        if (camera.ClearColor)
        {
            var bg = GpuMesh.ToBytes(camera.Background.WithAlpha(1f));
            Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
            Rlgl.ClearScreenBuffers();
            if (Recording is { Armed: true }) Recording.Begin(rect.X, glY, rect.W, rect.H, bg);
        }
        else if (clearToTransparent)
        {
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            if (Recording is { Armed: true }) Recording.Begin(rect.X, glY, rect.W, rect.H, new RlColor(0, 0, 0, 0));
        }
        else
        {
            // Depth only: keep what earlier cameras drew.
            Rlgl.ColorMask(false, false, false, false);
            // This call clears colour and depth together, which is why colour writes are shut off
            // around it.
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            if (Recording is { Armed: true }) Recording.Begin(rect.X, glY, rect.W, rect.H, null);
        }
        // Comes before the camera's matrices are set, because the sky is a rectangle in pixels and
        // needs the 2D projection.
        if (sky != null) DrawSky(sky, fbH, rect);

        var aspect = (float)rect.W / rect.H;
        var view = GlMatrices.View(camera);
        var projection = GlMatrices.ToRaylib(GlMatrices.Projection(camera, aspect));
        BeginCameraMatrices(rect.X, glY, rect.W, rect.H, projection);
        if (Recording is { Armed: true }) Recording.Projection(rect.X, glY, rect.W, rect.H, projection);

        // The projection pushed just above must be popped even when a draw or a Collect handler
        // throws, or the matrix stack would grow with each failure.
        try
        {
            var stars = camera.ClearColor ? camera.Object.GetComponent<Starfield>() : null;
            if (stars is { IsActiveAndEnabled: true } && !camera.Orthographic) DrawStars(camera, stars, rect);

            // Set after the stars, which leave a view with rotation alone in its place.
            Rlgl.SetMatrixModelView(GlMatrices.ToRaylib(view));
            if (Recording is { Armed: true }) Recording.View(GlMatrices.ToRaylib(view));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            // The order of the next steps matters: PassFeatures looks at whether any lights were
            // collected, Gather picks programs by those features, and DrawItems draws what Gather
            // listed.
            CollectPointLights(runtime, camera.Transform.Position);
            _passFeatures = PassFeatures(camera);
            Gather(camera, view, aspect);
            DrawItems(camera);
        }
        finally
        {
            if (Recording is { Armed: true }) Recording.End();
            EndCameraPass();
            // The camera narrowed the viewport to its rect; the next draw into this framebuffer
            // expects the whole of it.
            Rlgl.Viewport(0, 0, fbW, fbH);
        }
    }

    /// <summary>Narrows drawing to a camera's viewport and pushes its projection; <see cref="EndCameraPass"/> undoes it.</summary>
    internal static void BeginCameraMatrices(int x, int glY, int w, int h, Matrix4x4 projection)
    {
        Rlgl.Viewport(x, glY, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the projection that 2D drawing was using, so that EndCameraPass can pop it. Each
        // call here needs exactly one call there.
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Flushes a camera's draws, pops its projection and leaves the state 2D drawing expects: no depth
    /// test, depth writes and back-face culling on, alpha blending, no scissor. The caller restores the viewport.
    /// </summary>
    internal static void EndCameraPass()
    {
        // Must come first: queued vertices are drawn with the matrices and state in force at the
        // flush, not those from when they were queued.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableScissorTest();
    }

    /// <summary>What the camera and the scene add to every surface this pass.</summary>
    private SurfaceFeatures PassFeatures(Camera camera)
    {
        // These flags are added to those of each material when its program is picked, so a scene
        // without fog, point lights or rim light runs shorter shaders.
        var features = SurfaceFeatures.None;
        if (camera.Fog != FogMode.Off) features |= SurfaceFeatures.Fog;
        if (_points.Count > 0) features |= SurfaceFeatures.PointLights;
        var settings = RenderSettings.For(_runtime!);
        var rim = settings.RimColor * settings.RimStrength;
        // Tests the product, so a strength of 0 leaves the rim out just as a black colour does.
        if (rim.R > 0f || rim.G > 0f || rim.B > 0f) features |= SurfaceFeatures.Rim;
        return features;
    }

    /// <summary>
    /// Worked out once per DrawCamera, after the point lights are collected, and read by Gather and
    /// AddDynamic.
    /// </summary>
    private SurfaceFeatures _passFeatures;

    private void ResetState(int width, int height)
    {
        // Used after a camera failed at an unknown point, so it sets each state outright and does
        // not count on what was left behind.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, width, height);
    }

    // ------------------------------------------------------------------ background

    private void DrawSky(SkyGradient sky, int fbH, PixelRect rect)
    {
        // The shader gets the rect in GL's bottom-up pixels, while the rectangle drawn further
        // down takes raylib's top-down ones.
        var glY = fbH - rect.Y - rect.H;
        _sky.Set("uRect", new Vector4(rect.X, glY, rect.W, rect.H));
        _sky.SetRgb("uTop", sky.Top);
        _sky.SetRgb("uBottom", sky.Bottom);
        // Kept above zero, so the gradient still has a slope when the component holds 0 or a
        // negative value.
        _sky.Set("uExponent", MathF.Max(sky.Exponent, 0.01f));
        _sky.Set("uGlow", sky.GlowColor);
        _sky.Set("uGlowCenter", sky.GlowCenter);
        _sky.Set("uGlowRadius", sky.GlowRadius);
        Raylib.BeginShaderMode(_sky.Shader);
        Raylib.DrawRectangle(rect.X, rect.Y, rect.W, rect.H, RlColor.White);
        Raylib.EndShaderMode();
        if (Recording is { Armed: true }) Recording.Sky(_sky.Shader, rect.X, rect.Y, rect.W, rect.H);
        _drawCalls++;
        _triangles += 2;
    }

    private void DrawStars(Camera camera, Starfield field, PixelRect rect)
    {
        if (!_starMeshes.TryGetValue(field, out var stars) || stars.Version != field.Version || stars.Count != field.Count || stars.Seed != field.Seed)
        {
            stars?.Mesh.Dispose();
            stars = StarMesh.Build(field);
            _starMeshes[field] = stars;
        }
        // Stamped before the early return, so a field with no stars keeps its entry and is not
        // built anew after each eviction.
        stars.LastUsedFrame = _frame;
        if (stars.Count == 0) return;

        // Stars sit between the clip planes around the eye, so only the view's rotation matters.
        Rlgl.SetMatrixModelView(GlMatrices.ToRaylib(GlMatrices.ViewRotation(camera)));
        // The star positions are unit directions, and this radius puts them halfway between the
        // planes: near 0.1 and far 1000 give 500.05, so neither plane cuts them off.
        var radius = (camera.NearClip + camera.FarClip) * 0.5f;
        // Clip space is 2 units across, so this is the size of one pixel in it.
        _stars.Set("uPixel", new Vector2(2f / rect.W, 2f / rect.H));
        // Wrapped at 10000 seconds to keep the float fine enough for smooth animation; just below
        // that value it still resolves about a thousandth of a second.
        _stars.Set("uTime", (float)(_runtime!.Time.RealSecondsSinceStart % 10000.0));
        _stars.Set("uTwinkle", Math.Clamp(field.Twinkle, 0f, 1f));
        // The smaller ratio decides: 1080 x 1920 gives 2, and 1920 x 1080 gives min(1.78, 0.5625)
        // x 2 = 1.125.
        _stars.Set("uSizeScale", MathF.Min(rect.W / 1080f, rect.H / 1920f) * 2f);
        _stars.RaylibMaterial.Maps[0].Color = GpuMesh.ToBytes((field.Tint * field.Brightness).WithAlpha(1f));
        // Stars neither test nor write depth, so a mesh drawn later covers them even when it lies
        // beyond the star sphere.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Additive);
        var model = Matrix4x4.CreateScale(radius);
        Raylib.DrawMesh(stars.Draw, _stars.RaylibMaterial, GlMatrices.ToRaylib(model));
        if (Recording is { Armed: true }) Recording.Stars(stars.Draw, _stars.RaylibMaterial, GlMatrices.ToRaylib(GlMatrices.ViewRotation(camera)), GlMatrices.ToRaylib(model));
        _drawCalls++;
        _triangles += stars.Count * 2;
        // Puts back the state the meshes expect, except for the depth test, which DrawCamera turns
        // on next.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // ------------------------------------------------------------------ collecting

    private void Gather(Camera camera, Matrix4x4 view, float aspect)
    {
        var runtime = _runtime!;
        _opaque.Clear();
        _transparent.Clear();
        var mask = camera.CullingMask;
        var eye = camera.Transform.Position;
        var frustum = new Frustum(camera, aspect);

        var renderers = runtime.Rendering.MeshRenderers;
        for (var ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.Visible || r.Mesh == null || !r.IsActiveAndEnabled || r.Object.Runtime != runtime) continue;
            if ((mask & (1 << r.Object.Layer)) == 0) continue;
            // Comes before the frustum test because the bounds are kept with the GPU copy. A
            // visible renderer's mesh is therefore uploaded, and kept from eviction, even while it
            // is out of view.
            var gpu = GetMesh(r.Mesh);
            if (gpu == null) continue;
            var material = r.Material;
            var state = _surfaces.StateOf(material, _frame);
            if (state.Invisible) continue;
            var model = r.Transform.LocalToWorld;
            var center = Vector3.Transform(gpu.BoundsCenter, model);
            // The largest axis scale is used so that the sphere still encloses a stretched mesh:
            // radius 1 under scale (1, 2, 1) becomes 2.
            var radius = gpu.BoundsRadius * MaxScale(model);
            if (!frustum.Sees(Vector3.Transform(center, view), radius)) continue;
            // Combines what the material needs with what this pass adds, so the same material may
            // get different programs under two cameras.
            var program = _surfaces.Program(state.Kind, state.Features | _passFeatures);
            // Distances stay squared, which sorts the same and saves a root. A renderer without a
            // material gets queue 2000 and goes to the opaque list.
            var item = new DrawItem(gpu.Mesh, model, material, state, program, Vector3.DistanceSquared(center, eye), material?.RenderQueue ?? 2000, gpu.Mesh.TriangleCount);
            if (material != null && material.IsTransparent) _transparent.Add(item);
            else _opaque.Add(item);
        }

        var lines = runtime.Rendering.LineRenderers;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            if (!line.Visible || line.PositionCount < 2 || !line.IsActiveAndEnabled || line.Object.Runtime != runtime) continue;
            if ((mask & (1 << line.Object.Layer)) == 0) continue;
            var count = line.PositionCount;
            // Doubles at least, so a line that gains one point at a time does not allocate on each
            // step.
            if (_linePoints.Length < count) _linePoints = new Vector3[Math.Max(count, _linePoints.Length * 2)];
            for (var i = 0; i < count; i++) _linePoints[i] = line.GetWorldPosition(i);
            AddLine(_linePoints.AsSpan(0, count), line.Loop, line.StartWidth, line.EndWidth, line.StartColor, line.EndColor, line.Material, eye);
        }

        // The pass is open from here to End; engine sources and handlers add to the same two
        // lists, which DrawItems sorts afterwards.
        _pass.Begin(camera, eye);
        CollectEngineSources(_pass);
        Collect?.Invoke(_pass);
        _pass.End();
    }

    /// <summary>Engine features that hand the renderer loose geometry: particle emitters and splines that draw their lines.</summary>
    private void CollectEngineSources(CameraPass pass)
    {
        var runtime = _runtime!;
        var particles = runtime.GetSystem<ParticleSystemService>();
        if (particles != null)
        {
            var emitters = particles.Emitters;
            for (var ei = 0; ei < emitters.Count; ei++)
            {
                var emitter = emitters[ei];
                if (emitter.LiveCount == 0 || !emitter.IsActiveAndEnabled || !pass.Sees(emitter.Object.Layer)) continue;
                var live = emitter.Particles;
                if (_billboards.Length < live.Length) _billboards = new Billboard[Math.Max(live.Length, _billboards.Length * 2)];
                var toWorld = emitter.SimulationToWorld;
                // Sizes follow the emitter's scale when particles live in its local space.
                // Otherwise they are taken as world units already.
                var scale = emitter.SimulationSpace == ParticleSpace.Local ? MaxScale(toWorld) : 1f;
                for (var i = 0; i < live.Length; i++)
                {
                    ref readonly var p = ref live[i];
                    _billboards[i] = new Billboard(Vector3.Transform(p.Position, toWorld), p.Size * scale, p.Color, p.Rotation);
                }
                // The quads are built during this call, so the next emitter may overwrite the
                // buffer.
                AddBillboards(_billboards.AsSpan(0, live.Length), ParticleMaterial(emitter.Material), pass.Camera, pass.ViewPosition);
            }
        }

        // Splines keep no registry: look for the ones that draw a few times a second.
        if (_frame >= _splineScanFrame)
        {
            // A new spline may take up to 30 frames to show, half a second at 60 frames a second.
            // All cameras of a frame share one search.
            _splineScanFrame = _frame + 30;
            _splines.Clear();
            runtime.FindObjectsOfType(includeInactive: false, into: _splines);
        }
        foreach (var spline in _splines)
        {
            // Checked again on each pass, because the list may be up to 30 frames old and a spline
            // can be switched off in between.
            if (!spline.DrawLines || !spline.IsActiveAndEnabled || !pass.Sees(spline.Object.Layer)) continue;
            var points = spline.GetDrawPoints();
            if (points.Length >= 2) pass.AddLine(points, SplineLineWidth, spline.LineColor, null, spline.Object.Layer);
        }
    }

    /// <summary>Width of the line a spline draws, in world units.</summary>
    public const float SplineLineWidth = 0.05f;

    /// <summary>Particles are never lit: a transparent particle material draws with its unlit twin.</summary>
    private static Engine.Material ParticleMaterial(Engine.Material material) =>
        material.Shader == "Transparent" ? UnlitTwin(material) : material;

    /// <summary>
    /// An unlit copy together with the version of the source it was made from, so a stale copy can
    /// be told apart.
    /// </summary>
    private sealed class Twin(Engine.Material material, int sourceVersion)
    {
        public readonly Engine.Material Material = material;
        public readonly int SourceVersion = sourceVersion;
    }

    /// <summary>
    /// Holds its keys weakly, so a twin does not keep its source material alive and goes away with
    /// it. Being static, it is shared between renderers.
    /// </summary>
    private static readonly ConditionalWeakTable<Engine.Material, Twin> _unlitTwins = new();

    private static Engine.Material UnlitTwin(Engine.Material m)
    {
        // Made again whenever the source changes, so tints the game tweens still show.
        if (_unlitTwins.TryGetValue(m, out var twin) && twin.SourceVersion == m.Version) return twin.Material;
        var copy = m.Clone(m.Name + " (unlit)");
        copy.Shader = "UnlitTransparent";
        // Replaces the older twin, if any. Its material is a new object, so Draw sees a different
        // reference and writes the uniforms again.
        _unlitTwins.AddOrUpdate(m, new Twin(copy, m.Version));
        return copy;
    }

    internal void AddLine(ReadOnlySpan<Vector3> points, bool loop, float startWidth, float endWidth, Color startColor, Color endColor,
        Engine.Material? material, Vector3 eye)
    {
        var dyn = RentDynamic();
        QuadGeometry.Ribbon(dyn, points, loop, startWidth, endWidth, startColor, endColor, eye);
        // Geometry too small for a single quad is dropped here. The rented mesh stays counted as
        // used until the next frame.
        if (dyn.QuadCount == 0) return;
        material ??= _lineMaterial;
        // The whole ribbon sorts by one distance, that of its average point: points at depths 2
        // and 10 sort as 6. A long transparent line may therefore sort before or after something
        // it partly overlaps.
        var center = Vector3.Zero;
        foreach (var p in points) center += p;
        center /= points.Length;
        AddDynamic(dyn, material, center, eye, null);
    }

    internal void AddBillboards(ReadOnlySpan<Billboard> items, Engine.Material? material, Camera camera, Vector3 eye)
    {
        if (items.IsEmpty) return;
        var dyn = RentDynamic();
        // The billboards share the camera's own axes, so they lie parallel to the picture plane
        // and do not each turn towards the eye.
        var rot = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var back = -Vector3.Transform(Vector3.UnitZ, rot);
        QuadGeometry.Billboards(dyn, items, right, up, back);
        if (dyn.QuadCount == 0) return;
        material ??= _particleMaterial;
        var center = Vector3.Zero;
        foreach (var b in items) center += b.Position;
        center /= items.Length;
        // The soft dot stands in when the material has no _MainTex. Null leaves the choice to
        // ResolveTexture.
        var texture = material.GetTexture("_MainTex") == null ? _dot : (Texture2D?)null;
        AddDynamic(dyn, material, center, eye, texture);
    }

    private void AddDynamic(DynamicMesh dyn, Engine.Material material, Vector3 center, Vector3 eye, Texture2D? texture)
    {
        var state = _surfaces.StateOf(material, _frame);
        // Checked before Flush, so an invisible material costs no upload.
        if (state.Invisible) return;
        var features = state.Features | _passFeatures;
        // The material's own flags know nothing of a texture supplied here, and a program without
        // this flag would leave it out.
        if (texture != null) features |= SurfaceFeatures.Texture;
        var program = _surfaces.Program(state.Kind, features);
        var mesh = dyn.Flush();
        // The quads are already in world space, so the model matrix is the identity.
        var item = new DrawItem(mesh, Matrix4x4.Identity, material, state, program, Vector3.DistanceSquared(center, eye), material.RenderQueue, mesh.TriangleCount)
        {
            DoubleSided = true,
            Texture = texture,
        };
        if (material.IsTransparent) _transparent.Add(item);
        else _opaque.Add(item);
    }

    private DynamicMesh RentDynamic()
    {
        // The pool grows to the largest number needed in one frame and is then reused without
        // allocating.
        if (_dynamicUsed == _dynamicPool.Count) _dynamicPool.Add(new DynamicMesh());
        var d = _dynamicPool[_dynamicUsed++];
        d.Clear();
        return d;
    }

    private static float MaxScale(Matrix4x4 m)
    {
        // Each row is the image of one local axis, so its length is that axis's scale. Squares are
        // compared and one root is taken: scale (1, 3, 2) gives 1, 9 and 4, and the result is 3.
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    // ------------------------------------------------------------------ drawing

    private void DrawItems(Camera camera)
    {
        // Grouped by program and material (fewer uniform writes), near to far within a group (less overdraw).
        _opaque.Sort(static (a, b) =>
        {
            var c = a.Program.SortKey.CompareTo(b.Program.SortKey);
            if (c != 0) return c;
            // The reference hash merely brings draws of one material together; a missing material
            // counts as 0. Two materials with the same hash may interleave, which costs extra
            // uniform writes but draws correctly.
            c = RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
            return c != 0 ? c : a.Distance.CompareTo(b.Distance);
        });
        foreach (var item in _opaque) Draw(camera, item, transparent: false);

        // Queue comes first, then far to near, because blending needs what lies behind to be drawn
        // already. Within one queue a squared distance of 25 goes before 4.
        _transparent.Sort(static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Distance.CompareTo(a.Distance));
        if (_transparent.Count == 0) return;
        // Transparent surfaces still test against the opaque depth but do not write their own, so
        // one does not cut out another behind it.
        Rlgl.DisableDepthMask();
        foreach (var item in _transparent) Draw(camera, item, transparent: true);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void Draw(Camera camera, in DrawItem item, bool transparent)
    {
        var program = item.Program;
        // Camera, light and fog uniforms are written at a program's first draw in a pass and hold
        // for the rest of it.
        if (program.PassStamp != _passId)
        {
            SetPassUniforms(program, camera);
            program.PassStamp = _passId;
        }
        // Uniforms stay in the program: consecutive draws of one material skip writing them again.
        var version = item.Material?.Version ?? -1;
        // The version is compared too, so a material changed since its last draw is written again.
        // A missing material counts as version -1. The memory is kept per program and lasts across
        // cameras and frames.
        if (!ReferenceEquals(program.LastMaterial, item.Material) || program.LastMaterialVersion != version)
        {
            program.ApplyMaterial(item.Material);
            SetSunCylinder(program, item.State);
            program.LastMaterial = item.Material;
            program.LastMaterialVersion = version;
        }

        var flipV = 0f;
        // A texture on the item wins over the material's. ResolveTexture sets flipV to 1 for
        // render targets, whose rows are stored bottom first.
        var texture = item.Texture ?? ResolveTexture(item.Material, ref flipV);
        if (program.LastFlipV != flipV)
        {
            program.Set("uFlipV", flipV);
            program.LastFlipV = flipV;
        }
        program.RaylibMaterial.Maps[0].Texture = texture;
        program.RaylibMaterial.Maps[0].Color = RlColor.White;

        // Zero means two-sided; any other value of _Cull culls back faces, as does a material
        // without the entry.
        var cull = item.DoubleSided ? 0f : item.Material?.Floats.GetValueOrDefault("_Cull", 2f) ?? 2f;
        if (cull == 0f) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
        if (transparent) Rlgl.SetBlendMode(program.Additive ? BlendMode.Additive : BlendMode.Alpha);

        Raylib.DrawMesh(item.Mesh, program.RaylibMaterial, GlMatrices.ToRaylib(item.Model));
        // Lines and particles are the only double-sided items.
        if (!item.DoubleSided) _meshDraws++;
        if (Recording is { Armed: true })
            Recording.Mesh(item.Mesh, program.RaylibMaterial, GlMatrices.ToRaylib(item.Model), cull != 0f, transparent, program.Additive ? BlendMode.Additive : BlendMode.Alpha);
        _drawCalls++;
        _triangles += item.Triangles;
    }

    private void SetPassUniforms(ShaderProgram p, Camera camera)
    {
        var runtime = _runtime!;
        var settings = RenderSettings.For(runtime);
        // A directional light in the scene wins; without one, the sun of the render settings takes
        // its place.
        var light = Light.MainDirectional(runtime);
        Vector3 lightTravel;
        Color lightColor;
        if (light != null)
        {
            lightTravel = light.Direction;
            lightColor = light.Color * light.Intensity;
        }
        else
        {
            lightTravel = settings.SunDirection;
            lightColor = settings.SunColor * settings.SunIntensity;
        }
        p.Set("uViewPos", camera.Transform.Position);
        // Negated, because the light's direction is the way it travels and the shader is given the
        // way towards it.
        p.Set("uLightDir", MathX.NormalizeSafe(-lightTravel));
        p.SetRgb("uLightColor", lightColor);
        p.Set("uWrap", Math.Clamp(settings.LightWrap, 0f, 1f));
        p.SetRgb("uAmbSky", settings.AmbientSky * settings.AmbientIntensity);
        p.SetRgb("uAmbGround", settings.AmbientGround * settings.AmbientIntensity);
        var rim = settings.RimColor * settings.RimStrength;
        p.Set("uRim", new Vector4(rim.R, rim.G, rim.B, MathF.Max(settings.RimPower, 0.1f)));

        Span<Vector4> pos = stackalloc Vector4[4];
        Span<Vector3> col = stackalloc Vector3[4];
        // At most four lights reach the shader. CollectPointLights has sorted them when there are
        // more, so these are the nearest.
        var n = Math.Min(_points.Count, 4);
        for (var i = 0; i < n; i++)
        {
            var l = _points[i];
            // Position and range share one vector. The floor keeps the range above zero.
            pos[i] = new Vector4(l.Transform.Position, MathF.Max(l.Range, 0.01f));
            var c = l.Color * l.Intensity;
            col[i] = new Vector3(c.R, c.G, c.B);
        }
        p.Set("uPointCount", n);
        // With no lights the arrays keep their old values, and the count of 0 sent above says to
        // use none of them.
        if (n > 0)
        {
            p.SetArray("uPointPos", pos[..n]);
            p.SetArray("uPointColor", col[..n]);
        }

        p.Set("uFogMode", camera.Fog switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 0 });
        p.SetRgb("uFogColor", camera.FogColor);
        p.Set("uFogParams", new Vector3(camera.FogStart, camera.FogEnd, camera.FogDensity));
    }

    private void CollectPointLights(Runtime runtime, Vector3 eye)
    {
        _points.Clear();
        var lights = runtime.Rendering.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Point && l.Intensity > 0f && l.IsActiveAndEnabled && l.Object.Runtime == runtime) _points.Add(l);
        }
        // Up to four lights all fit in the uniforms, so their order does not matter and the sort
        // is skipped.
        if (_points.Count <= 4) return;
        _pointEye = eye;
        // The comparison reads the eye from a field and does not capture the parameter, so one
        // delegate is made and reused for later passes.
        _points.Sort(_byPointDistance ??= (a, b) => Vector3.DistanceSquared(a.Transform.Position, _pointEye).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _pointEye)));
    }

    private Vector3 _pointEye;
    private Comparison<Light>? _byPointDistance;

    /// <summary>The sun cylinder of the material being drawn; a program without the feature has no such uniforms.</summary>
    private static void SetSunCylinder(ShaderProgram p, MaterialState state)
    {
        p.Set("uSunCenter", state.SunCenter);
        p.Set("uSunDir", state.SunDirection);
        p.Set("uSunRadii", state.SunRadii);
    }

    private Texture2D ResolveTexture(Engine.Material? material, ref float flipV)
    {
        var t = material?.GetTexture("_MainTex");
        switch (t)
        {
            case null:
                return _white;
            case Engine.Texture tex:
                return GetTexture(tex);
            case RenderTarget rt:
                flipV = 1f;
                // Creates the target if nothing has drawn into it yet, and stamps it as used, so a
                // target that is sampled but no longer drawn is not evicted.
                return EnsureTarget(rt).Texture.Texture;
            case Texture2D raw:
                return raw;
            default:
                // The key is the type's name, so further materials with the same kind of object
                // stay quiet.
                WarnOnce("texture:" + t.GetType().Name, $"Material '{material!.Name}' has a _MainTex of type {t.GetType().Name}, which cannot be drawn.");
                return _white;
        }
    }

    // ------------------------------------------------------------------ resources

    private GpuMesh? GetMesh(Engine.Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        // A new copy and a changed mesh both take this path, since the upload depends on the
        // version alone.
        if (gpu.Version != mesh.Version) gpu.Upload(mesh);
        gpu.LastUsedFrame = _frame;
        // Null tells Gather to skip the renderer; the entry stays cached and is tried again once
        // the mesh's version changes.
        return gpu.IsValid ? gpu : null;
    }

    private Texture2D GetTexture(Engine.Texture texture)
    {
        if (!_textures.TryGetValue(texture, out var native))
        {
            native = new NativeTexture();
            _textures[texture] = native;
            texture.Native = native;
        }
        native.Sync(texture);
        native.LastUsedFrame = _frame;
        return native.Texture;
    }

    private NativeTarget EnsureTarget(RenderTarget target)
    {
        // An evicted target is still referenced by the engine object, so Released decides whether
        // the old one can be used or a new one must be made.
        if (target.Native is NativeTarget n && !n.Released)
        {
            if (n.Width != target.Width || n.Height != target.Height) n.Resize(Math.Max(1, target.Width), Math.Max(1, target.Height));
        }
        else
        {
            n = new NativeTarget(Math.Max(1, target.Width), Math.Max(1, target.Height));
            target.Native = n;
            _targets.Add(n);
        }
        n.LastUsedFrame = _frame;
        return n;
    }

    private void EvictUnused()
    {
        // At frame 1200 the limit is 600: a resource last used in frame 599 goes, and one used in
        // frame 600 stays until a later check.
        var old = _frame - EvictAfterFrames;
        // Removing while enumerating is allowed for a dictionary and allocates nothing.
        foreach (var kv in _meshes)
        {
            if (kv.Value.LastUsedFrame >= old) continue;
            kv.Value.Dispose();
            _meshes.Remove(kv.Key);
        }
        foreach (var kv in _textures)
        {
            if (kv.Value.LastUsedFrame >= old) continue;
            kv.Value.Dispose();
            // Drops the engine texture's link to the disposed copy; GetTexture makes and links a
            // new one at its next use.
            kv.Key.Native = null;
            _textures.Remove(kv.Key);
        }
        foreach (var kv in _starMeshes)
        {
            if (kv.Value.LastUsedFrame >= old) continue;
            kv.Value.Mesh.Dispose();
            _starMeshes.Remove(kv.Key);
        }
        _surfaces.Evict(old);
        // Runs backwards, so RemoveAt does not shift entries still to be checked.
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            if (_targets[i].LastUsedFrame >= old) continue;
            _targets[i].Dispose();
            _targets.RemoveAt(i);
        }
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }

    public void Dispose()
    {
        // A second call does nothing. The window must still be open at the first one, because the
        // calls below release GL objects.
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _meshes.Values) m.Dispose();
        foreach (var t in _textures.Values) t.Dispose();
        foreach (var t in _targets) t.Dispose();
        foreach (var s in _starMeshes.Values) s.Mesh.Dispose();
        foreach (var d in _dynamicPool) d.Dispose();
        _surfaces.Dispose();
        _stars.Dispose();
        _sky.Dispose();
        _filterChain.Dispose();
        _targetCopies.Dispose();
        _msaa?.Dispose();
        _fxaaFrame?.Dispose();
        _fxaa.Dispose();
        _fxaaScaled?.Dispose();
        Raylib.UnloadTexture(_dot);
        _meshes.Clear();
    }

    // ------------------------------------------------------------------ helper types

    private readonly record struct PixelRect(int X, int Y, int W, int H);

    private struct DrawItem(RlMesh mesh, Matrix4x4 model, Engine.Material? material, MaterialState state, ShaderProgram program, float distance, int queue, int triangles)
    {
        public RlMesh Mesh = mesh;
        public Matrix4x4 Model = model;
        public Engine.Material? Material = material;
        public MaterialState State = state;
        public ShaderProgram Program = program;
        /// <summary>
        /// Squared, from the eye to the item's centre.
        /// </summary>
        public float Distance = distance;
        public int Queue = queue;
        public int Triangles = triangles;
        public bool DoubleSided;
        /// <summary>
        /// When set, used in place of the material's texture.
        /// </summary>
        public Texture2D? Texture;
    }

    /// <summary>Sphere-against-frustum test in camera space (left-handed, +Z forward).</summary>
    private readonly struct Frustum
    {
        private readonly bool _ortho;
        private readonly float _near, _far, _tanX, _tanY, _normX, _normY, _halfW, _halfH;

        public Frustum(Camera c, float aspect)
        {
            _ortho = c.Orthographic;
            _near = c.NearClip;
            _far = c.FarClip;
            // Field of view is the full vertical angle, so half of it gives the slope of the upper
            // and lower planes: 60 degrees gives 0.577. The horizontal slope follows from the
            // aspect ratio.
            _tanY = MathF.Tan(c.FieldOfView * MathX.Deg2Rad / 2f);
            _tanX = _tanY * aspect;
            // Turns a sideways offset from a slanted plane into the true distance to it; for a
            // slope of 1 (45 degrees) the factor is 0.707.
            _normX = 1f / MathF.Sqrt(1f + _tanX * _tanX);
            _normY = 1f / MathF.Sqrt(1f + _tanY * _tanY);
            _halfH = c.OrthographicSize;
            _halfW = c.OrthographicSize * aspect;
        }

        public bool Sees(Vector3 p, float r)
        {
            if (p.Z + r < _near || p.Z - r > _far) return false;
            if (_ortho) return MathF.Abs(p.X) - r <= _halfW && MathF.Abs(p.Y) - r <= _halfH;
            // With a slope of 1, a sphere at X 5 and Z 3 is (5 - 3) x 0.707 = 1.41 outside the
            // plane: radius 1 is culled and radius 2 is kept. Planes are tested one by one, so a
            // sphere near a corner may pass unseen, which costs one needless draw.
            if ((MathF.Abs(p.X) - p.Z * _tanX) * _normX > r) return false;
            if ((MathF.Abs(p.Y) - p.Z * _tanY) * _normY > r) return false;
            return true;
        }
    }

    private sealed class StarMesh
    {
        public required DynamicMesh Mesh;
        public RlMesh Draw;
        /// <summary>
        /// What the mesh was built from; DrawStars compares these with the field to decide on a
        /// rebuild.
        /// </summary>
        public int Version, Count, Seed;
        public long LastUsedFrame;

        public static StarMesh Build(Starfield f)
        {
            var mesh = new DynamicMesh();
            // Seeded, so one seed gives the same sky on each build. Adding, removing or reordering
            // the random calls below changes the sky of existing seeds.
            var rng = new Random(f.Seed);
            // Four vertices a star make 64,000 at the cap, which stays within the 65,536 that
            // 16-bit mesh indices can address.
            var count = Math.Clamp(f.Count, 0, 16000);
            Span<Color> palette = [new(0.75f, 0.85f, 1f), new(1f, 1f, 1f), new(1f, 0.92f, 0.8f), new(0.85f, 0.9f, 1f), new(1f, 0.85f, 0.75f)];
            for (var i = 0; i < count; i++)
            {
                // Uniform directions on the sphere.
                var z = (float)(rng.NextDouble() * 2 - 1);
                var a = (float)(rng.NextDouble() * MathF.Tau);
                // The radius of the circle at height z on the unit sphere: z = 0.6 gives 0.8, so
                // the direction has length 1.
                var rxy = MathF.Sqrt(1 - z * z);
                var dir = new Vector3(rxy * MathF.Cos(a), rxy * MathF.Sin(a), z);
                // The sixth power makes large stars rare: 0.5 becomes about 0.016 and 0.9 about
                // 0.53. Sizes then run from 0.3 to 1 times the field's Size.
                var big = MathF.Pow((float)rng.NextDouble(), 6f);
                var size = f.Size * (0.3f + 0.7f * big);
                // Between 0.35 and 1. The second draw lets a small star be fairly bright too, up
                // to 0.35 + 0.65 x 0.7 = 0.805.
                var bright = 0.35f + 0.65f * MathF.Max(big, (float)rng.NextDouble() * 0.7f);
                var c = palette[rng.Next(palette.Length)] * bright;
                var phase = (float)rng.NextDouble();
                var v = mesh.AddQuad();
                Span<Vector2> corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
                for (var k = 0; k < 4; k++)
                {
                    // The four vertices share one position; the quad's extent comes from the
                    // corner signs in UVs and the size stored in UVs2.
                    mesh.Positions[v + k] = dir;
                    mesh.UVs[v + k] = corners[k];
                    mesh.UVs2[v + k] = new Vector2(size, phase);
                    mesh.Colors[v + k] = GpuMesh.ToBytes(c.WithAlpha(1f));
                    mesh.Normals[v + k] = -dir;
                }
            }
            var s = new StarMesh { Mesh = mesh, Version = f.Version, Count = count, Seed = f.Seed };
            // Kept and drawn in later frames without another flush, since the quads do not change
            // after the build.
            s.Draw = mesh.Flush();
            return s;
        }
    }
}

/// <summary>
/// Given to <see cref="Renderer.Collect"/> handlers while a camera gathers what it draws:
/// add camera-facing lines and billboards (particles) in world space.
/// </summary>
public sealed class CameraPass
{
    private readonly Renderer _renderer;
    /// <summary>
    /// True between Begin and End. One CameraPass serves each camera in turn, so a handler that
    /// kept it could otherwise add geometry outside a pass.
    /// </summary>
    private bool _open;

    internal CameraPass(Renderer renderer) => _renderer = renderer;

    /// <summary>
    /// Null until the first Begin, and replaced when the next camera starts to collect.
    /// </summary>
    public Camera Camera { get; private set; } = null!;
    public Vector3 ViewPosition { get; private set; }

    /// <summary>True when the camera draws objects on <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => (Camera.CullingMask & (1 << layer)) != 0;

    internal void Begin(Camera camera, Vector3 eye)
    {
        Camera = camera;
        ViewPosition = eye;
        _open = true;
    }

    internal void End() => _open = false;

    /// <summary>Camera-facing squares drawn with <paramref name="material"/> (a soft additive dot when null).</summary>
    public void AddBillboards(ReadOnlySpan<Billboard> billboards, Engine.Material? material, int layer = 0)
    {
        // Checked before the layer, so a call at the wrong time fails even for a layer the camera
        // does not draw.
        if (!_open) throw new InvalidOperationException("Billboards can only be added while a camera collects.");
        if (Sees(layer)) _renderer.AddBillboards(billboards, material, Camera, ViewPosition);
    }

    /// <summary>A camera-facing ribbon through world points.</summary>
    public void AddLine(ReadOnlySpan<Vector3> points, float width, Color color, Engine.Material? material = null, int layer = 0, bool loop = false) =>
        AddLine(points, width, width, color, color, material, layer, loop);

    public void AddLine(ReadOnlySpan<Vector3> points, float startWidth, float endWidth, Color startColor, Color endColor,
        Engine.Material? material = null, int layer = 0, bool loop = false)
    {
        // The shorter overload ends up here too, so both share this check and the layer test.
        if (!_open) throw new InvalidOperationException("Lines can only be added while a camera collects.");
        if (Sees(layer)) _renderer.AddLine(points, loop, startWidth, endWidth, startColor, endColor, material, ViewPosition);
    }
}

/// <summary>An engine <see cref="Engine.Texture"/> on the GPU.</summary>
internal sealed unsafe class NativeTexture : IDisposable
{
    public Texture2D Texture;
    public int Version = -1;
    public long LastUsedFrame;
    private bool _loaded;
    private int _w, _h;

    public void Sync(Engine.Texture t)
    {
        // Smooth and Repeat are not compared: a change to them takes hold when the version or the
        // size changes as well.
        if (_loaded && Version == t.Version && _w == t.Width && _h == t.Height) return;
        // Pins the managed pixels so the garbage collector cannot move them while raylib reads the
        // pointer. The upload ends inside the block.
        fixed (byte* p = t.Pixels)
        {
            if (!_loaded || _w != t.Width || _h != t.Height)
            {
                // A GL texture from LoadTextureFromImage keeps its size, so another size needs a
                // new one. On the first load there is nothing to release and this does nothing.
                Dispose();
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Texture = Raylib.LoadTextureFromImage(img);
                _loaded = true;
                _w = t.Width;
                _h = t.Height;
            }
            else
            {
                // Overwrites the pixels in place at the same size, so the GL texture and its id
                // stay the same.
                Raylib.UpdateTexture(Texture, p);
            }
        }
        Raylib.SetTextureFilter(Texture, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(Texture, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        Version = t.Version;
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadTexture(Texture);
        // Lets a second Dispose pass without effect and makes the next Sync load the texture
        // afresh.
        _loaded = false;
    }
}

/// <summary>A <see cref="RenderTarget"/>'s GL framebuffer.</summary>
internal sealed class NativeTarget : IDisposable
{
    public NativeTarget(int width, int height) => Resize(width, height);

    /// <summary>Makes <paramref name="target"/> if there is none and resizes it if it is another size; kept scratch pictures go through here.</summary>
    public static NativeTarget Ensure(ref NativeTarget? target, int width, int height)
    {
        if (target == null) target = new NativeTarget(width, height);
        else if (target.Width != width || target.Height != height) target.Resize(width, height);
        return target;
    }

    public RenderTexture2D Texture;
    public int Width, Height;
    public long LastUsedFrame;
    /// <summary>
    /// Starts as true so that the first Resize, called by the constructor, finds nothing to unload.
    /// </summary>
    public bool Released { get; private set; } = true;

    public void Resize(int width, int height)
    {
        // The old framebuffer goes before the new one is made, so the picture in it is lost and
        // the GL ids may change. Copies of Texture taken before a resize must not be used after
        // it.
        Dispose();
        Texture = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(Texture.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(Texture.Texture, TextureWrap.Clamp);
        Width = width;
        Height = height;
        Released = false;
    }

    public void Dispose()
    {
        if (!Released) Raylib.UnloadRenderTexture(Texture);
        Released = true;
    }
}
