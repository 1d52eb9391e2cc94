using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
namespace LittlePlanets.Game.Core;

/// <summary>
/// A gate on the path. Its open state follows <see cref="RequestedOpenState"/>, but only once the
/// previous animation has played to its end, and it is walkable only while fully open.
/// </summary>
public class DoorNode : NavNode
{
    public const string OpenParameter = "Open";
    public const string ClosedState = "ClosedGate";
    public const string OpenState = "OpenGate";

    public AudioEventReference DoorOpenEvent = new();
    public AudioEventReference DoorCloseEvent = new();
    public bool DontPlayOpenEventFirstTime;
    public bool RequestedOpenState;

    private Animator? _animator;

    protected override void OnCreate() => _animator = GetComponentInChildren<Animator>(includeInactive: true);

    public void RequestOpen() => RequestedOpenState = true;

    public void RequestClose() => RequestedOpenState = false;

    /// <summary>Passable only once the open animation has finished; without an animation it never is.</summary>
    public override bool CanNavigate() => _animator != null && HasFinished(_animator, OpenState);

    protected override void OnUpdate()
    {
        if (_animator == null) return;
        if (RequestedOpenState)
        {
            if (!_animator.GetBool(OpenParameter) && HasFinished(_animator, ClosedState)) Open();
            return;
        }
        if (_animator.GetBool(OpenParameter) && HasFinished(_animator, OpenState)) Close();
    }

    public void Open()
    {
        _animator?.SetBool(OpenParameter, true);
        foreach (var particles in GetComponentsInChildren<ParticleEmitter>()) particles.Play();
        if (!DoorOpenEvent.IsSet) return;
        if (DontPlayOpenEventFirstTime)
        {
            DontPlayOpenEventFirstTime = false;
            return;
        }
        DoorOpenEvent.Post(Object);
    }

    public void Close()
    {
        _animator?.SetBool(OpenParameter, false);
        DoorCloseEvent.Post(Object);
    }

    /// <summary>The base layer rests in the named state and has played it at least once through.</summary>
    internal static bool HasFinished(Animator animator, string state)
    {
        if (animator.IsInTransition(0)) return false;
        var info = animator.GetCurrentState(0);
        return info.IsName(state) && info.NormalizedTime >= 1f;
    }
}
