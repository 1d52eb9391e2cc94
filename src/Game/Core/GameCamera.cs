using LittlePlanets.Engine;
namespace LittlePlanets.Game.Core;

/// <summary>The main camera of one runtime (the camera list is shared by every runtime of the process).</summary>
public static class GameCamera
{
    public static Camera? Main(Runtime runtime) => Camera.MainOf(runtime);
}
