using System.Numerics;

namespace LittlePlanets.Engine.Desktop;

/// <summary>
/// Camera matrices for OpenGL. The engine's view space is left-handed (+Z forward) while GL's
/// clip space expects a right-handed eye looking down -Z, so the projection mirrors Z once;
/// X and Y are untouched, so the picture is not mirrored. Matrices are System.Numerics row-vector
/// matrices; raylib wants them transposed (<see cref="ToRaylib"/>).
/// </summary>
public static class GlMatrices
{
    /// <summary>Camera space to GL clip space, depth -1 at the near plane and +1 at the far plane.</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        var n = MathF.Max(camera.NearClip, 1e-4f);
        var f = MathF.Max(camera.FarClip, n + 1e-3f);
        aspect = aspect <= 0f ? 1f : aspect;
        if (camera.Orthographic)
        {
            var h = MathF.Max(camera.OrthographicSize, 1e-4f);
            var w = h * aspect;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        var s = 1f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathX.Deg2Rad / 2f);
        return new Matrix4x4(
            s / aspect, 0, 0, 0,
            0, s, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>World to camera space (the engine's own view matrix).</summary>
    public static Matrix4x4 View(Camera camera) => camera.ViewMatrix;

    /// <summary>The view without its translation: for things at infinity such as stars.</summary>
    public static Matrix4x4 ViewRotation(Camera camera)
    {
        var v = camera.ViewMatrix;
        v.M41 = 0;
        v.M42 = 0;
        v.M43 = 0;
        return v;
    }

    /// <summary>A world point to GL normalised device coordinates (X right, Y up, Z -1 near .. 1 far).</summary>
    public static Vector3 WorldToNdc(Camera camera, float aspect, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.ViewMatrix * Projection(camera, aspect));
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>raylib's matrices are the transpose of System.Numerics ones.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
