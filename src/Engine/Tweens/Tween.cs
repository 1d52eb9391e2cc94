/*
 * Runs one animated change of a value over time, from request to last callback. The service
 * configures it through the internal setters, then calls Step once a frame; Step waits out the
 * delay, and Begin kills rivals, captures the start value and calls the start callbacks. Later
 * steps count passes, ease the progress, write the value through Apply and report it through
 * Updated, until Finish writes the end value. Start and end are held in Vector4 whatever the kind,
 * so the kind and mode fields decide how they are read. Callbacks may kill the tween at nearly any
 * point, hence the repeated IsFinished checks.
 */
using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// Selects the branch in CaptureStart, Apply and BoxedValue and the rivals in Conflicts, so a new
/// kind needs handling in each of them.
/// </summary>
public enum TweenKind { Move, Scale, Rotate, Fade, Color, Value }

public enum LoopType
{
    /// <summary>Every pass runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Passes alternate direction: there, back, there...</summary>
    PingPong,
}

/// <summary>
/// One tween request, made by <see cref="Tweens"/> and configured fluently before its first step:
/// <code>Runtime.Tweens.Move(obj, target).Over(0.5f).Easing(Ease.OutBack).OnComplete("OnArrived")</code>
/// Without a curve it eases out exponentially; without a time it lasts one second. The start
/// value is read when the delay has passed, unless <c>From</c> gives one.
/// </summary>
public sealed class Tween
{
    /// <summary>
    /// Quaternion slerps between two rotations, Euler lerps three angles to a target, and EulerBy
    /// lerps from zero to an offset applied on top of the starting rotation.
    /// </summary>
    private enum RotationMode { Quaternion, Euler, EulerBy }
    /// <summary>
    /// Tells which Action type _setValue holds and how a value tween's Vector4 is unpacked; other
    /// kinds ignore it.
    /// </summary>
    private enum ValueType { Float, Vector3, Color }

    private readonly Tweens _owner;
    private bool _local;
    /// <summary>
    /// Makes _to an offset until CaptureStart adds the current position to it; used by moves only,
    /// as rotations have their own EulerBy mode.
    /// </summary>
    private bool _relative;
    private RotationMode _rotationMode;
    private ValueType _valueType;
    private Vector4 _from;
    /// <summary>
    /// Not final until the tween has begun: CaptureStart turns an offset into a position, and
    /// CaptureRotation may shift angles by full turns or flip a quaternion's sign.
    /// </summary>
    private Vector4 _to;
    private bool _hasFrom;
    /// <summary>
    /// The rotation at the start of an EulerBy tween. Each step multiplies onto this fixed base, so
    /// rounding errors don't build up from step to step.
    /// </summary>
    private Quaternion _rotationBase;
    /// <summary>
    /// When set, this is the sole target of a fade: the object's components are not searched and
    /// IncludeChildren has no effect.
    /// </summary>
    private IAlphaTarget? _alphaTarget;
    // Only fades and colour tweens reach targets, found when one starts: alpha targets first, then materials, each with its start value.
    private IAlphaTarget[] _alphaTargets = [];
    private Material[] _materials = [];
    /// <summary>
    /// Runs parallel to _alphaTargets followed by _materials, so material i has its start at
    /// _alphaTargets.Length + i. A colour tween collects no alpha targets, so there the offset is
    /// 0.
    /// </summary>
    private Vector4[] _targetFrom = [];

    private float _waited;
    /// <summary>
    /// Index of the present pass, counted from 0. In ping-pong, even passes run forward and odd
    /// ones back.
    /// </summary>
    private int _pass;

    // Most tweens have no callbacks; those that do keep them aside, so every tween stays small.
    private sealed class Callbacks
    {
        public string? StartMethod, UpdateMethod, CompleteMethod;
        /// <summary>
        /// Null means the tween's own Target, resolved in Call when the message is sent.
        /// </summary>
        public SceneObject? StartTarget, UpdateTarget, CompleteTarget;
        public object? StartArgument, CompleteArgument;
        public Action? OnStart, OnComplete;
        public Action<Tween>? OnUpdate;
    }

    private Callbacks? _callbacks;
    /// <summary>A value tween's receiver: an Action of float, Vector3 or Color by its value type.</summary>
    private Delegate? _setValue;

    /// <summary>
    /// Creates the holder on first use, so only the setup methods go through it; the stepping code
    /// reads _callbacks and allocates nothing.
    /// </summary>
    private Callbacks Calls => _callbacks ??= new Callbacks();

    internal Tween(Tweens owner, TweenKind kind, SceneObject? target)
    {
        _owner = owner;
        Kind = kind;
        Target = target;
    }

    public TweenKind Kind { get; }
    /// <summary>The object tweened (or owning a value tween); named callbacks go to it unless told otherwise.</summary>
    public SceneObject? Target { get; }
    public string? Name { get; set; }
    /// <summary>
    /// Length of one pass, not of the whole run. At zero or below, the tween finishes in its first
    /// step after the delay, even when Loops is -1.
    /// </summary>
    public float Duration { get; set; } = 1f;
    public float Delay { get; set; }
    public Ease Ease { get; set; } = Ease.OutExpo;
    /// <summary>Passes to run; -1 runs until stopped. In ping-pong each direction is one pass.</summary>
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; }
    public bool IgnoreTimeScale { get; set; }
    /// <summary>Fades and colour tweens also reach the renderers and alpha targets below the object.</summary>
    public bool IncludeChildren { get; set; }
    /// <summary>The material property of a colour tween.</summary>
    public string MaterialProperty { get; set; } = "_Color";

    public bool IsStarted { get; private set; }
    /// <summary>Completed, stopped or dropped; a finished tween never steps again.</summary>
    public bool IsFinished { get; private set; }
    /// <summary>
    /// False while the delay is still running, since IsStarted is set only by Begin.
    /// </summary>
    public bool IsPlaying => IsStarted && !IsFinished;
    /// <summary>Seconds into the present pass.</summary>
    public float Elapsed { get; private set; }
    public int CompletedLoops => _pass;
    /// <summary>Eased progress of the last step (may leave 0..1 for back, elastic and spring curves).</summary>
    public float Progress { get; private set; }
    /// <summary>The value written by the last step: a position, scale, Euler angles or quaternion, alpha, colour or value.</summary>
    public Vector4 Value { get; private set; }
    /// <summary>
    /// This and the next two read the same four numbers in different ways, so the one that makes
    /// sense depends on the kind; a fade keeps its alpha in X.
    /// </summary>
    public float FloatValue => Value.X;
    public Vector3 VectorValue => new(Value.X, Value.Y, Value.Z);
    public Color ColorValue => Color.FromVector4(Value);

    // ---------------------------------------------------------------- fluent setup

    public Tween Over(float seconds) { Duration = seconds; return this; }
    public Tween After(float seconds) { Delay = seconds; return this; }
    public Tween Easing(Ease ease) { Ease = ease; return this; }
    /// <summary>
    /// One trip there and back takes two ping-pong passes; an odd count ends at the end value, an
    /// even one back at the start.
    /// </summary>
    public Tween Loop(int passes, LoopType type = LoopType.Restart) { Loops = passes; LoopType = type; return this; }
    public Tween PingPong(int passes = -1) => Loop(passes, LoopType.PingPong);
    public Tween IgnoringTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }
    public Tween Named(string name) { Name = name; return this; }
    public Tween WithChildren(bool include = true) { IncludeChildren = include; return this; }
    public Tween Property(string materialProperty) { MaterialProperty = materialProperty; return this; }

    public Tween From(float value) => SetFrom(new Vector4(value, 0f, 0f, 0f));
    public Tween From(Vector3 value) => SetFrom(new Vector4(value, 0f));
    public Tween From(Color value) => SetFrom(value.ToVector4());

    public Tween From(Quaternion value)
    {
        // Angle-based rotations lerp X, Y and Z as angles, so a quaternion must be converted
        // before it is stored. This relies on SetRotation having set the mode, which the service
        // does before handing out the tween.
        if (Kind == TweenKind.Rotate && _rotationMode != RotationMode.Quaternion) return From(MathX.ToEuler(value));
        return SetFrom(new Vector4(value.X, value.Y, value.Z, value.W));
    }

    private Tween SetFrom(Vector4 value)
    {
        _from = value;
        // Keeps CaptureStart from overwriting _from with the object's current state.
        _hasFrom = true;
        return this;
    }

    /// <summary>Calls a method by name on <paramref name="on"/> (the tweened object by default) when the delay is over.</summary>
    public Tween OnStart(string method, SceneObject? on = null, object? argument = null)
    {
        Calls.StartMethod = method;
        Calls.StartTarget = on;
        Calls.StartArgument = argument;
        return this;
    }

    /// <summary>Calls a method by name after every step with the value written (float, Vector3, Quaternion or Color).</summary>
    public Tween OnUpdate(string method, SceneObject? on = null)
    {
        Calls.UpdateMethod = method;
        Calls.UpdateTarget = on;
        return this;
    }

    /// <summary>Calls a method by name once the last pass has ended.</summary>
    public Tween OnComplete(string method, SceneObject? on = null, object? argument = null)
    {
        Calls.CompleteMethod = method;
        Calls.CompleteTarget = on;
        Calls.CompleteArgument = argument;
        return this;
    }

    public Tween OnStart(Action callback) { Calls.OnStart += callback; return this; }
    public Tween OnUpdate(Action<Tween> callback) { Calls.OnUpdate += callback; return this; }
    public Tween OnComplete(Action callback) { Calls.OnComplete += callback; return this; }

    /// <summary>Stops without callbacks, leaving the value where it is.</summary>
    public void Kill() => IsFinished = true;

    /// <summary>Jumps to the end value at once and calls the end callbacks.</summary>
    public void Complete()
    {
        // Without this check a second call would repeat the end callbacks.
        if (IsFinished) return;
        // A tween still in its delay skips the rest of it, but it still replaces rivals, captures
        // its start and calls its start callbacks.
        if (!IsStarted) Begin();
        // A start callback may have killed the tween, and then neither the end value nor the end
        // callbacks should follow.
        if (!IsFinished) Finish();
    }

    // ---------------------------------------------------------------- configuration by the service

    internal Tween SetTo(Vector4 to, bool local = false, bool relative = false)
    {
        _to = to;
        _local = local;
        _relative = relative;
        return this;
    }

    internal Tween SetRotation(Vector4 to, bool local, bool euler, bool relative)
    {
        _to = to;
        _local = local;
        // Relative wins over euler: RotateBy passes both as true and gets EulerBy.
        _rotationMode = relative ? RotationMode.EulerBy : euler ? RotationMode.Euler : RotationMode.Quaternion;
        return this;
    }

    internal void SetAlphaTarget(IAlphaTarget target) => _alphaTarget = target;

    internal Tween SetFloatValue(float from, float to, Action<float>? set)
    {
        _valueType = ValueType.Float;
        // Both ends are known at the request, so CaptureStart has no case for value tweens. A
        // later From call still replaces this start.
        SetFrom(new Vector4(from, 0f, 0f, 0f));
        _to = new Vector4(to, 0f, 0f, 0f);
        _setValue = set;
        return this;
    }

    internal Tween SetVectorValue(Vector3 from, Vector3 to, Action<Vector3>? set)
    {
        _valueType = ValueType.Vector3;
        SetFrom(new Vector4(from, 0f));
        _to = new Vector4(to, 0f);
        _setValue = set;
        return this;
    }

    internal Tween SetColorValue(Color from, Color to, Action<Color>? set)
    {
        _valueType = ValueType.Color;
        SetFrom(from.ToVector4());
        _to = to.ToVector4();
        _setValue = set;
        return this;
    }

    /// <summary>
    /// Tweens without a target never conflict, nor do value tweens. World and local moves share a
    /// kind and do replace each other, while colour tweens on different material properties run
    /// side by side.
    /// </summary>
    internal bool Conflicts(Tween other) =>
        other != this && Kind != TweenKind.Value && other.Kind == Kind && other.Target == Target && Target != null
        && (Kind != TweenKind.Color || other.MaterialProperty == MaterialProperty);

    // ---------------------------------------------------------------- stepping

    /// <summary>Advances the tween; false once it has finished.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (IsFinished) return false;
        // Checked before anything touches the Transform, and ends the tween without callbacks,
        // even during the delay.
        if (Target != null && Target.IsDestroyed)
        {
            IsFinished = true;
            return false;
        }
        // The chosen clock also drives the delay, not just the motion.
        var dt = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (!IsStarted)
        {
            _waited += dt;
            if (_waited < Delay) return true;
            // Only the time beyond the delay counts towards the first pass. With a delay of 0.5
            // and steps of 0.2, the third step reaches 0.6 and starts the tween 0.1 seconds in.
            dt = _waited - Delay;
            Begin();
            // Begin runs user callbacks, which may have killed or completed this tween.
            if (IsFinished) return false;
        }
        Elapsed += dt;

        // A long frame can span several passes. With Duration 0.5, Loops 3 and Elapsed 1.2, two
        // rounds leave pass 2 at 0.2. The last pass is never subtracted, so the check below can
        // see it end; a Duration of zero must stay out, or endless loops would never leave.
        while (Duration > 0f && Elapsed >= Duration && (Loops < 0 || _pass + 1 < Loops))
        {
            Elapsed -= Duration;
            _pass++;
        }
        if (Duration <= 0f || Elapsed >= Duration)
        {
            Finish();
            return false;
        }
        ApplyLinear(Elapsed / Duration);
        Updated();
        // An update callback may have stopped the tween during this step.
        return !IsFinished;
    }

    private void Begin()
    {
        IsStarted = true;
        // Rivals are killed before the start is read, so this tween picks up from wherever they
        // left the object.
        _owner.ReplaceConflicts(this);
        // Runs before the start callbacks, so what they change on the object does not alter the
        // captured start value.
        CaptureStart();
        if (_callbacks is { } c)
        {
            Call(c.StartMethod, c.StartTarget, c.StartArgument);
            Invoke(c.OnStart);
        }
    }

    private void Finish()
    {
        // Endless tweens end in the direction of the present pass. Otherwise the planned last pass
        // counts, even if Complete was called earlier: ping-pong with Loops 2 gives pass 1, which
        // ends back at the start.
        var lastPass = Loops < 0 ? _pass : Math.Max(0, Loops - 1);
        var endsBack = LoopType == LoopType.PingPong && lastPass % 2 == 1;
        Elapsed = Duration;
        // Evaluates the curve at its exact end, so time overshooting the pass does not carry into
        // the final value.
        Progress = EaseFunctions.Compute(Ease, endsBack ? 0f : 1f);
        Apply(Progress);
        Updated();
        // Set before the end callbacks, so they see a finished tween and a Complete call from one
        // of them returns at once.
        IsFinished = true;
        if (_callbacks is { } c)
        {
            Call(c.CompleteMethod, c.CompleteTarget, c.CompleteArgument);
            Invoke(c.OnComplete);
        }
    }

    private void ApplyLinear(float u)
    {
        var forward = LoopType == LoopType.Restart || _pass % 2 == 0;
        // The way back retraces the same curve: in pass 1, a quarter of the way through, the ease
        // is computed at 0.75.
        Progress = EaseFunctions.Compute(Ease, forward ? u : 1f - u);
        Apply(Progress);
    }

    private void CaptureStart()
    {
        var t = Target?.Transform;
        switch (Kind)
        {
            case TweenKind.Move:
                var position = _local ? t!.LocalPosition : t!.Position;
                // The offset is added to the current position even when From is given: an object
                // at x 10 moved by 5 with From at 0 runs from 0 to 15. This must happen only once
                // per tween.
                if (_relative) _to = new Vector4(position, 0f) + _to;
                if (!_hasFrom) _from = new Vector4(position, 0f);
                break;
            case TweenKind.Scale:
                if (!_hasFrom) _from = new Vector4(t!.LocalScale, 0f);
                break;
            case TweenKind.Rotate:
                CaptureRotation(t!);
                break;
            case TweenKind.Fade:
                CollectTargets();
                // Without From, each target starts from its own alpha, so targets that differ at
                // first converge on the same end.
                for (var i = 0; i < _alphaTargets.Length; i++) _targetFrom[i] = new Vector4(_hasFrom ? _from.X : _alphaTargets[i].Alpha, 0f, 0f, 0f);
                for (var i = 0; i < _materials.Length; i++) _targetFrom[_alphaTargets.Length + i] = new Vector4(_hasFrom ? _from.X : _materials[i].GetColor("_Color").A, 0f, 0f, 0f);
                // _from serves only the reported Value here, so it follows the first target. With
                // no targets it equals the end, and Value stays constant.
                if (!_hasFrom) _from = _targetFrom.Length > 0 ? _targetFrom[0] : new Vector4(_to.X, 0f, 0f, 0f);
                break;
            case TweenKind.Color:
                CollectTargets();
                for (var i = 0; i < _materials.Length; i++) _targetFrom[i] = _hasFrom ? _from : _materials[i].GetColor(MaterialProperty).ToVector4();
                if (!_hasFrom) _from = _targetFrom.Length > 0 ? _targetFrom[0] : _to;
                break;
        }
    }

    private void CaptureRotation(Transform t)
    {
        var current = _local ? t.LocalRotation : t.Rotation;
        switch (_rotationMode)
        {
            case RotationMode.Quaternion:
                if (!_hasFrom) _from = AnimationTrack.ToVector(current);
                // The short way round.
                if (Vector4.Dot(_from, _to) < 0f) _to = -_to;
                break;
            case RotationMode.Euler:
                if (!_hasFrom) _from = new Vector4(MathX.ToEuler(current), 0f);
                // Moves each end angle to within half a turn of its start, so a plain lerp goes
                // the short way: from 350 to 10 becomes 350 to 370.
                _to = new Vector4(
                    _from.X + DeltaAngle(_from.X, _to.X),
                    _from.Y + DeltaAngle(_from.Y, _to.Y),
                    _from.Z + DeltaAngle(_from.Z, _to.Z), 0f);
                break;
            default:
                // The end angles are left as given, so 720 makes two full turns. The start is
                // zero, whatever From set.
                _rotationBase = current;
                _from = Vector4.Zero;
                break;
        }
    }

    private static float DeltaAngle(float from, float to)
    {
        // From 10 to 350 the wrapped difference is 340, which becomes -20; exactly 180 stays
        // positive.
        var d = MathX.Wrap360(to - from);
        return d > 180f ? d - 360f : d;
    }

    private void CollectTargets()
    {
        if (_alphaTarget != null)
        {
            _alphaTargets = [_alphaTarget];
            _targetFrom = new Vector4[1];
            return;
        }
        if (Target == null) return;
        // These lists belong to the service and are reused by the next tween to start, so the
        // results are copied into arrays.
        var alphas = _owner.ScratchAlphaTargets;
        var renderers = _owner.ScratchRenderers;
        alphas.Clear();
        renderers.Clear();
        if (IncludeChildren)
        {
            if (Kind == TweenKind.Fade) Target.GetComponentsInChildren(true, alphas);
            Target.GetComponentsInChildren(true, renderers);
        }
        else
        {
            if (Kind == TweenKind.Fade) Target.GetComponents(alphas);
            Target.GetComponents(renderers);
        }
        if (alphas.Count > 0) _alphaTargets = alphas.ToArray();
        // Renderers without an own material are skipped. Counting first gives an array of exact
        // size, with no null entries for later loops to handle.
        var materials = 0;
        foreach (var r in renderers)
        {
            if (r.OwnMaterial != null) materials++;
        }
        if (materials > 0)
        {
            _materials = new Material[materials];
            var n = 0;
            foreach (var r in renderers)
            {
                if (r.OwnMaterial is { } m) _materials[n++] = m;
            }
        }
        // Emptied again so that the shared lists don't keep the components alive.
        alphas.Clear();
        renderers.Clear();
        // With nothing found, the shared empty array stays and the loops in Apply do no work,
        // though the tween still runs and calls back.
        if (_alphaTargets.Length + _materials.Length > 0) _targetFrom = new Vector4[_alphaTargets.Length + _materials.Length];
    }

    private void Apply(float e)
    {
        // Vector4.Lerp does not clamp, so overshooting curves pass the end: from 0 to 10 at 1.1
        // gives 11.
        var value = Vector4.Lerp(_from, _to, e);
        // May be null for value tweens and for fades of a single alpha target; moves, scales and
        // rotations need an object.
        var t = Target?.Transform;
        switch (Kind)
        {
            case TweenKind.Move:
                var p = new Vector3(value.X, value.Y, value.Z);
                if (_local) t!.LocalPosition = p;
                else t!.Position = p;
                break;
            case TweenKind.Scale:
                t!.LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
            case TweenKind.Rotate:
                ApplyRotation(t!, e, ref value);
                break;
            case TweenKind.Fade:
                for (var i = 0; i < _alphaTargets.Length; i++) _alphaTargets[i].Alpha = MathX.LerpUnclamped(_targetFrom[i].X, _to.X, e);
                for (var i = 0; i < _materials.Length; i++)
                {
                    var m = _materials[i];
                    // Reads the colour afresh at each step and replaces only its alpha, so a
                    // colour tween on the same material keeps its red, green and blue.
                    m.SetColor("_Color", m.GetColor("_Color").WithAlpha(MathX.LerpUnclamped(_targetFrom[_alphaTargets.Length + i].X, _to.X, e)));
                }
                break;
            case TweenKind.Color:
                for (var i = 0; i < _materials.Length; i++) _materials[i].SetColor(MaterialProperty, Color.FromVector4(Vector4.Lerp(_targetFrom[i], _to, e)));
                break;
        }
        Value = value;
    }

    private void ApplyRotation(Transform t, float e, ref Vector4 value)
    {
        Quaternion q;
        switch (_rotationMode)
        {
            case RotationMode.Quaternion:
                q = Quaternion.Slerp(AnimationTrack.ToQuaternion(_from), AnimationTrack.ToQuaternion(_to), e);
                // Replaces the component-wise lerp with the rotation really applied, so Value and
                // the callbacks agree with the object. The Euler modes keep their angles.
                value = AnimationTrack.ToVector(q);
                break;
            case RotationMode.Euler:
                q = MathX.FromEuler(new Vector3(value.X, value.Y, value.Z));
                break;
            default:
                // Multiplying on the right turns in the object's own frame.
                q = _rotationBase * MathX.FromEuler(new Vector3(value.X, value.Y, value.Z));
                break;
        }
        // EulerBy writes the local rotation, so its base must have been read as local too;
        // RotateBy ensures that by passing local as true.
        if (_local || _rotationMode == RotationMode.EulerBy) t.LocalRotation = q;
        else t.Rotation = q;
    }

    /// <summary>
    /// Reports the value just written: first to the value receiver, then to the named method, then
    /// to the OnUpdate delegates. Apply must therefore have run before it.
    /// </summary>
    private void Updated()
    {
        if (Kind == TweenKind.Value)
        {
            switch (_valueType)
            {
                case ValueType.Float: if (_setValue is Action<float> f) Invoke(f, Value.X); break;
                case ValueType.Vector3: if (_setValue is Action<Vector3> v) Invoke(v, new Vector3(Value.X, Value.Y, Value.Z)); break;
                default: if (_setValue is Action<Color> c) Invoke(c, Color.FromVector4(Value)); break;
            }
        }
        if (_callbacks is not { } calls) return;
        // The value is boxed only when a named method wants it, which spares other tweens an
        // allocation per step.
        if (calls.UpdateMethod != null) Call(calls.UpdateMethod, calls.UpdateTarget, BoxedValue());
        if (calls.OnUpdate != null)
        {
            try
            {
                calls.OnUpdate(this);
            }
            catch (Exception e)
            {
                // Caught here so that a failing callback does not break off the service's loop
                // over the remaining tweens.
                Log.Error($"tween update failed: {e}", Target);
            }
        }
    }

    private object BoxedValue() => Kind switch
    {
        TweenKind.Move or TweenKind.Scale => VectorValue,
        TweenKind.Rotate => _rotationMode == RotationMode.Quaternion ? AnimationTrack.ToQuaternion(Value) : VectorValue,
        TweenKind.Fade => Value.X,
        TweenKind.Color => ColorValue,
        _ => _valueType switch
        {
            ValueType.Float => Value.X,
            ValueType.Vector3 => VectorValue,
            _ => ColorValue,
        },
    };

    private void Call(string? method, SceneObject? on, object? argument)
    {
        if (method == null) return;
        // The explicit receiver comes first, then the tweened object. With neither, or with a
        // destroyed one, the message is dropped silently.
        var target = on ?? Target;
        if (target == null || target.IsDestroyed) return;
        Messages.Send(target, method, argument);
    }

    private void Invoke(Action? callback)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error($"tween callback failed: {e}", Target);
        }
    }

    private void Invoke<T>(Action<T> callback, T value)
    {
        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            Log.Error($"tween callback failed: {e}", Target);
        }
    }

    public override string ToString() => $"{Kind} {Target?.Name ?? Name ?? "(value)"}";
}
