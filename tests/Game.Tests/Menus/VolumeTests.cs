/*
 * Checks that the pause menu's sliders and mute buttons change the saved volumes and the icons to
 * match. Open builds a world, stores a music volume if one is given, then adds the menu and opens
 * it. The tests read the save file back from disk, so a volume held only in memory would not pass.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Menus;
namespace LittlePlanets.Game.Tests.Menus;

public sealed class VolumeTests : IDisposable
{
    private MenuWorld? _world;

    public void Dispose() => _world?.Dispose();

    private MenuWorld Open(float? savedMusic = null)
    {
        // The menu is left out at first because it takes up the saved volume when it starts; a
        // value stored afterwards would come too late.
        _world = new MenuWorld(withMenu: false);
        if (savedMusic is { } v) _world.Data.UpdateMusic(v);
        _world.AddMenu();
        _world.Host.RunFrame();
        var menu = _world.Runtime.FindObjectOfType<GameMenu>()!;
        menu.pauseClick();
        _world.RunSeconds(0.2);
        return _world;
    }

    private static GameMenu MenuOf(MenuWorld w) => w.Runtime.FindObjectOfType<GameMenu>()!;

    private static string IconOf(MenuWorld w, string button) =>
        MenuOf(w).Object.Find(button + "/Icon")!.GetComponent<Sprite>()!.Icon;

    [Fact]
    public void DraggingASliderSavesTheVolumeAtOnce()
    {
        var w = Open();
        var slider = MenuOf(w).Object.Find("Column/SFXSlider")!.GetComponent<Slider>()!;
        // Start and end are the track's ends on screen, so a point 0.25 of the way along stands
        // for a volume of 0.25.
        var (start, end, _) = slider.Track(slider.ScreenRect, slider.ScreenScale);
        w.Host.Drag(Vector2.Lerp(start, end, 0.8f), Vector2.Lerp(start, end, 0.25f), frames: 4);

        Assert.Equal(0.25f, w.ReadSave().SFXVolume, 2);
        Assert.Equal(0.8f, w.ReadSave().MusicVolume, 2);
        Assert.Equal(ArtIcons.Sound, IconOf(w, "Column/SFXButton"));

        // Let go 40 px beyond the low end, the slider must stop at exactly 0, the only value that
        // shows the off icon.
        w.Host.Drag(Vector2.Lerp(start, end, 0.25f), start - new Vector2(40, 0), frames: 4);
        Assert.Equal(0f, w.ReadSave().SFXVolume);
        Assert.Equal(ArtIcons.SoundOff, IconOf(w, "Column/SFXButton"));
    }

    [Theory]
    [InlineData(0.8f, 0.8f)]
    [InlineData(0f, 0.5f)]
    public void TheMuteButtonSilencesAndRestoresTheVolumeSavedWhenTheMenuStarted(float saved, float restored)
    {
        var w = Open(saved);
        var menu = MenuOf(w);

        // With 0 saved the menu opens already muted, so the single toggle below must unmute, and
        // it falls back to 0.5.
        if (saved > 0f)
        {
            w.Tap("Column/MusicButton");
            Assert.Equal(0f, w.ReadSave().MusicVolume);
            Assert.Equal(ArtIcons.MusicOff, IconOf(w, "Column/MusicButton"));
        }
        menu.ToggleMusic();
        Assert.Equal(restored, w.ReadSave().MusicVolume, 4);
        Assert.Equal(restored, menu.MusicSlider!.Value, 4);
        Assert.Equal(ArtIcons.Music, IconOf(w, "Column/MusicButton"));
    }

    [Theory]
    [InlineData(0f, ArtIcons.MusicOff)]
    [InlineData(0.001f, ArtIcons.Music)]
    [InlineData(1f, ArtIcons.Music)]
    public void OnlyAVolumeOfExactlyZeroShowsTheOffIcon(float volume, string icon)
    {
        var w = Open(volume);
        Assert.Equal(icon, IconOf(w, "Column/MusicButton"));
    }
}
