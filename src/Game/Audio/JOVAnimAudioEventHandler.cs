using LittlePlanets.Engine;
namespace LittlePlanets.Game.Audio;

/// <summary>Posts sound events that animation clips name from their event tracks.</summary>
public sealed class JOVAnimAudioEventHandler : Component
{
    public void TriggerAudioEvent(string InEventName) => new AudioEventReference { Name = InEventName }.Post(Object);
}
