using System.Collections;

namespace LittlePlanets.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the steps you need; the runtime only calls
/// per-frame, late and fixed steps on types that override them.
/// Order: OnCreate (object first active) → OnEnable → OnStart (before the first update, after
/// every object of the same load was created) → OnUpdate / OnLateUpdate / OnFixedUpdate →
/// OnDisable → OnDestroyed.
/// Public fields and fields marked <see cref="SerializedAttribute"/> are scene data: the scene
/// loader fills them and copies made from templates carry them over.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Object { get; private set; } = null!;
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;
    public string Tag => Object.Tag;
    public Runtime Runtime => Object?.Scene?.Runtime ?? Runtime.Current ?? throw new InvalidOperationException($"'{Object?.Name}' is not in a running scene.");
    public GameTime Time => Runtime.Time;

    internal TypeInfoCache TypeData = null!;
    internal bool LifeCreated;
    internal bool LifeStarted;
    internal bool LifeStartQueued;
    internal bool LifeEnabled;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal int FixedSlot = -1;
    internal int UpdateRun;
    internal int LateRun;
    internal int FixedRun;

    /// <summary>True once destroyed; its destroy step runs at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled flag; a disabled component gets no steps (messages still reach it).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.Scene?.Runtime?.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, not destroyed, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object != null && !Object.IsDestroyed && Object.ActiveInHierarchy;

    internal void Attach(SceneObject owner)
    {
        Object = owner;
        TypeData = TypeInfoCache.Get(GetType());
    }

    /// <summary>Sets the flag without steps, for copies that are not alive yet.</summary>
    internal void SetEnabledQuietly(bool value) => _enabled = value;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDestroyed() { }

    public bool CompareTag(string tag) => Object.CompareTag(tag);
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => Object.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Object.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class => Object.GetComponentsInParent<T>(includeInactive);
    public void SendMessage(string method, object? argument = null) => Messages.Send(Object, method, argument);

    /// <summary>Starts a timed routine owned by this component; it stops when the component is destroyed or its object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    public override string ToString() => $"{Object?.Name}({GetType().Name})";
}

/// <summary>Runs steps of components with a lower order first; the default is 0. Also orders creation and start within one load.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Marks a non-public field as scene data: the scene loader may set it and template copies carry it.
/// Public fields are scene data without it; mark one <see cref="NonSerializedAttribute"/> to leave it out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;
