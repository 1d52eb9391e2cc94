using LittlePlanets.Engine;
namespace LittlePlanets.Game.Visual;

/// <summary>How much smaller the blur's scratch pictures are than the source.</summary>
public enum DownSampleMode { Off = 0, Half = 1, Quarter = 2 }

/// <summary>
/// Keeps <see cref="destination"/> a soft, blurred copy of <see cref="source"/> every frame: the
/// frosted backdrop behind a panel. The backend draws it with the "BlurCopy" shader's three passes.
/// </summary>
public sealed class CopyTexture : RenderTargetCopy
{
    public RenderTarget? source;
    public RenderTarget? destination;
    [Serialized] private string _shader = "BlurCopy";
    [Serialized] private DownSampleMode _downSampleMode = DownSampleMode.Quarter;
    [Serialized] private int _iteration = 4;
    /// <summary>Texels each blur pass reaches; stored on the material as "_BlurSize".</summary>
    public float BlurSize = 1f;

    private Material? _material;

    public override RenderTarget? Source => source;
    public override RenderTarget? Destination => destination;
    public override int Downsample => _downSampleMode switch { DownSampleMode.Quarter => 4, DownSampleMode.Half => 2, _ => 1 };
    public override bool Prefilter => _downSampleMode == DownSampleMode.Quarter;
    public override int Iterations => _iteration;

    public override Material? Material
    {
        get
        {
            // Made on first use and never saved with the scene.
            _material ??= new Material(Object.Name + " blur", _shader);
            if (_material.GetFloat("_BlurSize") != BlurSize) _material.SetFloat("_BlurSize", BlurSize);
            return _material;
        }
    }

    public DownSampleMode DownSampling
    {
        get => _downSampleMode;
        set => _downSampleMode = value;
    }

    public int Iteration
    {
        get => _iteration;
        set => _iteration = value;
    }
}
