namespace LittlePlanets.Game.Flow;

/// <summary>
/// The points where an analytics service can be attached: scene loads, level wins and the first
/// start. Nothing leaves the game; a service would build each table below and hand it to
/// <see cref="SendAnalyticsEvent"/>.
/// </summary>
public static class AnalyticsIntegration
{
    /// <summary>Called once by the scene manager when it is created.</summary>
    public static void InitAnalytics() { }

    /// <summary>At the start of every scene load; table: "SceneName".</summary>
    public static void SendLoadSceneEvent(string SceneName) { }

    /// <summary>When a level is won; table: "SceneName", "FirstTime", "PlayThrough" (the number of progress resets).</summary>
    public static void SendLevelCompleteEvent(string SceneName, bool FirstTime, int PlayThrough) { }

    /// <summary>When no save file exists yet; table: "IsFirstBoot" = true.</summary>
    public static void SendFirstBootEvent() { }

    /// <summary>The send step.</summary>
    public static void SendAnalyticsEvent(string EventName, IReadOnlyDictionary<string, object> EventDictionary) { }
}
