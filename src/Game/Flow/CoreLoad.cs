using LittlePlanets.Engine;
namespace LittlePlanets.Game.Flow;

/// <summary>Base of every scene root's loader: arrival, leave, win and destroy transitions.</summary>
public class CoreLoad : Component
{
    /// <summary>Raised just before the loader's scene root is destroyed.</summary>
    public event Action<CoreLoad>? onCoreDestoryAction;
    /// <summary>Raised when the arrival transition is complete.</summary>
    public event Action<CoreLoad>? onCoreLoadActionComplete;

    /// <summary>Plays the arrival transition; the base does nothing.</summary>
    public virtual void LoadAction() { }

    /// <summary>Plays the leave transition and then destroys; the base destroys at once.</summary>
    public virtual void UnloadAction() => DestroyAction();

    /// <summary>Plays the level-won transition; the base does nothing.</summary>
    public virtual void LevelWinAction() { }

    public virtual void DestroyAction()
    {
        dispatchDestoryEvent();
        Runtime.Destroy(Object);
    }

    public void dispatchDestoryEvent() => onCoreDestoryAction?.Invoke(this);
    public void dispatchLoadActionCompleteEvent() => onCoreLoadActionComplete?.Invoke(this);
}
