/*
 * While enabled, listens for the level manager's win event, then fires the win trigger and
 * disables the player component.
 */
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Core;

/// <summary>Teo's win pose: when the level is won he celebrates and takes no more steps.</summary>
public class PlayerWinAnimation : Component
{
    public const string WinTrigger = "levelWin";

    /// <summary>
    /// Remembered so that OnDisable unsubscribes from the instance OnEnable subscribed to, even if
    /// LevelManager.Inst has changed.
    /// </summary>
    private LevelManager? _levelManager;

    protected override void OnEnable()
    {
        _levelManager = LevelManager.Inst;
        if (_levelManager != null) _levelManager.onLevelWin += OnLevelWin;
    }

    protected override void OnDisable()
    {
        if (_levelManager != null) _levelManager.onLevelWin -= OnLevelWin;
        _levelManager = null;
    }

    private void OnLevelWin()
    {
        var player = GetComponent<Player>();
        // Without a player, or when its animator is null, the children are searched, inactive ones
        // included.
        var animator = player?.animator ?? GetComponentInChildren<Animator>(includeInactive: true);
        animator?.SetTrigger(WinTrigger);
        if (player != null) player.Enabled = false;
    }
}
