namespace LittlePlanets.Engine;

/// <summary>Steps every enabled <see cref="ParticleEmitter"/> once a frame, after the late steps; the desktop draws <see cref="Emitters"/>.</summary>
public sealed class ParticleSystemService : EngineSystem
{
    private readonly List<ParticleEmitter> _emitters = new();

    /// <summary>Enabled emitters, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    internal void Add(ParticleEmitter emitter)
    {
        if (emitter.Registered) return;
        emitter.Registered = true;
        _emitters.Add(emitter);
    }

    internal void Remove(ParticleEmitter emitter)
    {
        if (!emitter.Registered) return;
        emitter.Registered = false;
        _emitters.Remove(emitter);
    }

    protected internal override void OnAfterLate()
    {
        var time = Runtime.Time;
        for (var i = 0; i < _emitters.Count; i++)
        {
            var e = _emitters[i];
            if (!e.IsActiveAndEnabled) continue;
            e.Step(e.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
        }
    }
}
