using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace LittlePlanets.Engine.Desktop;

/// <summary>One picture drawn over the whole of another, as image filters and target copies chain them.</summary>
internal static class FullScreenPass
{
    /// <summary>
    /// Draws <paramref name="from"/> over the whole of <paramref name="to"/> through <paramref name="program"/>
    /// (a plain copy when null), replacing it: blending is off, so alpha is carried over, not mixed in.
    /// </summary>
    public static void Draw(ShaderProgram? program, RenderTexture2D from, RenderTexture2D to)
    {
        Raylib.BeginTextureMode(to);
        Rlgl.DisableColorBlend();
        if (program != null) Raylib.BeginShaderMode(program.Shader);
        // Render textures are stored upside down: the negative height flips the source back.
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height),
            new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0f, RlColor.White);
        if (program != null) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }
}
