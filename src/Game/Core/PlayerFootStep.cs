using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
namespace LittlePlanets.Game.Core;

/// <summary>
/// Puffs of dust at Teo's feet, spawned by the footstep events of his walk. Each puff is a copy of
/// <see cref="particle"/> left where the foot landed, not parented. Copies are played again once
/// their dust has settled, so walking allocates nothing; a template that removes itself is just
/// copied afresh.
/// </summary>
public class PlayerFootStep : Component
{
    public const string LeftFootName = "FootL";
    public const string RightFootName = "FootR";
    /// <summary>Puffs kept for playing again; more steps than this at once cut the oldest short.</summary>
    public const int MaxPuffs = 6;

    public Template? particle;
    /// <summary>Posted on each puff.</summary>
    public AudioEventReference FootstepSound = new();

    private Transform? _leftFoot;
    private Transform? _rightFoot;
    private readonly List<Puff> _puffs = new();
    private int _oldest;

    private sealed class Puff(SceneObject obj, List<ParticleEmitter> emitters)
    {
        public readonly SceneObject Object = obj;
        public readonly List<ParticleEmitter> Emitters = emitters;

        public bool Settled
        {
            get
            {
                foreach (var e in Emitters)
                {
                    if (e.IsPlaying || e.LiveCount > 0) return false;
                }
                return true;
            }
        }
    }

    protected override void OnEnable()
    {
        _leftFoot = FindBone(Transform, LeftFootName);
        _rightFoot = FindBone(Transform, RightFootName);
        if (_leftFoot == null || _rightFoot == null)
            Log.Warning($"{Object.Name} has no foot bones '{LeftFootName}' and '{RightFootName}'; his footsteps puff where he stands", this);
    }

    protected override void OnDestroyed()
    {
        foreach (var puff in _puffs)
        {
            if (!puff.Object.IsDestroyed) Runtime.Destroy(puff.Object);
        }
        _puffs.Clear();
    }

    public void onFootStepLeft() => Step(_leftFoot);

    public void onFootStepRight() => Step(_rightFoot);

    private void Step(Transform? foot)
    {
        if (particle == null) return;
        foot ??= Transform;
        var puff = Reusable();
        if (puff == null)
        {
            var copy = Runtime.Instantiate(particle, foot.Position, foot.Rotation);
            if (copy == null) return;
            puff = new Puff(copy, copy.GetComponentsInChildren<ParticleEmitter>(includeInactive: true));
            _puffs.Add(puff);
        }
        else
        {
            puff.Object.Transform.SetPositionAndRotation(foot.Position, foot.Rotation);
            foreach (var e in puff.Emitters)
            {
                e.Stop(clear: true);
                e.Play();
            }
        }
        FootstepSound.Post(puff.Object);
    }

    // A copy whose dust has settled; with all of them still busy and no room for another, the oldest.
    private Puff? Reusable()
    {
        _puffs.RemoveAll(static p => p.Object.IsDestroyed);
        foreach (var puff in _puffs)
        {
            if (puff.Settled) return puff;
        }
        if (_puffs.Count < MaxPuffs) return null;
        _oldest = (_oldest + 1) % _puffs.Count;
        return _puffs[_oldest];
    }

    private static Transform? FindBone(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.Object.Name == name) return child;
            var found = FindBone(child, name);
            if (found != null) return found;
        }
        return null;
    }
}
