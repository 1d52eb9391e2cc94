using System.Numerics;

namespace LittlePlanets.Engine;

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
    private enum RotationMode { Quaternion, Euler, EulerBy }
    private enum ValueType { Float, Vector3, Color }

    private readonly Tweens _owner;
    private bool _local;
    private bool _relative;
    private RotationMode _rotationMode;
    private ValueType _valueType;
    private Vector4 _from;
    private Vector4 _to;
    private bool _hasFrom;
    private Quaternion _rotationBase;
    private IAlphaTarget? _alphaTarget;
    private readonly List<IAlphaTarget> _alphaTargets = new();
    private readonly List<Material> _materials = new();
    private readonly List<Vector4> _targetFrom = new();

    private float _waited;
    private int _pass;

    private string? _startMethod, _updateMethod, _completeMethod;
    private SceneObject? _startTarget, _updateTarget, _completeTarget;
    private object? _startArgument, _completeArgument;
    private Action? _onStart, _onComplete;
    private Action<Tween>? _onUpdate;
    private Action<float>? _setFloat;
    private Action<Vector3>? _setVector;
    private Action<Color>? _setColor;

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
    public bool IsPlaying => IsStarted && !IsFinished;
    /// <summary>Seconds into the present pass.</summary>
    public float Elapsed { get; private set; }
    public int CompletedLoops => _pass;
    /// <summary>Eased progress of the last step (may leave 0..1 for back, elastic and spring curves).</summary>
    public float Progress { get; private set; }
    /// <summary>The value written by the last step: a position, scale, Euler angles or quaternion, alpha, colour or value.</summary>
    public Vector4 Value { get; private set; }
    public float FloatValue => Value.X;
    public Vector3 VectorValue => new(Value.X, Value.Y, Value.Z);
    public Color ColorValue => Color.FromVector4(Value);

    // ---------------------------------------------------------------- fluent setup

    public Tween Over(float seconds) { Duration = seconds; return this; }
    public Tween After(float seconds) { Delay = seconds; return this; }
    public Tween Easing(Ease ease) { Ease = ease; return this; }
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
        if (Kind == TweenKind.Rotate && _rotationMode != RotationMode.Quaternion) return From(MathX.ToEuler(value));
        return SetFrom(new Vector4(value.X, value.Y, value.Z, value.W));
    }

    private Tween SetFrom(Vector4 value)
    {
        _from = value;
        _hasFrom = true;
        return this;
    }

    /// <summary>Calls a method by name on <paramref name="on"/> (the tweened object by default) when the delay is over.</summary>
    public Tween OnStart(string method, SceneObject? on = null, object? argument = null)
    {
        _startMethod = method;
        _startTarget = on;
        _startArgument = argument;
        return this;
    }

    /// <summary>Calls a method by name after every step with the value written (float, Vector3, Quaternion or Color).</summary>
    public Tween OnUpdate(string method, SceneObject? on = null)
    {
        _updateMethod = method;
        _updateTarget = on;
        return this;
    }

    /// <summary>Calls a method by name once the last pass has ended.</summary>
    public Tween OnComplete(string method, SceneObject? on = null, object? argument = null)
    {
        _completeMethod = method;
        _completeTarget = on;
        _completeArgument = argument;
        return this;
    }

    public Tween OnStart(Action callback) { _onStart += callback; return this; }
    public Tween OnUpdate(Action<Tween> callback) { _onUpdate += callback; return this; }
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>Stops without callbacks, leaving the value where it is.</summary>
    public void Kill() => IsFinished = true;

    /// <summary>Jumps to the end value at once and calls the end callbacks.</summary>
    public void Complete()
    {
        if (IsFinished) return;
        if (!IsStarted) Begin();
        if (!IsFinished) Finish();
    }

    // ---------------------------------------------------------------- configuration by the service

    internal void SetTo(Vector4 to, bool local = false, bool relative = false)
    {
        _to = to;
        _local = local;
        _relative = relative;
    }

    internal void SetRotation(Vector4 to, bool local, bool euler, bool relative)
    {
        _to = to;
        _local = local;
        _rotationMode = relative ? RotationMode.EulerBy : euler ? RotationMode.Euler : RotationMode.Quaternion;
    }

    internal void SetAlphaTarget(IAlphaTarget target) => _alphaTarget = target;

    internal void SetFloatValue(float from, float to, Action<float>? set)
    {
        _valueType = ValueType.Float;
        SetFrom(new Vector4(from, 0f, 0f, 0f));
        _to = new Vector4(to, 0f, 0f, 0f);
        _setFloat = set;
    }

    internal void SetVectorValue(Vector3 from, Vector3 to, Action<Vector3>? set)
    {
        _valueType = ValueType.Vector3;
        SetFrom(new Vector4(from, 0f));
        _to = new Vector4(to, 0f);
        _setVector = set;
    }

    internal void SetColorValue(Color from, Color to, Action<Color>? set)
    {
        _valueType = ValueType.Color;
        SetFrom(from.ToVector4());
        _to = to.ToVector4();
        _setColor = set;
    }

    internal bool Conflicts(Tween other) =>
        other != this && Kind != TweenKind.Value && other.Kind == Kind && other.Target == Target && Target != null
        && (Kind != TweenKind.Color || other.MaterialProperty == MaterialProperty);

    // ---------------------------------------------------------------- stepping

    /// <summary>Advances the tween; false once it has finished.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (IsFinished) return false;
        if (Target != null && Target.IsDestroyed)
        {
            IsFinished = true;
            return false;
        }
        var dt = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (!IsStarted)
        {
            _waited += dt;
            if (_waited < Delay) return true;
            dt = _waited - Delay;
            Begin();
            if (IsFinished) return false;
        }
        Elapsed += dt;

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
        return !IsFinished;
    }

    private void Begin()
    {
        IsStarted = true;
        _owner.ReplaceConflicts(this);
        CaptureStart();
        Call(_startMethod, _startTarget, _startArgument);
        Invoke(_onStart);
    }

    private void Finish()
    {
        var lastPass = Loops < 0 ? _pass : Math.Max(0, Loops - 1);
        var endsBack = LoopType == LoopType.PingPong && lastPass % 2 == 1;
        Elapsed = Duration;
        Progress = EaseFunctions.Compute(Ease, endsBack ? 0f : 1f);
        Apply(Progress);
        Updated();
        IsFinished = true;
        Call(_completeMethod, _completeTarget, _completeArgument);
        Invoke(_onComplete);
    }

    private void ApplyLinear(float u)
    {
        var forward = LoopType == LoopType.Restart || _pass % 2 == 0;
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
                foreach (var a in _alphaTargets) _targetFrom.Add(new Vector4(_hasFrom ? _from.X : a.Alpha, 0f, 0f, 0f));
                foreach (var m in _materials) _targetFrom.Add(new Vector4(_hasFrom ? _from.X : m.GetColor("_Color").A, 0f, 0f, 0f));
                if (!_hasFrom) _from = _targetFrom.Count > 0 ? _targetFrom[0] : new Vector4(_to.X, 0f, 0f, 0f);
                break;
            case TweenKind.Color:
                CollectTargets();
                foreach (var m in _materials) _targetFrom.Add(_hasFrom ? _from : m.GetColor(MaterialProperty).ToVector4());
                if (!_hasFrom) _from = _targetFrom.Count > 0 ? _targetFrom[0] : _to;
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
                _to = new Vector4(
                    _from.X + DeltaAngle(_from.X, _to.X),
                    _from.Y + DeltaAngle(_from.Y, _to.Y),
                    _from.Z + DeltaAngle(_from.Z, _to.Z), 0f);
                break;
            default:
                _rotationBase = current;
                _from = Vector4.Zero;
                break;
        }
    }

    private static float DeltaAngle(float from, float to)
    {
        var d = MathX.Wrap360(to - from);
        return d > 180f ? d - 360f : d;
    }

    private void CollectTargets()
    {
        if (_alphaTarget != null)
        {
            _alphaTargets.Add(_alphaTarget);
            return;
        }
        if (Target == null) return;
        var renderers = new List<MeshRenderer>();
        if (IncludeChildren)
        {
            Target.GetComponentsInChildren(true, _alphaTargets);
            Target.GetComponentsInChildren(true, renderers);
        }
        else
        {
            Target.GetComponents(_alphaTargets);
            Target.GetComponents(renderers);
        }
        if (Kind == TweenKind.Color) _alphaTargets.Clear();
        foreach (var r in renderers)
        {
            var m = r.OwnMaterial;
            if (m != null) _materials.Add(m);
        }
    }

    private void Apply(float e)
    {
        var value = Vector4.Lerp(_from, _to, e);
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
                for (var i = 0; i < _alphaTargets.Count; i++) _alphaTargets[i].Alpha = MathX.LerpUnclamped(_targetFrom[i].X, _to.X, e);
                for (var i = 0; i < _materials.Count; i++)
                {
                    var m = _materials[i];
                    m.SetColor("_Color", m.GetColor("_Color").WithAlpha(MathX.LerpUnclamped(_targetFrom[_alphaTargets.Count + i].X, _to.X, e)));
                }
                break;
            case TweenKind.Color:
                for (var i = 0; i < _materials.Count; i++) _materials[i].SetColor(MaterialProperty, Color.FromVector4(Vector4.Lerp(_targetFrom[i], _to, e)));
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
                value = AnimationTrack.ToVector(q);
                break;
            case RotationMode.Euler:
                q = MathX.FromEuler(new Vector3(value.X, value.Y, value.Z));
                break;
            default:
                q = _rotationBase * MathX.FromEuler(new Vector3(value.X, value.Y, value.Z));
                break;
        }
        if (_local || _rotationMode == RotationMode.EulerBy) t.LocalRotation = q;
        else t.Rotation = q;
    }

    private void Updated()
    {
        if (Kind == TweenKind.Value)
        {
            switch (_valueType)
            {
                case ValueType.Float: if (_setFloat != null) Invoke(_setFloat, Value.X); break;
                case ValueType.Vector3: if (_setVector != null) Invoke(_setVector, new Vector3(Value.X, Value.Y, Value.Z)); break;
                default: if (_setColor != null) Invoke(_setColor, Color.FromVector4(Value)); break;
            }
        }
        if (_updateMethod != null) Call(_updateMethod, _updateTarget, BoxedValue());
        if (_onUpdate != null)
        {
            try
            {
                _onUpdate(this);
            }
            catch (Exception e)
            {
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
