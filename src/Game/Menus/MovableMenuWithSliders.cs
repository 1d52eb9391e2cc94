using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// A sliding menu with a music and a sound-effect slider bound to the saved volumes, on/off icons
/// on their buttons, and a button that restores the default volumes. It survives scene loads.
/// Every volume change is written to the save file at once.
/// </summary>
public class MovableMenuWithSliders : MovableMenu
{
    /// <summary>The volume the reset button restores.</summary>
    public const float DefaultVolume = 0.8f;

    /// <summary>Music button; its icon shows whether music is on.</summary>
    public Button? MusicOnBtn;
    public string MusicOnIcon = ArtIcons.Music;
    public string MusicOffIcon = ArtIcons.MusicOff;
    public Slider? MusicSlider;
    public Button? SFXOnBtn;
    public string SFXOnIcon = ArtIcons.Sound;
    public string SFXOffIcon = ArtIcons.SoundOff;
    public Slider? SFXSlider;
    /// <summary>Restores the default volumes; visible while a slider bar is open.</summary>
    public SceneObject? SoundReset;
    /// <summary>The music button may toggle its slider bar.</summary>
    public bool bMusicReady = true;
    /// <summary>The sound-effect button may toggle its slider bar.</summary>
    public bool bSFXReady = true;

    protected override void OnStart() => StartMenuWithSliders();

    protected void StartMenuWithSliders()
    {
        Runtime.KeepAcrossLoads(Object);
        StartMenu();
    }

    private static DataManager? Data
    {
        get
        {
            var data = DataManager.Inst;
            return data is { IsDestroyed: false } ? data : null;
        }
    }

    /// <summary>The sliders show the saved volumes (without writing them back).</summary>
    public void GetSliderValues()
    {
        var data = Data;
        if (data == null) return;
        MusicSlider?.SetValueWithoutNotify(data.GetMusicVolume());
        SFXSlider?.SetValueWithoutNotify(data.GetSFXVolume());
    }

    /// <summary>The sliders draw their own thumbs at their values; nothing to move.</summary>
    public void UpdateSliderPosition() { }

    /// <summary>The buttons show the off icon at a saved volume of exactly 0, else the on icon.</summary>
    public void GetData()
    {
        var data = Data;
        if (data == null) return;
        SetIcon(MusicOnBtn, data.GetMusicVolume() == 0f ? MusicOffIcon : MusicOnIcon);
        SetIcon(SFXOnBtn, data.GetSFXVolume() == 0f ? SFXOffIcon : SFXOnIcon);
    }

    private static void SetIcon(Button? button, string icon)
    {
        if (button == null) return;
        var sprite = button.GetComponent<Sprite>() ?? button.GetComponentInChildren<Sprite>(includeInactive: true);
        if (sprite != null) sprite.Icon = icon;
    }

    /// <summary>The music slider's change handler: saves the volume at once.</summary>
    public void UpdateMusic()
    {
        if (MusicSlider == null) return;
        Data?.UpdateMusic(MusicSlider.Value);
        GetData();
    }

    /// <summary>The effects slider's change handler: saves the volume at once.</summary>
    public void UpdateSFX()
    {
        if (SFXSlider == null) return;
        Data?.UpdateSFX(SFXSlider.Value);
        GetData();
    }

    public virtual void ToggleMusic()
    {
        if (!bMusicReady || MusicSlider == null) return;
        bMusicReady = false;
        var open = MusicSlider.Object.ActiveSelf;
        PlayUISound(!open);
        if (open) HideSliderBar(MusicSlider);
        else ShowSliderBar(MusicSlider);
    }

    public virtual void ToggleSFX()
    {
        if (!bSFXReady || SFXSlider == null) return;
        bSFXReady = false;
        var open = SFXSlider.Object.ActiveSelf;
        PlayUISound(!open);
        if (open) HideSliderBar(SFXSlider);
        else ShowSliderBar(SFXSlider);
    }

    public void ShowSliderBar(Slider OurSlider)
    {
        OurSlider.Object.SetActive(true);
        OurSlider.Transform.LocalScale = Vector3.One;
        OurSlider.Enabled = true;
        SetReady(OurSlider);
        SoundReset?.SetActive(true);
    }

    public void HideSliderBar(Slider OurSlider)
    {
        if (!OurSlider.Object.ActiveSelf) return;
        if (MusicSlider is { } m && !m.Object.ActiveSelf || SFXSlider is { } s && !s.Object.ActiveSelf) SoundReset?.SetActive(false);
        OurSlider.Enabled = false;
        OurSlider.Transform.LocalScale = Vector3.Zero;
        OurSlider.Object.SetActive(false);
        SetReady(OurSlider);
    }

    private void SetReady(Slider slider)
    {
        if (slider == MusicSlider) bMusicReady = true;
        else bSFXReady = true;
    }

    public void CloseSliders()
    {
        SoundReset?.SetActive(false);
        if (MusicSlider != null) HideSliderBar(MusicSlider);
        if (SFXSlider != null) HideSliderBar(SFXSlider);
    }

    /// <summary>The reset button: both volumes back to the default, saved at once.</summary>
    public void ResetAudioToDefault()
    {
        var data = Data;
        data?.UpdateMusic(DefaultVolume);
        data?.UpdateSFX(DefaultVolume);
        PlayBackSound();
        GetSliderValues();
        GetData();
    }

    public bool HaveOpenSliders() => MusicSlider is { } m && m.Object.ActiveSelf || SFXSlider is { } s && s.Object.ActiveSelf;

    protected override void OnDestroyed()
    {
        MusicOnBtn = null;
        MusicSlider = null;
        SFXOnBtn = null;
        SFXSlider = null;
        SoundReset = null;
        base.OnDestroyed();
    }
}
