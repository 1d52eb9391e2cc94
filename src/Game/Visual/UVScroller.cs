using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Visual;

/// <summary>
/// Slides a renderer's main texture (flowing water, moving belts). On the shared material every
/// object drawn with it flows together; otherwise the object gets its own copy.
/// </summary>
public sealed class UVScroller : Component
{
    public const string TextureName = "_MainTex";

    /// <summary>Our renderers carry one material; any other index scrolls nothing.</summary>
    public int materialIndex;
    public bool useSharedMaterial = true;
    public float speedX = 0.5f;
    public float speedY;
    public Vector2 offset;

    private MeshRenderer? _renderer;
    private bool _warned;

    protected override void OnStart() => _renderer = GetComponent<MeshRenderer>();

    protected override void OnUpdate()
    {
        offset += new Vector2(speedX, speedY) * Time.DeltaTime;
        // The texture repeats every whole unit: keep the offset small so it never loses precision.
        offset -= new Vector2(MathF.Floor(offset.X), MathF.Floor(offset.Y));
        var material = materialIndex != 0 ? null : useSharedMaterial ? _renderer?.Material : _renderer?.OwnMaterial;
        if (material == null)
        {
            if (!_warned) Log.Warning($"{Object.Name} has no material {materialIndex} to scroll", Object);
            _warned = true;
            return;
        }
        material.SetTextureOffset(TextureName, offset);
    }
}
