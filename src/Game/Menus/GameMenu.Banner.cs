using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Menus;

// The in-game menu's answer to a win: a short "Planet cleaned" banner with the level's name,
// gone again before the next planet's button shows.
public partial class GameMenu
{
    /// <summary>Seconds after the win before the banner shows.</summary>
    public const float BannerDelay = 0.25f;
    /// <summary>Seconds the banner stays fully shown.</summary>
    public const float BannerHold = 1.8f;
    public const float BannerFade = 0.35f;

    /// <summary>The banner (with a <see cref="UiGroup"/> it fades by); inactive until a win.</summary>
    public SceneObject? WinBanner;
    /// <summary>The level's name on the banner.</summary>
    public Label? WinBannerName;
    public AudioEventReference WinBannerSound = new();

    private LevelManager? _watchedLevel;
    private Routine? _banner;

    /// <summary>The banner is on screen (fading in, shown or fading out).</summary>
    public bool IsBannerShown => WinBanner is { ActiveSelf: true };

    // Follows whichever level is being played, including one opened without a scene change.
    private void WatchLevelWin()
    {
        var level = LevelManager.Inst is { IsDestroyed: false } l && l.Object.Scene?.Runtime == Runtime ? l : null;
        if (level == _watchedLevel) return;
        if (_watchedLevel != null) _watchedLevel.onLevelWin -= ShowWinBanner;
        _watchedLevel = level;
        if (level != null) level.onLevelWin += ShowWinBanner;
        // A banner of the level left behind goes with it.
        StopRoutine(_banner);
        _banner = null;
        WinBanner?.SetActive(false);
    }

    private void StopWatchingLevelWin()
    {
        if (_watchedLevel != null) _watchedLevel.onLevelWin -= ShowWinBanner;
        _watchedLevel = null;
    }

    /// <summary>Shows the banner for the level just won.</summary>
    public void ShowWinBanner()
    {
        if (WinBanner == null || IsDestroyed) return;
        if (WinBannerName != null) WinBannerName.Text = LevelDisplayName();
        StopRoutine(_banner);
        _banner = StartRoutine(Banner());
    }

    private IEnumerator Banner()
    {
        var banner = WinBanner!;
        var group = banner.GetComponent<UiGroup>() ?? banner.AddComponent<UiGroup>();
        group.Alpha = 0f;
        yield return new WaitRealSeconds(BannerDelay);
        banner.SetActive(true);
        banner.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        var tweens = Runtime.Tweens;
        tweens.Fade(group, 1f).Over(BannerFade).IgnoringTimeScale();
        tweens.Scale(banner, Vector3.One).Over(BannerFade * 1.4f).Easing(Ease.OutBack).IgnoringTimeScale();
        WinBannerSound.Post(Object);
        yield return new WaitRealSeconds(BannerFade + BannerHold);
        tweens.Fade(group, 0f).Over(BannerFade).IgnoringTimeScale();
        yield return new WaitRealSeconds(BannerFade);
        banner.SetActive(false);
        _banner = null;
    }

    /// <summary>The display name of the level being played, from the catalogue; its scene name without an entry.</summary>
    private static string LevelDisplayName()
    {
        var name = SceneManager.CurrentSceneLevelFileName;
        var entry = name == null ? null : DataManager.Inst?.FindLevelDataByName(name);
        return entry?.LevelDisplayName ?? name ?? "";
    }
}
