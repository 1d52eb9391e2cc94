using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// The tween service (<c>Runtime.Tweens</c>): makes tween requests and steps them once a frame
/// after the animators, on game time or real time. A new move, scale, rotate, fade or colour
/// tween replaces one of the same kind on the same object when it starts. Tweens on destroyed
/// objects are dropped without callbacks; tweens on inactive objects keep running (a panel may be
/// set up by a zero-length tween and hidden in the same frame).
/// </summary>
public sealed class Tweens : EngineSystem
{
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _added = new();

    public override int Order => 10;

    /// <summary>Tweens waiting or running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _running) if (!t.IsFinished) n++;
            foreach (var t in _added) if (!t.IsFinished) n++;
            return n;
        }
    }

    // ---------------------------------------------------------------- requests

    /// <summary>Moves the object's world position to <paramref name="to"/>.</summary>
    public Tween Move(SceneObject target, Vector3 to) => Add(Request(TweenKind.Move, target).SetTo(new Vector4(to, 0f)));

    /// <summary>Moves the object's local position to <paramref name="to"/>.</summary>
    public Tween MoveLocal(SceneObject target, Vector3 to) => Add(Request(TweenKind.Move, target).SetTo(new Vector4(to, 0f), local: true));

    /// <summary>Moves the object by a world offset from wherever it is when the tween starts.</summary>
    public Tween MoveBy(SceneObject target, Vector3 offset) => Add(Request(TweenKind.Move, target).SetTo(new Vector4(offset, 0f), relative: true));

    /// <summary>Moves the object by an offset in its parent's space from wherever it is when the tween starts.</summary>
    public Tween MoveLocalBy(SceneObject target, Vector3 offset) => Add(Request(TweenKind.Move, target).SetTo(new Vector4(offset, 0f), local: true, relative: true));

    /// <summary>Scales the object's local scale to <paramref name="to"/>.</summary>
    public Tween Scale(SceneObject target, Vector3 to) => Add(Request(TweenKind.Scale, target).SetTo(new Vector4(to, 0f)));

    /// <summary>Sets the local scale to <paramref name="from"/> at once and grows it back to its present value.</summary>
    public Tween ScaleFrom(SceneObject target, Vector3 from)
    {
        var to = target.Transform.LocalScale;
        target.Transform.LocalScale = from;
        return Scale(target, to).From(from);
    }

    /// <summary>Turns the world rotation to <paramref name="to"/> the short way.</summary>
    public Tween Rotate(SceneObject target, Quaternion to) => Add(Request(TweenKind.Rotate, target).SetRotation(AnimationTrack.ToVector(to), false, false, false));

    public Tween RotateLocal(SceneObject target, Quaternion to) => Add(Request(TweenKind.Rotate, target).SetRotation(AnimationTrack.ToVector(to), true, false, false));

    /// <summary>Turns the world rotation to Euler angles (degrees), each angle the short way.</summary>
    public Tween Rotate(SceneObject target, Vector3 eulerDegrees) => Add(Request(TweenKind.Rotate, target).SetRotation(new Vector4(eulerDegrees, 0f), false, true, false));

    public Tween RotateLocal(SceneObject target, Vector3 eulerDegrees) => Add(Request(TweenKind.Rotate, target).SetRotation(new Vector4(eulerDegrees, 0f), true, true, false));

    /// <summary>Turns by Euler angles in the object's own frame; angles past 180 spin all the way.</summary>
    public Tween RotateBy(SceneObject target, Vector3 eulerDegrees) => Add(Request(TweenKind.Rotate, target).SetRotation(new Vector4(eulerDegrees, 0f), true, true, true));

    /// <summary>
    /// Fades the alpha of the object's alpha targets (UI) and of the "_Color" of its mesh renderers'
    /// own materials; only the object itself unless <see cref="Tween.WithChildren"/>.
    /// </summary>
    public Tween Fade(SceneObject target, float alpha) => Add(Request(TweenKind.Fade, target).SetTo(new Vector4(alpha, 0f, 0f, 0f)));

    /// <summary>Fades one alpha target; <paramref name="owner"/> receives named callbacks and stops it when destroyed.</summary>
    public Tween Fade(IAlphaTarget target, float alpha, SceneObject? owner = null)
    {
        owner ??= (target as Component)?.Object;
        var tween = Request(TweenKind.Fade, owner);
        tween.SetAlphaTarget(target);
        return Add(tween.SetTo(new Vector4(alpha, 0f, 0f, 0f)));
    }

    /// <summary>Tweens a colour property of the object's mesh renderers' own materials.</summary>
    public Tween Color(SceneObject target, Color to, string materialProperty = "_Color")
    {
        var tween = Request(TweenKind.Color, target);
        tween.MaterialProperty = materialProperty;
        return Add(tween.SetTo(to.ToVector4()));
    }

    /// <summary>Runs a number from one value to another, handing each step's value to <paramref name="onValue"/> (and to a named update callback).</summary>
    public Tween Value(SceneObject? owner, float from, float to, Action<float>? onValue = null) =>
        Add(Request(TweenKind.Value, owner).SetFloatValue(from, to, onValue));

    public Tween Value(SceneObject? owner, Vector3 from, Vector3 to, Action<Vector3>? onValue = null) =>
        Add(Request(TweenKind.Value, owner).SetVectorValue(from, to, onValue));

    public Tween Value(SceneObject? owner, Color from, Color to, Action<Color>? onValue = null) =>
        Add(Request(TweenKind.Value, owner).SetColorValue(from, to, onValue));

    // Requests configure the tween directly: a setup delegate would allocate a closure per request.
    private Tween Request(TweenKind kind, SceneObject? target) => new(this, kind, target);

    private Tween Add(Tween tween)
    {
        _added.Add(tween);
        return tween;
    }

    // ---------------------------------------------------------------- control

    /// <summary>Stops the object's tweens (of one kind, or all), without callbacks. Returns how many.</summary>
    public int Stop(SceneObject target, TweenKind? kind = null, bool includeChildren = false) =>
        ForEach(t => Matches(t, target, kind, includeChildren), static t => t.Kill());

    /// <summary>Stops the tweens given that name.</summary>
    public int Stop(string name) => ForEach(t => t.Name == name, static t => t.Kill());

    /// <summary>Brings the object's tweens to their end values at once, with their end callbacks.</summary>
    public int Complete(SceneObject target, TweenKind? kind = null, bool includeChildren = false) =>
        ForEach(t => Matches(t, target, kind, includeChildren), static t => t.Complete());

    public void StopAll() => ForEach(static _ => true, static t => t.Kill());

    public bool IsTweening(SceneObject target, TweenKind? kind = null) => Find(target, kind) != null;

    /// <summary>A live tween of the object (of that kind), or null.</summary>
    public Tween? Find(SceneObject target, TweenKind? kind = null)
    {
        foreach (var t in _running) if (!t.IsFinished && Matches(t, target, kind, false)) return t;
        foreach (var t in _added) if (!t.IsFinished && Matches(t, target, kind, false)) return t;
        return null;
    }

    private static bool Matches(Tween t, SceneObject target, TweenKind? kind, bool includeChildren)
    {
        if (kind != null && t.Kind != kind) return false;
        if (t.Target == null) return false;
        return t.Target == target || (includeChildren && t.Target.Transform.IsChildOf(target.Transform));
    }

    private int ForEach(Func<Tween, bool> match, Action<Tween> action)
    {
        var n = 0;
        // Copies: completing a tween runs callbacks that may request more.
        foreach (var t in _running.ToArray())
        {
            if (t.IsFinished || !match(t)) continue;
            action(t);
            n++;
        }
        foreach (var t in _added.ToArray())
        {
            if (t.IsFinished || !match(t)) continue;
            action(t);
            n++;
        }
        return n;
    }

    /// <summary>Renderers and alpha targets a starting fade or colour tween looks through; tweens start one at a time on the main thread.</summary>
    internal readonly List<MeshRenderer> ScratchRenderers = new();
    internal readonly List<IAlphaTarget> ScratchAlphaTargets = new();

    internal void ReplaceConflicts(Tween starting)
    {
        foreach (var t in _running)
        {
            if (t.IsStarted && !t.IsFinished && starting.Conflicts(t)) t.Kill();
        }
    }

    // ---------------------------------------------------------------- frame

    protected internal override void OnAnimate()
    {
        // Requests made before this step run now; those made by callbacks during it wait a frame.
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        var time = Runtime.Time;
        var scaled = time.DeltaTime;
        var unscaled = time.UnscaledDeltaTime;
        var count = _running.Count;
        for (var i = 0; i < count; i++) _running[i].Step(scaled, unscaled);
        _running.RemoveAll(static t => t.IsFinished);
    }

    protected internal override void OnObjectDestroyed(SceneObject obj)
    {
        foreach (var t in _running) if (t.Target == obj) t.Kill();
        foreach (var t in _added) if (t.Target == obj) t.Kill();
    }

    protected internal override void OnShutdown()
    {
        _running.Clear();
        _added.Clear();
    }
}
