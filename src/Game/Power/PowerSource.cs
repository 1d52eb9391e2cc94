using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Power;

/// <summary>
/// A node of the level's power network. A source that is on passes power to its outputs; it stays
/// on while any input remains or until it is switched off directly. A switch changes
/// <see cref="IsPowered"/> at once; its effects (the node, the events, the outputs, the glows)
/// follow after <see cref="powerOnDelay"/>, so power visibly travels along a chain.
/// </summary>
/// <remarks>
/// Sources start before the devices that lie in their holders (execution order), so a device placed
/// in the scene data connects to a source whose input list is already fresh.
/// </remarks>
[ExecutionOrder(-20)]
public class PowerSource : Component, IConnectable
{
    public bool startPowered;
    /// <summary>Seconds between a switch and its effects, for both on and off.</summary>
    public float powerOnDelay;
    public List<PowerSource> powerOutputs = new();

    private List<PowerSource> _powerInputs = new();
    private bool _isPowered;
    private IPoweredNode? _powerNode;
    private readonly List<ToggleGlow> _glowingObjects = new();

    /// <summary>The pending on or off routine, at most one.</summary>
    protected Routine? PowerCoroutine;

    public event PowerSourceEvent? OnPowerSourceOn;
    public event PowerSourceEvent? OnPowerSourceOff;

    public bool IsPowered => _isPowered;

    /// <summary>Sources currently powering this one.</summary>
    public IReadOnlyList<PowerSource> PowerInputs => _powerInputs;

    public IReadOnlyList<ToggleGlow> GlowingObjects => _glowingObjects;

    public int GetPowerInputCount() => _powerInputs.Count;

    public bool HasAnyPowerOutputs() => powerOutputs.Count > 0;

    // ---------------------------------------------------------------- connections

    public virtual void AddConnection(IConnectable connection)
    {
        if (connection is PowerSource source) AddOutput(source);
    }

    public virtual void RemoveConnection(IConnectable connection)
    {
        if (connection is PowerSource source) RemoveOutput(source);
    }

    public virtual bool Contains(IConnectable connection) => connection is PowerSource source && powerOutputs.Contains(source);

    // ---------------------------------------------------------------- start

    protected override void OnStart()
    {
        _powerInputs = new List<PowerSource>();
        _powerNode = GetComponent<IPoweredNode>();
        // A source that starts powered is its own input, so losing other inputs never switches it off.
        if (startPowered) TurnOnPower(this);
    }

    // ---------------------------------------------------------------- switching

    public virtual void TurnOnPower(PowerSource input)
    {
        AddInput(input);
        if (_isPowered) return;
        _isPowered = true;
        SetPowerOnWithDelay(powerOnDelay, input);
    }

    public virtual void TurnOffPower()
    {
        if (!_isPowered) return;
        _isPowered = false;
        SetPowerOffWithDelay(powerOnDelay);
    }

    public virtual void AddOutput(PowerSource source)
    {
        if (source == null || powerOutputs.Contains(source)) return;
        powerOutputs.Add(source);
        // Even while this source's own effects are pending, the new output is fed at once.
        if (_isPowered) source.TurnOnPower(this);
    }

    public virtual void AddGlowObject(ToggleGlow glow) => _glowingObjects.Add(glow);

    public virtual void RemoveOutput(PowerSource source)
    {
        if (source == null || !powerOutputs.Contains(source)) return;
        source.RemoveInput(this);
        powerOutputs.Remove(source);
    }

    public virtual void AddInput(PowerSource source)
    {
        if (!_powerInputs.Contains(source)) _powerInputs.Add(source);
    }

    public virtual void RemoveInput(PowerSource source)
    {
        _powerInputs.Remove(source);
        if (_powerInputs.Count == 0) TurnOffPower();
    }

    /// <summary>Drops an input without the empty-list switch-off, for sources that judge their inputs themselves.</summary>
    protected bool RemoveFromInputs(PowerSource source) => _powerInputs.Remove(source);

    /// <summary>The device carrying this source landed on a holder: feed the nearest source above it.</summary>
    public virtual void OnItemPlaced()
    {
        var parent = Transform.Parent;
        var holderSource = parent?.Object.GetComponentInParent<PowerSource>(includeInactive: true);
        if (holderSource != null) AddOutput(holderSource);
    }

    /// <summary>The device carrying this source was taken: every output loses it.</summary>
    public virtual void OnItemPickedUp()
    {
        while (powerOutputs.Count > 0) RemoveOutput(powerOutputs[0]);
    }

    public virtual void OnPoweredOn() { }

    public virtual void OnPoweredOff() { }

    public virtual void ActivateGlowObjects()
    {
        for (var i = 0; i < _glowingObjects.Count; i++) _glowingObjects[i].On();
    }

    public virtual void DeactivateGlowObjects()
    {
        for (var i = 0; i < _glowingObjects.Count; i++) _glowingObjects[i].Off();
    }

    public virtual void SetPowerOffWithDelay(float delay) => StartPowerRoutine(PowerOffRoutine(delay));

    public virtual void SetPowerOnWithDelay(float delay, PowerSource input) => StartPowerRoutine(PowerOnRoutine(delay));

    public virtual void TurnOffAllOutputs()
    {
        for (var i = 0; i < powerOutputs.Count; i++) powerOutputs[i].TurnOffPower();
    }

    public virtual void TurnOnAllOutputs(PowerSource sourceInput)
    {
        for (var i = 0; i < powerOutputs.Count; i++) powerOutputs[i].TurnOnPower(sourceInput);
    }

    // ---------------------------------------------------------------- routines

    private IEnumerator PowerOnRoutine(float delay)
    {
        // Effects never run inside the call that made the switch, even with no delay.
        yield return null;
        if (delay > 0f) yield return new WaitSeconds(delay);
        _powerNode?.PowerNode(true);
        OnPowerSourceOn?.Invoke();
        OnPoweredOn();
        TurnOnAllOutputs(this);
        ActivateGlowObjects();
        ForgetPowerRoutine();
    }

    private IEnumerator PowerOffRoutine(float delay)
    {
        yield return null;
        if (delay > 0f) yield return new WaitSeconds(delay);
        // The outputs stay in the list; this source only stops being their input.
        var count = powerOutputs.Count;
        for (var i = 0; i < count && i < powerOutputs.Count; i++) powerOutputs[i].RemoveInput(this);
        _powerNode?.PowerNode(false);
        OnPowerSourceOff?.Invoke();
        OnPoweredOff();
        DeactivateGlowObjects();
        ForgetPowerRoutine();
    }

    private void StartPowerRoutine(IEnumerator body)
    {
        StopPowerRoutine();
        if (!Object.ActiveInHierarchy || IsDestroyed) return;
        PowerCoroutine = StartRoutine(body);
    }

    private void StopPowerRoutine()
    {
        if (PowerCoroutine == null) return;
        PowerCoroutine.Stop();
        ForgetPowerRoutine();
    }

    private void ForgetPowerRoutine() => PowerCoroutine = null;
}
