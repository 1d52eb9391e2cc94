using LittlePlanets.Engine;
using LittlePlanets.Game.Content;

namespace LittlePlanets.Game;

/// <summary>Lights the windows of a house model while its power source is on, fading the glass and its glow in and out.</summary>
public class ToggleWindowLights : ToggleGlow
{
    /// <summary>The house model; its "Windows" part is lit.</summary>
    public SceneObject? House;
    public string WindowsPart = "Windows";

    public override void On()
    {
        _isOn = true;
        Fade(true, TurnOnDuration);
    }

    public override void Off()
    {
        _isOn = false;
        Fade(false, TurnOffDuration);
    }

    private void Fade(bool lit, float duration)
    {
        var windows = House == null ? null : ArtKit.FindPart(House, WindowsPart)?.Object;
        if (windows == null)
        {
            Log.Warning($"{Object.Name} has no house windows ('{WindowsPart}') to light", Object);
            return;
        }
        Runtime.Tweens.Color(windows, ArtKit.WindowColor(lit)).Over(duration).Easing(Ease.OutExpo);
        Runtime.Tweens.Color(windows, ArtKit.WindowEmission(lit), "_Emission").Over(duration).Easing(Ease.OutExpo);
    }
}
