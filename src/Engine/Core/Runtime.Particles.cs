namespace LittlePlanets.Engine;

public sealed partial class Runtime
{
    private ParticleSystemService? _particles;

    /// <summary>Steps the particle emitters; added on first use.</summary>
    public ParticleSystemService Particles => _particles ??= AddSystem(new ParticleSystemService());
}
