using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
namespace LittlePlanets.Game.Power;

/// <summary>
/// Lights the windows of a house (or the lamp of a street lamp) while its power source is on,
/// fading the glass and its glow in and out.
/// </summary>
public class ToggleWindowLights : ToggleGlow
{
    /// <summary>The house or lamp model.</summary>
    public SceneObject? Model;
    /// <summary>The part of the model that lights: "Windows" on houses, "Light" on street lamps.</summary>
    public string LightPart = "Windows";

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
        var windows = Model == null ? null : ArtKit.FindPart(Model, LightPart)?.Object;
        if (windows == null)
        {
            Log.Warning($"{Object.Name} has no '{LightPart}' part to light", Object);
            return;
        }
        Runtime.Tweens.Color(windows, ArtKit.WindowColor(lit)).Over(duration).Easing(Ease.OutExpo);
        Runtime.Tweens.Color(windows, ArtKit.WindowEmission(lit), "_Emission").Over(duration).Easing(Ease.OutExpo);
    }
}
