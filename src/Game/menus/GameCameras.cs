using LittlePlanets.Engine;

namespace LittlePlanets.Game;

/// <summary>Finds the main camera of one runtime (tests and tools run several side by side).</summary>
internal static class GameCameras
{
    /// <summary>The enabled camera tagged "MainCamera" in this runtime, else its first camera by depth; null when it has none.</summary>
    public static Camera? MainOf(Runtime? runtime)
    {
        if (runtime == null) return Camera.Main;
        Camera? first = null;
        foreach (var c in Camera.AllCameras)
        {
            if (c.IsDestroyed || c.Object.Scene?.Runtime != runtime) continue;
            if (c.Object.CompareTag("MainCamera")) return c;
            first ??= c;
        }
        return first;
    }
}
