namespace LittlePlanets.Game.Power;

/// <summary>Something with an on and off state that power switches.</summary>
public interface IToggleable
{
    bool isOn { get; }
    void On();
    void Off();
    void Toggle();
    void SetOn(bool on);
}

public delegate void PowerSourceEvent();

/// <summary>Marks a source that moves (a car): devices that need a fixed socket treat it as none.</summary>
public interface IMovingHolder { }
