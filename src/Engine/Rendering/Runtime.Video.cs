namespace LittlePlanets.Engine;

public sealed partial class Runtime
{
    private VideoService? _video;

    /// <summary>Movies: the decoder the host brings and the movies now open.</summary>
    public VideoService Video => _video ??= AddSystem(new VideoService());
}
