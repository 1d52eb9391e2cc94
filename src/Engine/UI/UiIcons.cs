namespace LittlePlanets.Engine;

/// <summary>Names of the icons the desktop renderer draws in code. A sprite names one in <see cref="Sprite.Icon"/>.</summary>
public static class UiIcons
{
    public const string Pause = "pause";
    public const string Play = "play";
    public const string Lock = "lock";
    public const string Settings = "settings";
    public const string House = "house";
    /// <summary>The house lit up: a powered home.</summary>
    public const string HouseLit = "house_lit";
    public const string Hero = "hero";
    public const string Music = "music";
    public const string MusicOff = "music_off";
    public const string Sound = "sound";
    public const string SoundOff = "sound_off";
    /// <summary>The power symbol: on/off switches.</summary>
    public const string Power = "power";
    public const string ArrowLeft = "arrow_left";
    public const string ArrowRight = "arrow_right";
    public const string ArrowUp = "arrow_up";
    public const string ArrowDown = "arrow_down";
    public const string Back = "back";
    public const string Close = "close";
    public const string Star = "star";
    public const string Restart = "restart";
    public const string Home = "home";
    public const string Check = "check";
    public const string Info = "info";
    public const string Circle = "circle";
    // Devices and the things of the planet the tutorials name.
    public const string Battery = "battery";
    public const string Cube = "cube";
    public const string Turbine = "turbine";
    public const string Wind = "wind";
    public const string Fan = "fan";
    public const string Gate = "gate";

    public static readonly IReadOnlyList<string> All =
    [
        Pause, Play, Lock, Settings, House, HouseLit, Hero, Music, MusicOff, Sound, SoundOff, Power,
        ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Back, Close, Star, Restart, Home, Check, Info, Circle,
        Battery, Cube, Turbine, Wind, Fan, Gate,
    ];
}
