using LittlePlanets.Engine;
namespace LittlePlanets.Game.Power;

/// <summary>A plain on/off state; the base of the components that show power.</summary>
public class Toggleable : Component, IToggleable
{
    protected bool _isOn;

    public virtual bool isOn => _isOn;

    public virtual void On() => _isOn = true;

    public virtual void Off() => _isOn = false;

    public virtual void SetOn(bool on)
    {
        if (on) On();
        else Off();
    }

    public virtual void Toggle() => SetOn(!isOn);
}
