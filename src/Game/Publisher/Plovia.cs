using LittlePlanets.Engine;
namespace LittlePlanets.Game.Publisher;

/// <summary>
/// The game's door to the publisher's service. On the desktop there is no service: this
/// stand-in logs what would be sent and finishes advertisements at once.
/// </summary>
public static class Plovia
{
    /// <summary>The placement of the advertisement shown before a preview level.</summary>
    public const string NextLevelAdPlacement = "{plovia:ad.nextlevel}";

    /// <summary>An analytics event for the publisher; fire and forget.</summary>
    public static void LogEvent(string type, int int1, int int2, int int3, string string1, string string2, string string3) =>
        Log.Info($"Plovia: LogEvent({type},{int1},{int2},{int3},{string1},{string2},{string3})");

    /// <summary>Lets the service ask for a store review when it sees fit; the answer means nothing to the game.</summary>
    public static bool RequestReviewIfRelevant()
    {
        Log.Info("Plovia: RequestReviewIfRelevant() (when on mobile platform)");
        return true;
    }

    /// <summary>Shows the advertisement of a placement and calls <paramref name="complete"/> once it is over (here: at once).</summary>
    public static void ShowAd(string tag, Action? complete)
    {
        Log.Info($"Plovia: ShowAd({tag})");
        complete?.Invoke();
    }
}
