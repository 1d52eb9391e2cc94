using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content;

/// <summary>Keeps an interface rect's pivot on the screen point of a spot on a 3D object (name tags).</summary>
public sealed class ScreenAnchor : Component
{
    public Camera? Camera;
    public Transform? Target;
    /// <summary>World-space offset from the target's position.</summary>
    public Vector3 WorldOffset;

    protected override void OnLateUpdate()
    {
        if (Camera == null || Target == null || Target.Object.IsDestroyed) return;
        var rect = Object.GetComponent<UiRect>();
        if (rect == null) return;
        var p = Camera.WorldToScreenPoint(Target.Position + WorldOffset);
        // Behind the camera the projection flips; park the tag far off screen instead.
        rect.MovePivotTo(p.Z > Camera.NearClip ? new Vector2(p.X, p.Y) : new Vector2(-10000f, -10000f));
    }
}

/// <summary>Turns its object steadily about a local axis (turntables, planets).</summary>
public sealed class Spin : Component
{
    public Vector3 Axis = Vector3.UnitY;
    public float DegreesPerSecond = 30f;
    /// <summary>Multiplies the speed; the showcase's slider writes it.</summary>
    public float SpeedScale = 1f;

    protected override void OnUpdate()
    {
        var degrees = DegreesPerSecond * SpeedScale * Time.DeltaTime;
        if (degrees == 0f) return;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * MathX.AngleAxis(degrees, Axis));
    }
}

public enum TweenShow { Move, Scale, Spin, Fade, Tint }

/// <summary>Starts one endless tween on its object when it starts: ping-pong, or restarting passes for a spin.</summary>
public sealed class TweenLoop : Component
{
    public TweenShow Kind;
    /// <summary>Local position for a move, local scale for a scale, Euler degrees turned per pass for a spin.</summary>
    public Vector3 To;
    public float Alpha = 0.15f;
    public Color ToColor = Color.White;
    public float Duration = 1.2f;
    public Ease Ease = Ease.InOutSine;
    public float Delay;

    public Tween? Running { get; private set; }

    protected override void OnStart()
    {
        var tweens = Runtime.Tweens;
        var tween = Kind switch
        {
            TweenShow.Move => tweens.MoveLocal(Object, To),
            TweenShow.Scale => tweens.Scale(Object, To),
            TweenShow.Spin => tweens.RotateBy(Object, To),
            TweenShow.Fade => tweens.Fade(Object, Alpha).WithChildren(),
            _ => tweens.Color(Object, ToColor).WithChildren(),
        };
        tween.Over(Duration).Easing(Ease).After(Delay);
        // A full turn ends where it began, so a spin restarts; everything else swings back.
        if (Kind == TweenShow.Spin) tween.Loop(-1);
        else tween.PingPong();
        Running = tween;
    }
}

/// <summary>
/// Pulls its animator's "Hop" trigger on a timer, shows the playing state on a label, and throws
/// sparkles when the hop clip's event reaches the top of the jump.
/// </summary>
public sealed class Hopper : Component
{
    public const string HopTrigger = "Hop";

    public float Interval = 2f;
    public ParticleEmitter? Sparkles;
    public int SparkleCount = 28;
    public Label? StateText;
    public string Title = "Animator";

    private float _waited;
    private string _shown = "";

    public int Hops { get; private set; }

    protected override void OnUpdate()
    {
        var animator = Object.GetComponent<Animator>();
        if (animator == null) return;
        _waited += Time.DeltaTime;
        if (_waited >= Interval)
        {
            _waited -= Interval;
            animator.SetTrigger(HopTrigger);
        }
        if (StateText == null) return;
        var state = animator.GetCurrentState().Name;
        if (animator.IsInTransition()) state += " \u2192 " + animator.GetNextState().Name;
        if (state == _shown) return;
        _shown = state;
        StateText.Text = $"{Title}\n{state}";
    }

    /// <summary>Called by the hop clip's event.</summary>
    public void OnHopPeak()
    {
        Hops++;
        Sparkles?.Emit(SparkleCount);
        ShowcaseAudio.Play(this, "Play_Prop_Boing");
    }
}

/// <summary>Loads the game's sound banks if nobody has yet, and plays the music loop while the scene lives.</summary>
public sealed class ShowcaseAudio : Component
{
    public const string EffectsBank = "Main";
    public const string MusicBank = "Music";
    public const string MusicEvent = "Play_Music";

    private uint _music;

    public bool MusicPlaying => _music != 0 && Runtime.Audio.IsPlaying(_music);

    protected override void OnStart()
    {
        var audio = Runtime.Audio;
        foreach (var bank in (string[])[EffectsBank, MusicBank])
        {
            if (!audio.IsBankLoaded(bank)) audio.LoadBank(bank);
        }
        _music = audio.Post(MusicEvent, Object);
    }

    protected override void OnDisable()
    {
        Runtime.Audio.Stop(_music, 1f);
        _music = 0;
    }

    /// <summary>Posts a sound event on an object of the showcase.</summary>
    public static void Play(Component from, string eventName) => from.Runtime.Audio.Post(eventName, from.Object);
}
