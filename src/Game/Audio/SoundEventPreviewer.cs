using LittlePlanets.Engine;
namespace LittlePlanets.Game.Audio;

/// <summary>Plays one event on demand, for trying sounds in place.</summary>
public sealed class SoundEventPreviewer : Component
{
    public AudioEventReference EventToPreview = new();

    public void PreviewEvent() => EventToPreview.Post(Object);
}
