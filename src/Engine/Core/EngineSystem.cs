namespace LittlePlanets.Engine;

/// <summary>
/// A service stepped by the runtime at fixed points of the frame (physics, animation, tweens,
/// particles, audio, input). Override only the hooks you need.
/// </summary>
public abstract class EngineSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>Lower runs first within a hook.</summary>
    public virtual int Order => 0;

    /// <summary>Step 1: read input.</summary>
    protected internal virtual void OnInput() { }
    /// <summary>Step 2, once per fixed step, before fixed-step components.</summary>
    protected internal virtual void OnFixedStep() { }
    /// <summary>Step 6: animation and tweens.</summary>
    protected internal virtual void OnAnimate() { }
    /// <summary>Step 8: particles and other post-late work.</summary>
    protected internal virtual void OnAfterLate() { }
    /// <summary>Step 11, after destroys: scene activation, audio mixing and housekeeping.</summary>
    protected internal virtual void OnFrameEnd() { }
    /// <summary>An object (and each object below it) is leaving the runtime.</summary>
    protected internal virtual void OnObjectDestroyed(SceneObject obj) { }
    /// <summary>An object's components were disabled or re-enabled by an active-flag change.</summary>
    protected internal virtual void OnObjectActiveChanged(SceneObject obj, bool active) { }
    /// <summary>A scene joined the runtime; its objects have had their creation and enable steps.</summary>
    protected internal virtual void OnSceneLoaded(Scene scene) { }
    /// <summary>A scene left the runtime; its objects are destroyed.</summary>
    protected internal virtual void OnSceneUnloaded(Scene scene) { }
    protected internal virtual void OnShutdown() { }
}
