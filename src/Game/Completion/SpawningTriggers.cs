using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Completion;

/// <summary>
/// Shrinks a pile of rubbish away after a short random wait and destroys it, making copies of
/// templates as it starts and as it goes (dust, a sapling). The clean-up triggers of what it
/// makes at the start fire at once.
/// </summary>
public sealed class ShrinkAndDestroy : CleanUpTrigger
{
    public float duration = 0.25f;
    public float minDelay;
    public float maxDelay = 0.75f;
    public SceneObject? target;
    public List<Template?> startSpawnTemplates = new();
    public List<Template?> deathSpawnTemplates = new();

    public override void TriggerCleanUp()
    {
        startSpawnTemplates.RemoveAll(static t => t == null);
        deathSpawnTemplates.RemoveAll(static t => t == null);
        if (target == null || target.IsDestroyed) return;
        var goner = target;
        Runtime.Tweens.Scale(goner, new Vector3(0.1f)).Over(duration).After(Range(minDelay, maxDelay)).Easing(Ease.InBack)
            .OnStart(OnShrinkStarted)
            .OnComplete(() =>
            {
                Runtime.Destroy(goner);
                Spawn(deathSpawnTemplates);
            });
    }

    private void OnShrinkStarted()
    {
        if (IsDestroyed) return;
        Spawn(startSpawnTemplates);
        foreach (var trigger in GetComponentsInChildren<CleanUpTrigger>())
        {
            if (trigger.Object != Object) trigger.TriggerCleanUp();
        }
    }

    private void Spawn(List<Template?> templates)
    {
        if (IsDestroyed) return;
        foreach (var t in templates)
        {
            if (t != null) Runtime.Instantiate(t, Transform);
        }
    }
}

/// <summary>Keeps a copy of a template under itself (a smoking chimney); the clean-up stops its particles.</summary>
public sealed class SpawnObjectTrigger : CleanUpTrigger
{
    public Template? spawnObject;
    public SceneObject? clonedObject;

    protected override void OnStart()
    {
        if (spawnObject != null) clonedObject = Runtime.Instantiate(spawnObject, Transform);
    }

    public override void TriggerCleanUp()
    {
        var emitter = clonedObject?.GetComponentInChildren<ParticleEmitter>(includeInactive: true);
        if (emitter != null) emitter.EmissionEnabled = false;
    }
}

/// <summary>
/// Grows a tree from nothing after a random wait; sometimes a flock of doves takes off from it, and
/// it may bring flowers or bushes along.
/// </summary>
public sealed class TreeTransition : CleanUpTrigger
{
    public MeshRenderer? _renderer;
    public float maxRandomDelay = 2f;
    public Transform? spawnedObjectsParent;
    public Template?[] GrowSpawnObjects = [];
    public Template? DoveParticleTemplate;
    public float percentChanceDovesSpawn = 25f;

    private Vector3? _authoredScale;

    protected override void OnEnable()
    {
        _renderer = GetComponentInChildren<MeshRenderer>(includeInactive: true);
        spawnedObjectsParent ??= Transform;
        _authoredScale ??= Transform.LocalScale;
    }

    public override void TriggerCleanUp()
    {
        if (_renderer != null) _renderer.Enabled = true;
        // Grows back to the authored size even when fired again mid-growth.
        if (_authoredScale is { } size) Transform.LocalScale = size;
        var delay = (float)Random.NextDouble() * maxRandomDelay + 0.5f;
        Runtime.Tweens.ScaleFrom(Object, Vector3.Zero).Over(Range(0.35f, 0.5f)).After(delay).Easing(Ease.OutBack).OnStart(OnGrowthStarted);
    }

    private void OnGrowthStarted()
    {
        if (IsDestroyed) return;
        var parent = spawnedObjectsParent is { Object.IsDestroyed: false } p ? p : Transform;
        if (DoveParticleTemplate != null && Random.NextDouble() * 100.0 < percentChanceDovesSpawn) Runtime.Instantiate(DoveParticleTemplate, parent);
        foreach (var t in GrowSpawnObjects)
        {
            if (t != null) Runtime.Instantiate(t, parent);
        }
    }
}
