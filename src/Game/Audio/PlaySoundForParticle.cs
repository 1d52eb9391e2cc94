using LittlePlanets.Engine;
namespace LittlePlanets.Game.Audio;

/// <summary>
/// Sounds while its particle effect runs: starts when the effect emits or has live particles,
/// stops when none are left, and never outlives its object or its scene.
/// </summary>
public sealed class PlaySoundForParticle : Component
{
    public AudioEventReference PlayEvent = new();
    public AudioEventReference StopEvent = new();
    /// <summary>Names of the two events for the scene data's readers; the references above are what play.</summary>
    public string SoundEvent = "";
    public string StopSoundEvent = "";

    [NonSerialized] public bool PlayingSound;
    [NonSerialized] public ParticleEmitter? ChildParticle;

    private ISceneUnloadNotice? _unload;

    protected override void OnEnable()
    {
        ChildParticle = GetComponentInChildren<ParticleEmitter>();
        _unload = Runtime.FindWithTag(GameControllerTag)?.GetComponent<ISceneUnloadNotice>();
        if (_unload != null) _unload.onSceneUnLoadStarted += StopSound;
    }

    protected override void OnDisable()
    {
        if (_unload != null) _unload.onSceneUnLoadStarted -= StopSound;
        _unload = null;
        StopSound();
    }

    protected override void OnDestroyed() => StopSound();

    protected override void OnUpdate()
    {
        var ps = ChildParticle;
        var live = ps is { IsDestroyed: false } && ps.LiveCount > 0;
        if (PlayingSound)
        {
            if (!live || !IsActiveAndEnabled) StopSound();
        }
        // Emission counts only while the effect plays: a stopped emitter keeps its flag.
        else if (ps is { IsDestroyed: false } && (live || (ps.EmissionEnabled && ps.IsPlaying)))
        {
            StartSound();
        }
    }

    public void StartSound()
    {
        if (PlayingSound) return;
        PlayingSound = true;
        PlayEvent.Post(Object);
    }

    public void StopSound()
    {
        if (!PlayingSound) return;
        PlayingSound = false;
        StopEvent.Post(Object);
    }

    private const string GameControllerTag = "GameController";
}
