using LittlePlanets.Engine;
namespace LittlePlanets.Game.Flow;

/// <summary>Told by a movie scene when its movie is over; the base does nothing.</summary>
public class OnMovieFinished : Component
{
    public virtual void MovieFinishedCallback() { }
}
