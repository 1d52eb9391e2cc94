using LittlePlanets.Engine;

namespace LittlePlanets.Game;

/// <summary>The main camera of one runtime (the camera list is shared by every runtime of the process).</summary>
public static class GameCamera
{
    public static Camera? Main(Runtime runtime)
    {
        var main = Camera.Main;
        if (main != null && main.Object.Scene?.Runtime == runtime) return main;
        Camera? first = null;
        foreach (var c in Camera.AllCameras)
        {
            if (c.Object.Scene?.Runtime != runtime) continue;
            if (c.Object.CompareTag("MainCamera")) return c;
            first ??= c;
        }
        return first;
    }
}
