namespace LittlePlanets.Game.Core;

/// <summary>The planet's rotation as the level sees it: one lock flag, written by whoever asks last.</summary>
public interface IRotationLock
{
    bool LockRotation { get; set; }
}
