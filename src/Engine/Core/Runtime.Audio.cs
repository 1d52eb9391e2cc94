namespace LittlePlanets.Engine;

public sealed partial class Runtime
{
    private AudioEngine? _audio;

    /// <summary>The audio engine: banks, events, parameters and the mixer.</summary>
    public AudioEngine Audio => _audio ??= AddSystem(new AudioEngine());
}
