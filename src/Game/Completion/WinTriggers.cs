using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Completion;

/// <summary>
/// Fires clean-up triggers when the level is won: every one under its object, or the ones the
/// scene data lists (a planet whose regions' triggers must not fire a second time on the win).
/// </summary>
public sealed class CallCleanUpTriggerInChildren : Component
{
    public CleanUpTrigger?[] allEventTriggers = [];

    private LevelManager? _level;
    private bool _listed;

    protected override void OnCreate() => _listed = allEventTriggers.Length > 0;

    protected override void OnEnable()
    {
        if (!_listed) allEventTriggers = GetComponentsInChildren<CleanUpTrigger>().ToArray();
        _level = LiveLevel.Of(Runtime);
        if (_level != null) _level.onLevelWin += OnLevelWin;
    }

    protected override void OnDisable()
    {
        if (_level != null) _level.onLevelWin -= OnLevelWin;
        _level = null;
    }

    public void OnLevelWin()
    {
        foreach (var trigger in allEventTriggers)
        {
            if (trigger is { IsDestroyed: false }) trigger.TriggerCleanUp();
        }
    }
}

/// <summary>Plays a sound on the level's win.</summary>
public sealed class PlayLevelWinSound : Component
{
    /// <summary>The name of the audio event.</summary>
    [Names(NameKind.AudioEvent)] public string WinSound = "";

    private LevelManager? _level;

    protected override void OnEnable()
    {
        _level = LiveLevel.Of(Runtime);
        if (_level != null) _level.onLevelWin += OnLevelWin;
    }

    protected override void OnDisable()
    {
        if (_level != null) _level.onLevelWin -= OnLevelWin;
        _level = null;
    }

    public void OnLevelWin() => new AudioEventReference { Name = WinSound }.Post(Object);
}
