namespace LittlePlanets.Engine;

/// <summary>
/// Copies one render target into another every frame through a material's passes: the source
/// goes into a reduced scratch picture (through pass 0 when <see cref="Prefilter"/> is set, plainly
/// otherwise), which is drawn back and forth <see cref="Iterations"/> times with passes 1 and 2
/// and then copied into the destination. The backend runs the copy just after a camera has drawn
/// the source, else before the cameras draw. The "BlurCopy" shader blurs: pass 0 averages as it
/// shrinks, passes 1 and 2 spread "_BlurSize" texels across and down.
/// </summary>
public abstract class RenderTargetCopy : Component
{
    private RenderRegistry? _registry;

    public abstract RenderTarget? Source { get; }
    public abstract RenderTarget? Destination { get; }
    /// <summary>The scratch pictures are this many times smaller than the source (1, 2 or 4).</summary>
    public abstract int Downsample { get; }
    public abstract bool Prefilter { get; }
    public abstract int Iterations { get; }
    /// <summary>The shader and its properties; null draws with the plain "BlurCopy".</summary>
    public abstract Material? Material { get; }

    protected internal override void OnEnable()
    {
        if (_registry != null) return;
        _registry = Runtime.Rendering;
        _registry.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registry?.Remove(this);
        _registry = null;
    }
}
