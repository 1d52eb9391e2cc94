namespace LittlePlanets.Engine;

/// <summary>Hooks through which widgets ask for their sounds; the audio wiring of each runtime fills them in.</summary>
public static class UiSounds
{
    /// <summary>Called with the widget's object when a button or toggle of the current runtime is activated.</summary>
    public static Action<SceneObject>? Click
    {
        get => Runtime.Current?.Singleton<Hooks>()?.Click;
        set
        {
            if (Runtime.Current is { } runtime) runtime.SingletonOrNew<Hooks>().Click = value;
        }
    }

    private sealed class Hooks
    {
        public Action<SceneObject>? Click;
    }

    internal static void PlayClick(SceneObject source)
    {
        try
        {
            (source.Runtime ?? Runtime.Current)?.Singleton<Hooks>()?.Click?.Invoke(source);
        }
        catch (Exception e)
        {
            Log.Error($"UI click sound failed: {e}", source);
        }
    }
}
