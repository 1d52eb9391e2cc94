namespace LittlePlanets.Engine;

/// <summary>Hooks through which widgets ask for their sounds; the audio wiring fills them in.</summary>
public static class UiSounds
{
    /// <summary>Called with the widget's object when a button or toggle is activated.</summary>
    public static Action<SceneObject>? Click;

    internal static void PlayClick(SceneObject source)
    {
        try
        {
            Click?.Invoke(source);
        }
        catch (Exception e)
        {
            Log.Error($"UI click sound failed: {e}", source);
        }
    }
}
