namespace LittlePlanets.Engine;

public enum AnimatorParameterType { Trigger, Bool, Float, Int }

/// <summary>A named input of a controller with its starting value (bools and triggers: 0 or 1).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

public enum ConditionMode
{
    /// <summary>A trigger is set or a bool is true.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    public override string ToString() => Mode switch
    {
        ConditionMode.If => Parameter,
        ConditionMode.IfNot => "!" + Parameter,
        ConditionMode.Greater => $"{Parameter} > {Threshold}",
        ConditionMode.Less => $"{Parameter} < {Threshold}",
        ConditionMode.Equals => $"{Parameter} == {Threshold}",
        _ => $"{Parameter} != {Threshold}",
    };
}

/// <summary>
/// A move from one state (or from any state) to <see cref="Destination"/> when every condition
/// holds and, with an exit time, once the source state's normalised time has reached it.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state. Below 1 on a looping state it opens in every pass.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Cross-fade seconds; 0 switches at once.</summary>
    public float Duration { get; set; }
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>Any-state transitions only: may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition AddCondition(AnimatorCondition condition)
    {
        _conditions.Add(condition);
        return this;
    }

    /// <summary>The trigger is set, or the bool is true.</summary>
    public AnimatorTransition When(string parameter) => AddCondition(new(parameter, ConditionMode.If));
    public AnimatorTransition WhenNot(string parameter) => AddCondition(new(parameter, ConditionMode.IfNot));
    public AnimatorTransition WhenGreater(string parameter, float threshold) => AddCondition(new(parameter, ConditionMode.Greater, threshold));
    public AnimatorTransition WhenLess(string parameter, float threshold) => AddCondition(new(parameter, ConditionMode.Less, threshold));
    public AnimatorTransition WhenEquals(string parameter, int value) => AddCondition(new(parameter, ConditionMode.Equals, value));
    public AnimatorTransition WhenNotEquals(string parameter, int value) => AddCondition(new(parameter, ConditionMode.NotEqual, value));

    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition BlendOver(float seconds)
    {
        Duration = seconds;
        return this;
    }

    public AnimatorTransition StartAt(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }

    public override string ToString() => $"-> {Destination.Name}";
}

/// <summary>A state of a layer: a clip played at a speed, with its outgoing transitions.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public string Tag { get; set; } = "";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Overrides the clip's loop flag when set.</summary>
    public bool? Loop { get; set; }
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public bool IsLooping => Loop ?? Clip?.Loop ?? false;

    /// <summary>Seconds of one pass; a state without a clip (or with an empty one) counts one second.</summary>
    public float Length => Clip is { Length: > 0f } c ? c.Length : 1f;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        _transitions.Add(t);
        Layer.Controller.Touch();
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>A state machine whose pose overrides the layers below it by <see cref="Weight"/>.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _default;

    internal AnimatorLayer(AnimatorController controller, string name, float weight)
    {
        Controller = controller;
        Name = name;
        Weight = weight;
    }

    public AnimatorController Controller { get; }
    public string Name { get; internal set; }
    /// <summary>0..1; the base layer always counts as 1.</summary>
    public float Weight { get; set; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _default ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value != null && value.Layer != this) throw new ArgumentException($"State '{value.Name}' belongs to another layer.", nameof(value));
            _default = value;
            Controller.Touch();
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (FindState(name) != null) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(this, name, clip);
        _states.Add(s);
        Controller.Touch();
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        if (destination.Layer != this) throw new ArgumentException($"State '{destination.Name}' belongs to another layer.", nameof(destination));
        var t = new AnimatorTransition(destination);
        _anyState.Add(t);
        Controller.Touch();
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Shared state-machine data: parameters and layers of states. One controller drives many
/// animators; each <see cref="Animator"/> keeps its own parameter values and playing states.
/// Load one from content/animations/NAME.yaml with <see cref="Load"/>, or build one in code.
/// </summary>
public sealed partial class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorLayer> _layers = new();

    public AnimatorController(string name)
    {
        Name = name;
        _layers.Add(new AnimatorLayer(this, "Base", 1f));
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public AnimatorLayer BaseLayer => _layers[0];

    /// <summary>Bumped on every change so animators that use the controller rebuild.</summary>
    public int Version { get; private set; }

    internal void Touch() => Version++;

    /// <summary>The version whose problems were last logged.</summary>
    internal int CheckedVersion = -1;

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.", nameof(name));
        var p = new AnimatorParameter(name, type, defaultValue);
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(p);
        Touch();
        return p;
    }

    public AnimatorController AddTrigger(string name)
    {
        AddParameter(name, AnimatorParameterType.Trigger);
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
        return this;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f)
    {
        AddParameter(name, AnimatorParameterType.Float, defaultValue);
        return this;
    }

    public AnimatorController AddInteger(string name, int defaultValue = 0)
    {
        AddParameter(name, AnimatorParameterType.Int, defaultValue);
        return this;
    }

    /// <summary>Index into <see cref="Parameters"/>, or -1.</summary>
    public int IndexOfParameter(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    public AnimatorParameter? FindParameter(string name) => _parameterIndex.TryGetValue(name, out var i) ? _parameters[i] : null;

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorLayer(this, name, weight);
        _layers.Add(layer);
        Touch();
        return layer;
    }

    /// <summary>Adds a state to the base layer.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null) => BaseLayer.AddState(name, clip);

    /// <summary>Adds a transition from any state of the base layer.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination) => destination.Layer.AddAnyStateTransition(destination);

    /// <summary>Default state of the base layer.</summary>
    public AnimatorState? DefaultState
    {
        get => BaseLayer.DefaultState;
        set => BaseLayer.DefaultState = value;
    }

    public AnimatorState? FindState(string name, int layer = 0) =>
        layer >= 0 && layer < _layers.Count ? _layers[layer].FindState(name) : null;

    /// <summary>Every clip played by some state, once each.</summary>
    public IEnumerable<AnimationClip> Clips()
    {
        var seen = new HashSet<AnimationClip>(ReferenceEqualityComparer.Instance);
        foreach (var layer in _layers)
        {
            foreach (var s in layer.States)
            {
                if (s.Clip != null && seen.Add(s.Clip)) yield return s.Clip;
            }
        }
    }

    /// <summary>Problems that would make the controller misbehave: conditions on unknown parameters or of the wrong kind.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        foreach (var layer in _layers)
        {
            if (layer.States.Count == 0) problems.Add($"layer '{layer.Name}' has no states");
            foreach (var t in layer.AnyStateTransitions) CheckTransition("any state", t, problems);
            foreach (var s in layer.States)
            {
                foreach (var t in s.Transitions) CheckTransition($"state '{s.Name}'", t, problems);
            }
        }
        return problems;
    }

    private void CheckTransition(string from, AnimatorTransition t, List<string> problems)
    {
        foreach (var c in t.Conditions)
        {
            var why = ConditionProblem(c);
            if (why != null) problems.Add($"transition from {from} to '{t.Destination.Name}': {why}");
        }
    }

    internal string? ConditionProblem(AnimatorCondition c)
    {
        var p = FindParameter(c.Parameter);
        if (p == null) return $"unknown parameter '{c.Parameter}'";
        var fits = p.Type switch
        {
            AnimatorParameterType.Trigger => c.Mode == ConditionMode.If,
            AnimatorParameterType.Bool => c.Mode is ConditionMode.If or ConditionMode.IfNot,
            AnimatorParameterType.Float => c.Mode is ConditionMode.Greater or ConditionMode.Less,
            _ => c.Mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual,
        };
        return fits ? null : $"condition '{c}' does not fit {p.Type.ToString().ToLowerInvariant()} parameter '{p.Name}'";
    }

    public override string ToString() => Name;
}
