using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace LittlePlanets.Engine.Desktop;

/// <summary>
/// The GL work of one frame as the renderer issued it: per camera its clears, sky, matrices,
/// stars and every mesh draw with its program, texture, matrix and state. <see cref="Replay"/>
/// issues the same draws again with nothing around them (no scene walk, no uniforms, no filters,
/// no UI): the floor the renderer's own frame is measured against. Meshes and programs stay the
/// renderer's, so replay soon after recording (dynamic meshes are refilled every frame).
/// </summary>
internal sealed class DrawRecording
{
    private enum Op { Begin, Sky, Projection, Stars, View, Mesh, End }

    private struct Entry
    {
        public Op Op;
        public RlMesh Mesh;
        public RlMaterial Material;
        public Texture2D Texture;
        public Matrix4x4 Matrix;
        public Matrix4x4 View;
        public int X, Y, W, H;
        public RlColor Clear;
        public bool HasClear, Cull, Transparent;
        public BlendMode Blend;
        public Shader Shader;
    }

    private readonly List<Entry> _entries = new();

    /// <summary>True while the renderer appends the draws of its next frame.</summary>
    public bool Armed { get; private set; }

    /// <summary>Mesh draws recorded.</summary>
    public int MeshDraws { get; private set; }

    /// <summary>Forgets what was recorded and records the next rendered frame.</summary>
    public void Arm()
    {
        _entries.Clear();
        MeshDraws = 0;
        Armed = true;
    }

    internal void FrameDone() => Armed = false;

    internal void Begin(int x, int glY, int w, int h, RlColor? clear) =>
        _entries.Add(new Entry { Op = Op.Begin, X = x, Y = glY, W = w, H = h, Clear = clear ?? default, HasClear = clear != null });

    internal void Sky(Shader shader, int x, int y, int w, int h) =>
        _entries.Add(new Entry { Op = Op.Sky, Shader = shader, X = x, Y = y, W = w, H = h });

    internal void Projection(int x, int glY, int w, int h, Matrix4x4 projection) =>
        _entries.Add(new Entry { Op = Op.Projection, X = x, Y = glY, W = w, H = h, Matrix = projection });

    internal unsafe void Stars(RlMesh mesh, RlMaterial material, Matrix4x4 rotation, Matrix4x4 model) =>
        _entries.Add(new Entry { Op = Op.Stars, Mesh = mesh, Material = material, Texture = material.Maps[0].Texture, Clear = material.Maps[0].Color, Matrix = model, View = rotation });

    internal void View(Matrix4x4 view) => _entries.Add(new Entry { Op = Op.View, Matrix = view });

    internal unsafe void Mesh(RlMesh mesh, RlMaterial material, Matrix4x4 model, bool cull, bool transparent, BlendMode blend)
    {
        _entries.Add(new Entry
        {
            Op = Op.Mesh, Mesh = mesh, Material = material, Texture = material.Maps[0].Texture, Matrix = model,
            Cull = cull, Transparent = transparent, Blend = blend,
        });
        MeshDraws++;
    }

    internal void End() => _entries.Add(new Entry { Op = Op.End });

    /// <summary>Draws the recorded frame as a frame of the window of its own, optionally saving it as a PNG at <paramref name="screenshot"/>.</summary>
    public void ReplayFrame(string? screenshot = null)
    {
        Raylib.BeginDrawing();
        Replay();
        if (screenshot != null) Screenshot.SaveScreen(screenshot);
        Raylib.EndDrawing();
    }

    /// <summary>Draws the recorded frame into the window; call between BeginDrawing and EndDrawing.</summary>
    public unsafe void Replay()
    {
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        var transparent = false;
        foreach (var e in _entries)
        {
            switch (e.Op)
            {
                case Op.Begin:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(e.X, e.Y, e.W, e.H);
                    Rlgl.EnableDepthMask();
                    if (e.HasClear) Rlgl.ClearColor(e.Clear.R, e.Clear.G, e.Clear.B, 255);
                    else Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.ColorMask(true, true, true, true);
                    break;
                case Op.Sky:
                    Raylib.BeginShaderMode(e.Shader);
                    Raylib.DrawRectangle(e.X, e.Y, e.W, e.H, RlColor.White);
                    Raylib.EndShaderMode();
                    break;
                case Op.Projection:
                    Renderer.BeginCameraMatrices(e.X, e.Y, e.W, e.H, e.Matrix);
                    break;
                case Op.Stars:
                {
                    Rlgl.SetMatrixModelView(e.View);
                    Rlgl.DisableDepthTest();
                    Rlgl.DisableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.SetBlendMode(BlendMode.Additive);
                    var m = e.Material;
                    m.Maps[0].Texture = e.Texture;
                    m.Maps[0].Color = e.Clear;
                    Raylib.DrawMesh(e.Mesh, m, e.Matrix);
                    Rlgl.SetBlendMode(BlendMode.Alpha);
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.EnableDepthMask();
                    break;
                }
                case Op.View:
                    Rlgl.SetMatrixModelView(e.Matrix);
                    Rlgl.EnableDepthTest();
                    Rlgl.EnableDepthMask();
                    break;
                case Op.Mesh:
                {
                    if (e.Cull) Rlgl.EnableBackfaceCulling();
                    else Rlgl.DisableBackfaceCulling();
                    if (e.Transparent != transparent)
                    {
                        transparent = e.Transparent;
                        if (transparent) Rlgl.DisableDepthMask();
                        else Rlgl.EnableDepthMask();
                    }
                    if (transparent) Rlgl.SetBlendMode(e.Blend);
                    var m = e.Material;
                    m.Maps[0].Texture = e.Texture;
                    m.Maps[0].Color = RlColor.White;
                    Raylib.DrawMesh(e.Mesh, m, e.Matrix);
                    break;
                }
                case Op.End:
                    transparent = false;
                    Renderer.EndCameraPass();
                    break;
            }
        }
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }
}
