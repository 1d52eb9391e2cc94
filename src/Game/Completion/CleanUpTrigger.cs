using LittlePlanets.Engine;
namespace LittlePlanets.Game.Completion;

/// <summary>
/// One small visual reaction of a planet turning clean: grow a tree, remove rubbish, fade a
/// picture, switch particles... Fired by the clean-up region it lies under when power arrives, by
/// the win (<see cref="CallCleanUpTriggerInChildren"/>), or by a <see cref="ShrinkAndDestroy"/> above it.
/// Each kind acts on every firing.
/// </summary>
public abstract partial class CleanUpTrigger : Component
{
    /// <summary>Draws the random delays and chances of the triggers: one per runtime, so a test's seed is its own.</summary>
    public static Random Random
    {
        get => Runtime.Current?.Random ?? Random.Shared;
        set
        {
            if (Runtime.Current is { } runtime) runtime.Random = value;
        }
    }

    /// <summary>The reaction; the base does nothing.</summary>
    public virtual void TriggerCleanUp() { }

    /// <summary>A uniform draw from <paramref name="min"/> to <paramref name="max"/>.</summary>
    protected static float Range(float min, float max) => min + (float)Random.NextDouble() * (max - min);
}

/// <summary>
/// Blends its own renderers from a dirty material to a clean one. It takes the renderers under its
/// object when it starts (and whenever it is switched on again), after the clean-up regions have
/// taken the stretches that clean up on their own.
/// </summary>
public sealed class BlendMaterialProperties : CleanUpTrigger
{
    public MaterialTransition materialTransition = new();
    public float duration = 1f;

    private bool _started;

    protected override void OnStart()
    {
        _started = true;
        TakeRenderers();
    }

    protected override void OnEnable()
    {
        if (_started) TakeRenderers();
    }

    private void TakeRenderers()
    {
        materialTransition.AssignCopyUnder(Object);
        SetStartMaterial();
    }

    public override void TriggerCleanUp() =>
        Runtime.Tweens.Value(Object, 0f, 1f, LerpMaterial).Over(duration).Easing(Ease.OutExpo);

    public void SetStartMaterial() => LerpMaterial(0f);
    public void SetEndMaterial() => LerpMaterial(1f);
    public void LerpMaterial(float t) => materialTransition.LerpAll(t);
}

/// <summary>Tints its own light towards a colour.</summary>
public sealed class ChangeLightColorOnWin : CleanUpTrigger
{
    public Color color = Color.White;
    public float duration = 1f;

    public override void TriggerCleanUp()
    {
        var light = GetComponent<Light>();
        if (light == null) return;
        Runtime.Tweens.Value(Object, light.Color, color, c => light.Color = c).Over(duration).Easing(Ease.OutExpo);
    }
}

/// <summary>Fades its own picture in or out, optionally destroying itself once faded out.</summary>
public sealed class FadeImageOnWin : CleanUpTrigger
{
    public enum FadeOptions { fadeOut = 0, fadeIn = 1 }

    public MeshRenderer? _renderer;
    public FadeOptions fadeOption = FadeOptions.fadeOut;
    public float duration = 1f;
    public float delay;
    public bool destoryOnFadeout;

    protected override void OnEnable() => _renderer = GetComponent<MeshRenderer>();

    public override void TriggerCleanUp()
    {
        var material = _renderer?.OwnMaterial;
        if (material == null) return;
        var from = material.GetColor("_Color");
        var to = from.WithAlpha(fadeOption == FadeOptions.fadeIn ? 1f : 0f);
        var tween = Runtime.Tweens.Value(Object, from, to, c => material.SetColor("_Color", c)).Over(duration).After(delay).Easing(Ease.OutExpo);
        if (destoryOnFadeout && fadeOption == FadeOptions.fadeOut) tween.OnComplete(() => Runtime.Destroy(Object));
    }
}

/// <summary>Grows an ice shell over water and blends the water's material.</summary>
public sealed class IceShellCleanUpTrigger : CleanUpTrigger
{
    public SceneObject? iceShell;
    public List<SceneObject?> waterObjects = new();
    public float iceShellDuration = 2f;
    public float iceShellTargetScale = 1f;
    public float waterFadeDelay = 0.5f;
    public float waterDuration = 2f;
    public MaterialTransition waterMaterialTransition = new();

    protected override void OnStart()
    {
        if (iceShell == null)
        {
            Log.Error("You need to define the Ice Shell in this scene for things to work!!!!", Object);
            return;
        }
        var r = iceShell.GetComponent<MeshRenderer>();
        if (r != null) r.Enabled = false;
    }

    public override void TriggerCleanUp()
    {
        var tweens = Runtime.Tweens;
        if (iceShell != null && !iceShell.IsDestroyed)
        {
            var r = iceShell.GetComponent<MeshRenderer>();
            if (r != null) r.Enabled = true;
            tweens.Scale(iceShell, new System.Numerics.Vector3(iceShellTargetScale)).Over(iceShellDuration).Easing(Ease.InOutSine);
        }
        foreach (var water in waterObjects)
        {
            if (water is not { IsDestroyed: false }) continue;
            foreach (var r in water.GetComponents<MeshRenderer>()) r.Material = waterMaterialTransition.GetStartMaterialClone() ?? r.Material;
        }
        tweens.Value(Object, 0f, 1f, waterMaterialTransition.LerpAll).After(waterFadeDelay).Over(waterDuration).Easing(Ease.InOutSine);
    }
}

/// <summary>Fires a trigger on an animation controller.</summary>
public sealed class PlayAnimTrigger : CleanUpTrigger
{
    public Animator? animator;
    public string triggerName = "";

    public override void TriggerCleanUp()
    {
        if (animator != null && !string.IsNullOrEmpty(triggerName)) animator.SetTrigger(triggerName);
    }
}

/// <summary>Switches the emission of every particle system under it.</summary>
public sealed class SetParticlesOnWin : CleanUpTrigger
{
    public enum Mode { disable = 0, enable = 1 }

    public Mode particleBehavior = Mode.enable;

    public override void TriggerCleanUp()
    {
        foreach (var e in GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) e.EmissionEnabled = particleBehavior == Mode.enable;
    }
}
