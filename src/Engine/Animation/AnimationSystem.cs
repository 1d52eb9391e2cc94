namespace LittlePlanets.Engine;

/// <summary>Steps every enabled <see cref="Animator"/> once a frame, after the routines and before the late steps.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator?> _animators = new();
    private bool _holes;

    /// <summary>Animators run before tweens, so a tween on an animated object has the last word.</summary>
    public override int Order => 0;

    public int Count => _animators.Count(a => a != null);

    internal void Add(Animator animator)
    {
        if (animator.Registered) return;
        animator.Registered = true;
        _animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        if (!animator.Registered) return;
        animator.Registered = false;
        var i = _animators.IndexOf(animator);
        if (i >= 0)
        {
            _animators[i] = null;
            _holes = true;
        }
    }

    protected internal override void OnAnimate()
    {
        var time = Runtime.Time;
        // Animators enabled by an event during this loop start next frame.
        var count = _animators.Count;
        for (var i = 0; i < count; i++)
        {
            var a = _animators[i];
            if (a == null || !a.IsActiveAndEnabled) continue;
            try
            {
                a.Step(a.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
            }
            catch (Exception e)
            {
                Log.Error($"animator failed: {e}", a);
            }
        }
        if (_holes)
        {
            _animators.RemoveAll(static a => a == null);
            _holes = false;
        }
    }
}
