namespace LittlePlanets.Game.Audio;

/// <summary>Tells sounds tied to a scene that it has begun to unload (the scene manager raises it).</summary>
public interface ISceneUnloadNotice
{
    event Action? onSceneUnLoadStarted;
}
