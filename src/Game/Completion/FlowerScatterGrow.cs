using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Completion;

/// <summary>Pops its flowers up, each after its own short delay, whenever its object is switched on.</summary>
public sealed class FlowerScatterGrow : Component
{
    public float minDelay;
    public float maxDelay = 0.75f;
    public float minDuration = 0.5f;
    public float maxDuration = 0.75f;
    public SceneObject?[] flowers = [];

    private readonly Dictionary<SceneObject, Vector3> _authored = new();

    protected override void OnCreate()
    {
        foreach (var f in flowers)
        {
            if (f != null) _authored[f] = f.Transform.LocalScale;
        }
    }

    protected override void OnEnable()
    {
        var tweens = Runtime.Tweens;
        foreach (var f in flowers)
        {
            if (f is not { IsDestroyed: false }) continue;
            // Grows back to the authored size even when switched on again halfway through.
            if (_authored.TryGetValue(f, out var size)) f.Transform.LocalScale = size;
            tweens.ScaleFrom(f, new Vector3(0.01f))
                .Over(Between(minDuration, maxDuration))
                .After(Between(minDelay, maxDelay))
                .Easing(Ease.OutBack);
        }
    }

    private static float Between(float min, float max) => min + (float)CleanUpTrigger.Random.NextDouble() * (max - min);
}
