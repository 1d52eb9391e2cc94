/*
 * Runs layered animation state machines and turns their clips into values written to transforms,
 * active flags and materials. Public calls and Step first go through EnsureBound, which rebuilds
 * the parameter values, layer states and clip maps when the controller or its Version has changed.
 * Step then moves each layer's clock, fires clip events and looks for a transition, and only after
 * that does ApplyPose sample, blend and write. Events run outside code in the middle of a step, so
 * Play, CrossFade and ResetStates bump a layer's Generation, which makes the step under way leave
 * that layer alone. The pose arrays are shared by the layers and are told apart by stamps instead
 * of being cleared.
 */
using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>What a layer is playing. <see cref="NormalizedTime"/> counts passes: its integer part is the loops done.</summary>
public readonly record struct AnimatorStateInfo(string Name, string Tag, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>
    /// Returned when there is no controller, the layer index is out of range or the layer has no
    /// such state, so callers need no null check.
    /// </summary>
    public static readonly AnimatorStateInfo None = new("", "", 0f, 0f, 0f, false);

    /// <summary>
    /// Exact comparison, case included.
    /// </summary>
    public bool IsName(string name) => Name == name;
    public bool IsTag(string tag) => Tag == tag;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters by name, states and
/// cross-fades, the clips' poses on the objects under it and their events as messages to the
/// components of its own object. Stepped by the <see cref="AnimationSystem"/> after the routines.
/// Transitions are checked once per step and are not interrupted; during a cross-fade both
/// states advance and both fire their events. A state without a clip counts one second a pass.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Shared controller data; scene data names it, code may build one.</summary>
    public AnimatorController? Controller;
    /// <summary>Event methods already reported as not meant to be called by name.</summary>
    private HashSet<string>? _refusedEvents;
    /// <summary>Multiplies every state's speed.</summary>
    public float Speed = 1f;
    /// <summary>Runs on real time, for menus that play while the game is paused.</summary>
    public bool UnscaledTime;
    /// <summary>Keeps the playing states when the object is deactivated; otherwise it starts over from the default states.</summary>
    public bool KeepStateOnDisable;

    /// <summary>Raised for every clip event, before the message goes to the components.</summary>
    public event Action<AnimationEvent>? EventFired;

    // Passes of a looping clip fired in one step at most; a frame longer than that is a hitch, not a performance.
    private const int MaxPassesPerStep = 256;

    /// <summary>
    /// The controller and Version that the arrays below were built from. A difference from
    /// Controller is what makes EnsureBound rebuild them.
    /// </summary>
    private AnimatorController? _bound;
    private int _boundVersion = -1;
    /// <summary>
    /// One float per controller parameter, in the order of its Parameters. Bools and triggers are 0
    /// or 1, and integers are converted, so those beyond 16,777,216 may not come back exactly.
    /// </summary>
    private float[] _values = [];
    private float[] _layerWeights = [];
    private LayerState[] _layers = [];
    /// <summary>
    /// Keys of warnings already given. The prefixes (p, t, s, b, m) keep a parameter and a state of
    /// the same name apart. It is not cleared on a controller change, so each key warns once in
    /// this animator's life.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>
    /// Bindings outlive a controller change, unlike the clip maps. This keeps each Rest value as it
    /// was first read, instead of reading it again from an object that is already posed.
    /// </summary>
    private readonly Dictionary<string, Binding> _bindingByKey = new(StringComparer.Ordinal);
    private readonly List<Binding> _bindings = new();
    /// <summary>
    /// For each clip, the binding index of each of its tracks, in track order, with -1 for a track
    /// that could not be bound. Clips are matched by reference, not by content.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> _clipBindings = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The pose across layers, indexed by binding. An entry holds a result of the current ApplyPose
    /// only where _accStamp equals _frameStamp.
    /// </summary>
    private Vector4[] _acc = [];
    /// <summary>
    /// The value of the layer being worked on, reused by the next layer. _aStamp and _bStamp tell
    /// whether the current or the incoming state wrote an entry for this layer.
    /// </summary>
    private Vector4[] _layerValue = [];
    private int[] _accStamp = [];
    private int[] _aStamp = [];
    private int[] _bStamp = [];
    /// <summary>
    /// Marks the bindings this layer has already merged, as both sides of a cross-fade may hold the
    /// same one.
    /// </summary>
    private int[] _mergeStamp = [];
    private int _frameStamp;
    private int _layerStamp;

    /// <summary>
    /// Owned by AnimationSystem: true while this animator is in its list, which makes a repeated
    /// Add or Remove do nothing.
    /// </summary>
    internal bool Registered;

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable() => Runtime.Animation.Add(this);

    /// <summary>
    /// Only the layers start over. Parameter values, triggers still set and layer weights survive
    /// being disabled.
    /// </summary>
    protected internal override void OnDisable()
    {
        Runtime.Animation.Remove(this);
        if (!KeepStateOnDisable) ResetStates();
    }

    /// <summary>
    /// Does nothing if OnDisable has already taken the animator out of the list.
    /// </summary>
    protected internal override void OnDestroyed() => Runtime.Animation.Remove(this);

    // ---------------------------------------------------------------- parameters

    public bool HasParameter(string name)
    {
        // Binding first lets this answer for a controller that was assigned just now. Without a
        // controller the comparison with null gives false.
        EnsureBound();
        return _bound?.IndexOfParameter(name) >= 0;
    }

    /// <summary>
    /// The trigger stays set across steps until a transition that names it begins or ResetTrigger
    /// clears it.
    /// </summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>
    /// An unknown name or a wrong type has been warned about by Parameter, and the write is then
    /// dropped. The value is read by transition checks at the next step, not at once.
    /// </summary>
    private void Set(string name, AnimatorParameterType type, float value)
    {
        var i = Parameter(name, type);
        if (i >= 0) _values[i] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        var i = Parameter(name, type);
        return i >= 0 ? _values[i] : 0f;
    }

    /// <summary>
    /// Gives the index into _values, or -1 after a warning. The type must match exactly: SetFloat
    /// on an integer parameter is refused, not converted.
    /// </summary>
    private int Parameter(string name, AnimatorParameterType type)
    {
        EnsureBound();
        var i = _bound?.IndexOfParameter(name) ?? -1;
        if (i < 0)
        {
            Warn("p:" + name, _bound == null
                ? $"animator has no controller; parameter '{name}' ignored"
                : $"controller '{_bound.Name}' has no parameter '{name}'");
            return -1;
        }
        var actual = _bound!.Parameters[i].Type;
        if (actual != type)
        {
            Warn("t:" + name, $"parameter '{name}' of controller '{_bound.Name}' is a {actual.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
            return -1;
        }
        return i;
    }

    // ---------------------------------------------------------------- states

    public int LayerCount
    {
        get
        {
            EnsureBound();
            return _layers.Length;
        }
    }

    public AnimatorStateInfo GetCurrentState(int layer = 0)
    {
        // Layer returns null for a bad index, and a layer may also have no current state; both end
        // as None.
        var ls = Layer(layer);
        return ls?.Current == null ? AnimatorStateInfo.None : Info(ls.Current, ls.Time);
    }

    /// <summary>The state being faded in, or <see cref="AnimatorStateInfo.None"/> outside a transition.</summary>
    public AnimatorStateInfo GetNextState(int layer = 0)
    {
        var ls = Layer(layer);
        return ls?.Next == null ? AnimatorStateInfo.None : Info(ls.Next, ls.NextTime);
    }

    /// <summary>
    /// True from the start of a fade until the step in which its elapsed time reaches its duration.
    /// A transition with zero duration never shows here.
    /// </summary>
    public bool IsInTransition(int layer = 0) => Layer(layer)?.Next != null;

    /// <summary>Whether the layer's current state has that name.</summary>
    public bool IsName(string stateName, int layer = 0) => Layer(layer)?.Current?.Name == stateName;

    public bool HasState(string stateName, int layer = 0)
    {
        EnsureBound();
        return _bound?.FindState(stateName, layer) != null;
    }

    public float GetLayerWeight(int layer)
    {
        EnsureBound();
        return layer >= 0 && layer < _layerWeights.Length ? _layerWeights[layer] : 0f;
    }

    /// <summary>This animator's weight for a layer (the controller's weight until set).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBound();
        // Layer 0 is left out because ApplyPose gives it full weight whatever is stored. Other
        // weights are held within 0 to 1, and a bad index is ignored.
        if (layer > 0 && layer < _layerWeights.Length) _layerWeights[layer] = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>Jumps to a state at once, dropping any transition, and shows its pose.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var ls = Layer(layer);
        // A layer exists only while a controller is bound, so _bound cannot be null once ls is
        // not.
        var state = ls == null ? null : _bound!.FindState(stateName, layer);
        if (ls == null || state == null)
        {
            Warn("s:" + layer + ":" + stateName, $"no state '{stateName}' on layer {layer} of controller '{_bound?.Name ?? "(none)"}'");
            return;
        }
        ls.Current = state;
        // Clocks are in seconds, while callers give passes: 1.5 on a state 2 seconds long starts
        // at 3 seconds, halfway through the second pass if it loops.
        ls.Time = normalizedTime * state.Length;
        ls.Fresh = true;
        ls.Next = null;
        // If this call came from a clip event, the step that raised it sees the new number and
        // stops before it moves or replaces the state set here.
        ls.Generation++;
        // Shows the pose now, without waiting for the next step, so an object does not keep its
        // old pose for a frame.
        ApplyPose();
    }

    /// <summary>Fades from whatever plays to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0, float normalizedTime = 0f)
    {
        // A fade without length would have nothing to blend, so it becomes a direct jump, which
        // also writes the pose at once.
        if (seconds <= 0f)
        {
            Play(stateName, layer, normalizedTime);
            return;
        }
        var ls = Layer(layer);
        var state = ls == null ? null : _bound!.FindState(stateName, layer);
        if (ls == null || state == null)
        {
            Warn("s:" + layer + ":" + stateName, $"no state '{stateName}' on layer {layer} of controller '{_bound?.Name ?? "(none)"}'");
            return;
        }
        // A layer can hold only two states. When a fade is already running, its incoming state
        // becomes the one faded from, at its present time, and the older state is dropped.
        if (ls.Next != null)
        {
            ls.Current = ls.Next;
            ls.Time = ls.NextTime;
        }
        ls.Next = state;
        ls.NextTime = normalizedTime * state.Length;
        ls.NextFresh = true;
        ls.Elapsed = 0f;
        ls.Duration = seconds;
        ls.Generation++;
    }

    private LayerState? Layer(int layer)
    {
        EnsureBound();
        return layer >= 0 && layer < _layers.Length ? _layers[layer] : null;
    }

    /// <summary>
    /// Time is not wrapped, so the quotient counts whole passes too: 5 seconds into a 2 second
    /// state gives 2.5.
    /// </summary>
    private static AnimatorStateInfo Info(AnimatorState s, double time) =>
        new(s.Name, s.Tag, (float)(time / s.Length), s.Length, s.Speed, s.IsLooping);

    /// <summary>
    /// Puts each layer back at the start of its default state. Raising Generation also stops a step
    /// whose event disabled the animator.
    /// </summary>
    private void ResetStates()
    {
        foreach (var ls in _layers)
        {
            ls.Current = ls.Layer.DefaultState;
            ls.Time = 0;
            ls.Fresh = true;
            ls.Next = null;
            ls.Generation++;
        }
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>Advances the state machines by <paramref name="deltaTime"/> seconds and writes the pose.</summary>
    internal void Step(float deltaTime)
    {
        EnsureBound();
        if (_bound == null) return;
        // A negative Speed plays backwards and 0 holds the states still. Fades use the same scaled
        // time, so Speed 2 also halves how long a fade takes.
        var dt = deltaTime * Speed;
        for (var i = 0; i < _layers.Length; i++)
        {
            StepLayer(_layers[i], dt);
            // An event may have destroyed the animator or its object; the remaining layers and the
            // pose must then be left alone.
            if (IsDestroyed || Object.IsDestroyed) return;
        }
        // The pose comes after the last layer has stepped, so a transition begun in this step is
        // already part of it.
        ApplyPose();
    }

    private void StepLayer(LayerState ls, float dt)
    {
        var state = ls.Current;
        if (state == null) return;
        // Taken before any event can run. A different number afterwards means that outside code
        // redirected the layer, and the local state and times no longer describe it.
        var generation = ls.Generation;

        if (ls.Next != null)
        {
            var next = ls.Next;
            var t0 = ls.Time;
            ls.Time += dt * state.Speed;
            FireEvents(ls, generation, state, t0, ls.Time, ls.Fresh);
            ls.Fresh = false;
            if (ls.Generation != generation) return;

            var n0 = ls.NextTime;
            ls.NextTime += dt * next.Speed;
            FireEvents(ls, generation, next, n0, ls.NextTime, ls.NextFresh);
            ls.NextFresh = false;
            if (ls.Generation != generation) return;

            // The absolute value lets a fade finish when time runs backwards. With steps of 0.1, a
            // fade of 0.25 seconds ends on the third step.
            ls.Elapsed += MathF.Abs(dt);
            if (ls.Elapsed >= ls.Duration)
            {
                ls.Current = next;
                // The incoming state goes on from its own clock, so its motion does not restart
                // when the fade ends. Its first transition check comes in the next step.
                ls.Time = ls.NextTime;
                ls.Next = null;
            }
            return;
        }

        var prev = ls.Time;
        var fresh = ls.Fresh;
        ls.Time += dt * state.Speed;
        FireEvents(ls, generation, state, prev, ls.Time, fresh);
        ls.Fresh = false;
        if (ls.Generation != generation) return;

        var len = state.Length;
        // Both ends of the step are passed on, in passes, so that an exit time jumped over by a
        // long step can be noticed.
        var transition = FindTransition(ls.Layer, state, prev / len, ls.Time / len);
        if (transition != null) Begin(ls, transition);
    }

    /// <summary>
    /// The first transition that holds wins: any-state ones come before the state's own, each in
    /// list order. Reordering either list can therefore change which one is taken.
    /// </summary>
    private AnimatorTransition? FindTransition(AnimatorLayer layer, AnimatorState state, double before, double now)
    {
        // Indexed loops: enumerating the read-only lists would allocate every frame.
        var any = layer.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == state && !t.CanTransitionToSelf) continue;
            if (Holds(t, state, before, now)) return t;
        }
        var own = state.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (Holds(own[i], state, before, now)) return own[i];
        }
        return null;
    }

    /// <summary>
    /// The exit time and every condition must hold. A transition with neither holds at once.
    /// </summary>
    private bool Holds(AnimatorTransition t, AnimatorState source, double before, double now)
    {
        if (t.HasExitTime)
        {
            double e = t.ExitTime;
            if (source.IsLooping && e < 1.0)
            {
                // Open for the rest of each pass after the exit time; a long step that jumps over it still counts.
                var fraction = now - Math.Floor(now);
                // Counts exit points passed in the step. With exit time 0.75 and a step from 0.7
                // to 1.1, the fraction is only 0.1, but the floors go from -1 to 0, so the exit
                // point was crossed.
                var crossed = Math.Floor(now - e) > Math.Floor(before - e);
                if (fraction < e && !crossed) return false;
            }
            else if (now < e)
            {
                return false;
            }
        }
        for (var ci = 0; ci < t.Conditions.Count; ci++)
        {
            var c = t.Conditions[ci];
            var i = _bound!.IndexOfParameter(c.Parameter);
            // A condition on an unknown parameter can never hold, so it blocks its transition.
            if (i < 0) return false;
            var v = _values[i];
            var ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => (int)v == (int)c.Threshold,
                _ => (int)v != (int)c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Generation is not raised here: this runs as the last act of StepLayer, so no later part of
    /// the layer's step could act on old values.
    /// </summary>
    private void Begin(LayerState ls, AnimatorTransition t)
    {
        // Only the transition taken uses up its triggers. Those named by transitions that did not
        // hold stay set for a later step.
        for (var ci = 0; ci < t.Conditions.Count; ci++)
        {
            var c = t.Conditions[ci];
            var i = _bound!.IndexOfParameter(c.Parameter);
            if (i >= 0 && _bound.Parameters[i].Type == AnimatorParameterType.Trigger) _values[i] = 0f;
        }
        var destination = t.Destination;
        // Offset is a share of the destination's length: 0.25 of a 2 second state starts it at 0.5
        // seconds.
        var start = t.Offset * destination.Length;
        if (t.Duration <= 0f)
        {
            ls.Current = destination;
            ls.Time = start;
            ls.Fresh = true;
            ls.Next = null;
            return;
        }
        ls.Next = destination;
        ls.NextTime = start;
        ls.NextFresh = true;
        ls.Elapsed = 0f;
        ls.Duration = t.Duration;
    }

    /// <summary>
    /// Fires the events of the state's clip whose times lie in (from, to] (or [from, to] when the
    /// state has just begun), once for every pass of a looping clip, in time order.
    /// </summary>
    private void FireEvents(LayerState ls, int generation, AnimatorState state, double from, double to, bool includeStart)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0) return;
        // Without movement there is nothing new to fire, except on entry, when an event exactly at
        // the start still counts.
        if (to == from && !includeStart) return;
        var events = clip.Events;
        double len = clip.Length;
        var forward = to >= from;
        var lo = forward ? from : to;
        var hi = forward ? to : from;

        // One pass, so event times compare directly with the clock. A looping clip of no length
        // also comes here, which keeps the divisions below from dividing by zero.
        if (!state.IsLooping || len <= 0.0)
        {
            if (forward)
            {
                for (var i = 0; i < events.Count; i++)
                {
                    if (!Raise(ls, generation, events[i], lo, hi, includeStart, true)) return;
                }
            }
            else
            {
                // Backward play walks the list from its end. Both directions follow list order, so
                // time order depends on Events being sorted by time.
                for (var i = events.Count - 1; i >= 0; i--)
                {
                    if (!Raise(ls, generation, events[i], lo, hi, includeStart, false)) return;
                }
            }
            return;
        }

        var firstPass = Math.Floor(lo / len);
        var lastPass = Math.Floor(hi / len);
        if (lastPass - firstPass > MaxPassesPerStep)
        {
            // Keeps the passes nearest to where the step ends and drops the earlier ones: a step
            // from pass 0 to pass 1000 begins at 744.
            if (forward) firstPass = lastPass - MaxPassesPerStep;
            else lastPass = firstPass + MaxPassesPerStep;
        }
        if (forward)
        {
            for (var k = firstPass; k <= lastPass; k++)
            {
                for (var i = 0; i < events.Count; i++)
                {
                    // Shifts the range into the time of pass k. For a 2 second clip and the range
                    // 1.5 to 4.5, an event at 0.5 is outside in pass 0 but inside in passes 1 and
                    // 2, matching clock times 2.5 and 4.5.
                    if (!Raise(ls, generation, events[i], lo - k * len, hi - k * len, includeStart, true)) return;
                }
            }
        }
        else
        {
            for (var k = lastPass; k >= firstPass; k--)
            {
                for (var i = events.Count - 1; i >= 0; i--)
                {
                    if (!Raise(ls, generation, events[i], lo - k * len, hi - k * len, includeStart, false)) return;
                }
            }
        }
    }

    /// <summary>Raises the event when it lies in the range; false when the step must stop (the animator was redirected or destroyed).</summary>
    private bool Raise(LayerState ls, int generation, AnimationEvent e, double lo, double hi, bool includeStart, bool forward)
    {
        // One end of the range is open so that an event exactly on the border of two steps fires
        // in one of them, not in both.
        double at = e.Time;
        // Forward steps own (lo, hi]; backward steps own [lo, hi). The starting point counts on entry.
        var inside = forward
            ? (at > lo || (includeStart && at == lo)) && at <= hi
            : at >= lo && (at < hi || (includeStart && at == hi));
        if (!inside) return true;
        EventFired?.Invoke(e);
        // Content names the method: only ones meant to be called by name are reached, and a refusal is told once.
        NamedCalls.Send(Object, e.Method, e.Argument, out var refused);
        if (refused != null && (_refusedEvents ??= new HashSet<string>(StringComparer.Ordinal)).Add(e.Method))
            Log.Warning($"Animation event of '{Object.Name}' calls {refused}.", Object);
        // Checked after the handlers have run, since any of them may have called Play, disabled
        // the object or destroyed it.
        return ls.Generation == generation && !IsDestroyed && !Object.IsDestroyed;
    }

    // ---------------------------------------------------------------- pose

    private void ApplyPose()
    {
        if (_bound == null || _bindings.Count == 0) return;
        // A new stamp makes old entries of _acc invalid without clearing the array. Stamps start
        // at 0 and are raised before use, so fresh arrays match nothing.
        _frameStamp++;
        for (var li = 0; li < _layers.Length; li++)
        {
            var ls = _layers[li];
            if (ls.Current == null) continue;
            // Layer 0 is the base and counts fully. Later layers are laid over it in order, and
            // one without weight is skipped.
            var weight = li == 0 ? 1f : _layerWeights[li];
            if (weight <= 0f) continue;

            _layerStamp++;
            var a = ls.Current;
            var aMap = SampleInto(a, ls.Time, _aStamp);
            int[]? bMap = null;
            if (ls.Next != null)
            {
                // The share of the incoming state: 0.1 seconds into a fade of 0.4 gives 0.25.
                var w = ls.Duration > 0f ? Math.Clamp(ls.Elapsed / ls.Duration, 0f, 1f) : 1f;
                bMap = BlendIn(ls.Next, ls.NextTime, w);
                if (aMap != null)
                {
                    foreach (var b in aMap)
                    {
                        // Properties that only the outgoing clip animates fade towards their rest
                        // value. Those the incoming clip also has were already blended by BlendIn
                        // and must not be blended again.
                        if (b >= 0 && _bStamp[b] != _layerStamp) _layerValue[b] = Blend(_bindings[b].Kind, _layerValue[b], _bindings[b].Rest, w);
                    }
                }
            }
            // For a binding in both maps _layerValue already holds the mixed result, so the first
            // merge takes it and the second skips it.
            Merge(aMap, weight);
            Merge(bMap, weight);
        }

        for (var b = 0; b < _bindings.Count; b++)
        {
            // A property that no contributing clip touched in this pass is not written, so it
            // keeps its present value and other code may drive it.
            if (_accStamp[b] == _frameStamp) _bindings[b].Write(_acc[b]);
        }
    }

    /// <summary>
    /// Writes the clip's values for this layer and marks them. Null, for a state without a clip or
    /// with an unmapped one, means it adds nothing to the pose.
    /// </summary>
    private int[]? SampleInto(AnimatorState state, double time, int[] stamp)
    {
        var clip = state.Clip;
        if (clip == null || !_clipBindings.TryGetValue(clip, out var map)) return null;
        var t = ClipTime(state, time);
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            // The map was sized when the clip was bound, so a change to its tracks must come with
            // a new controller Version to keep the two in step.
            var b = map[i];
            if (b < 0) continue;
            _layerValue[b] = tracks[i].Sample(t);
            stamp[b] = _layerStamp;
        }
        return map;
    }

    private int[]? BlendIn(AnimatorState state, double time, float w)
    {
        var clip = state.Clip;
        if (clip == null || !_clipBindings.TryGetValue(clip, out var map)) return null;
        var t = ClipTime(state, time);
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var b = map[i];
            if (b < 0) continue;
            var binding = _bindings[b];
            // Starts from the outgoing state's value where it has one, otherwise from rest, so a
            // property only the incoming clip animates fades in from rest.
            var from = _aStamp[b] == _layerStamp ? _layerValue[b] : binding.Rest;
            _layerValue[b] = Blend(binding.Kind, from, tracks[i].Sample(t), w);
            _bStamp[b] = _layerStamp;
        }
        return map;
    }

    private void Merge(int[]? map, float weight)
    {
        if (map == null) return;
        foreach (var b in map)
        {
            // Merging twice would count the weight twice: 10 over 0 at weight 0.5 gives 5, and a
            // second merge would give 7.5.
            if (b < 0 || _mergeStamp[b] == _layerStamp) continue;
            _mergeStamp[b] = _layerStamp;
            var value = _layerValue[b];
            if (weight < 1f)
            {
                // A partial layer blends over what the layers below produced, or over rest if none
                // of them touched the property.
                var below = _accStamp[b] == _frameStamp ? _acc[b] : _bindings[b].Rest;
                value = Blend(_bindings[b].Kind, below, value, weight);
            }
            _acc[b] = value;
            _accStamp[b] = _frameStamp;
        }
    }

    /// <summary>
    /// Turns the growing clock into a time within the clip. Looping wraps, so for a length of 2, 5
    /// becomes 1 and -0.5 becomes 1.5; otherwise the clock is clamped and the pose holds at either
    /// end.
    /// </summary>
    private static float ClipTime(AnimatorState state, double time)
    {
        double len = state.Clip?.Length ?? 0f;
        if (len <= 0.0) return 0f;
        if (state.IsLooping)
        {
            var t = time % len;
            if (t < 0) t += len;
            return (float)t;
        }
        return (float)Math.Clamp(time, 0.0, len);
    }

    /// <summary>
    /// Rotations are interpolated as quaternions, since mixing their four numbers as plain vectors
    /// would not keep unit length.
    /// </summary>
    private static Vector4 Blend(BindingKind kind, Vector4 a, Vector4 b, float w) => kind switch
    {
        BindingKind.Rotation => AnimationTrack.ToVector(Quaternion.Slerp(AnimationTrack.ToQuaternion(a), AnimationTrack.ToQuaternion(b), w)),
        // The incoming value shows as soon as it has any weight.
        BindingKind.Active => w > 0f ? b : a,
        _ => Vector4.Lerp(a, b, w),
    };

    // ---------------------------------------------------------------- binding

    private void EnsureBound()
    {
        // The usual way out, cheap enough for each call. Anything past this line discards
        // parameter values, set layer weights and playing states, so set them after changing a
        // controller, not before.
        if (Controller == _bound && (Controller == null || Controller.Version == _boundVersion)) return;
        _bound = Controller;
        _boundVersion = Controller?.Version ?? -1;
        _clipBindings.Clear();
        if (_bound == null)
        {
            _values = [];
            _layers = [];
            _layerWeights = [];
            return;
        }

        if (_bound.CheckedVersion != _bound.Version)
        {
            // Once per controller change, not once per animator sharing it.
            _bound.CheckedVersion = _bound.Version;
            foreach (var problem in _bound.Validate()) Log.Warning($"controller '{_bound.Name}': {problem}", Object);
        }
        // Triggers start unset whatever default the controller gives them.
        _values = _bound.Parameters.Select(p => p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue).ToArray();
        _layers = _bound.Layers.Select(l => new LayerState(l) { Current = l.DefaultState, Fresh = true }).ToArray();
        _layerWeights = _bound.Layers.Select(l => Math.Clamp(l.Weight, 0f, 1f)).ToArray();

        foreach (var clip in _bound.Clips())
        {
            var map = new int[clip.Tracks.Count];
            for (var i = 0; i < map.Length; i++) map[i] = Bind(clip.Tracks[i], clip);
            _clipBindings[clip] = map;
        }
        // The list only grows, so indexes kept by older bindings stay valid while the arrays are
        // made to its new size.
        var n = _bindings.Count;
        _acc = new Vector4[n];
        _layerValue = new Vector4[n];
        _accStamp = new int[n];
        _aStamp = new int[n];
        _bStamp = new int[n];
        _mergeStamp = new int[n];
        _frameStamp = 0;
        _layerStamp = 0;
    }

    /// <summary>
    /// Finds or makes the binding for a track and returns its index, or -1 after a warning. A
    /// failure is not remembered, so an object added later is found at the next rebind, but not
    /// before.
    /// </summary>
    private int Bind(AnimationTrack track, AnimationClip clip)
    {
        var kind = track.Property switch
        {
            TrackProperty.Position => BindingKind.Position,
            TrackProperty.Rotation or TrackProperty.EulerRotation => BindingKind.Rotation,
            TrackProperty.Scale => BindingKind.Scale,
            TrackProperty.Active => BindingKind.Active,
            TrackProperty.MaterialFloat => BindingKind.Float,
            _ => BindingKind.Color,
        };
        // Tracks with the same key share one binding, so layers and fades blend the same property.
        // Euler and quaternion rotation tracks count as one kind for this reason.
        var key = track.Path + "\n" + kind + "\n" + track.MaterialProperty;
        if (_bindingByKey.TryGetValue(key, out var existing)) return existing.Index;

        var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
        if (target == null)
        {
            Warn("b:" + track.Path, $"clip '{clip.Name}' animates '{track.Path}', which is not under this object");
            return -1;
        }
        Material? material = null;
        if (kind is BindingKind.Float or BindingKind.Color)
        {
            material = target.Object.GetComponent<MeshRenderer>()?.OwnMaterial;
            if (material == null)
            {
                Warn("m:" + track.Path, $"clip '{clip.Name}' animates material property '{track.MaterialProperty}' of '{(track.Path.Length == 0 ? Name : track.Path)}', which has no mesh renderer with a material");
                return -1;
            }
        }
        var binding = new Binding(_bindings.Count, kind, target, material, track.MaterialProperty);
        _bindingByKey[key] = binding;
        _bindings.Add(binding);
        return binding.Index;
    }

    private void Warn(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message, Object);
    }

    private enum BindingKind { Position, Rotation, Scale, Active, Float, Color }

    /// <summary>One animated property of one object, with the value it had before any clip touched it.</summary>
    private sealed class Binding
    {
        public Binding(int index, BindingKind kind, Transform target, Material? material, string? property)
        {
            Index = index;
            Kind = kind;
            Target = target;
            Material = material;
            Property = property;
            // Read when the binding is made, before any pose is written through it. Fades and
            // partial layers use this value where no clip gives one.
            Rest = kind switch
            {
                BindingKind.Position => new Vector4(target.LocalPosition, 0f),
                BindingKind.Rotation => AnimationTrack.ToVector(target.LocalRotation),
                BindingKind.Scale => new Vector4(target.LocalScale, 0f),
                BindingKind.Active => new Vector4(target.Object.ActiveSelf ? 1f : 0f, 0f, 0f, 0f),
                BindingKind.Float => new Vector4(material!.GetFloat(property!), 0f, 0f, 0f),
                _ => material!.GetColor(property!).ToVector4(),
            };
        }

        public int Index { get; }
        public BindingKind Kind { get; }
        public Transform Target { get; }
        public Material? Material { get; }
        public string? Property { get; }
        public Vector4 Rest { get; }

        public void Write(Vector4 v)
        {
            // The target may have been destroyed after binding, as bindings are not removed; such
            // a write is skipped.
            if (Target.Object.IsDestroyed) return;
            switch (Kind)
            {
                case BindingKind.Position: Target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case BindingKind.Rotation: Target.LocalRotation = AnimationTrack.ToQuaternion(v); break;
                case BindingKind.Scale: Target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                // Rest stores the flag as 1 or 0, and a sampled value of 0.5 or more counts as
                // active.
                case BindingKind.Active: Target.Object.SetActive(v.X >= 0.5f); break;
                case BindingKind.Float: Material!.SetFloat(Property!, v.X); break;
                default: Material!.SetColor(Property!, Color.FromVector4(v)); break;
            }
        }
    }

    /// <summary>
    /// Playback of one layer. Time and NextTime are seconds that keep growing over passes, held as
    /// double so that small steps still count after long play. The Next fields, Elapsed and
    /// Duration have meaning only while Next is not null.
    /// </summary>
    private sealed class LayerState(AnimatorLayer layer)
    {
        public AnimatorLayer Layer { get; } = layer;
        public AnimatorState? Current;
        public double Time;
        public bool Fresh;
        public AnimatorState? Next;
        public double NextTime;
        public bool NextFresh;
        public float Elapsed;
        public float Duration;
        /// <summary>Bumped when code redirects the layer, so a step in progress stops.</summary>
        public int Generation;
    }
}
