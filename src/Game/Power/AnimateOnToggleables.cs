/*
 * Lights child toggleables in list order as a tween runs from 0 to 1, and switches them together
 * through SetAll. On gathers the list and starts the tween, whose updates move _lastIndex forward
 * so that each pass handles only the newly due entries.
 */
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Power;

/// <summary>Switches the toggleables under it on one after another along an ease-in-out curve, and all off at once.</summary>
public class AnimateOnToggleables : ToggleGlow
{
    public float duration = 2f;

    private readonly List<Toggleable> _allToggleables = new();
    private int _lastIndex;

    public override void On()
    {
        _isOn = true;
        // A tween still running would go on advancing _lastIndex over the list rebuilt below.
        Runtime.Tweens.Stop(Object);
        _lastIndex = 0;
        GatherToggleables();
        Runtime.Tweens.Value(Object, 0f, 1f, OnTweenUpdate).Over(duration).Easing(Ease.InOutSine).Named(Object.Name);
    }

    public void OnTweenUpdate(float param)
    {
        var count = _allToggleables.Count;
        // With 5 toggleables, param 0.5 gives 2, so indices 0 and 1 are on; param 1 gives 5.
        var a = Math.Clamp((int)(count * param), 0, count);
        for (var i = _lastIndex; i < a; i++)
        {
            var t = _allToggleables[i];
            if (t != null && !t.IsDestroyed) t.On();
        }
        _lastIndex = a;
    }

    public override void Off()
    {
        _isOn = false;
        Runtime.Tweens.Stop(Object);
        TurnAllOff();
    }

    protected override void OnDisable()
    {
        if (Object.Scene?.Runtime == null) return;
        Runtime.Tweens.Stop(Object);
        TurnAllOff();
    }

    public void TurnAllOff() => SetAll(false);

    public void TurnAllOn() => SetAll(true);

    private void SetAll(bool on)
    {
        GatherToggleables();
        foreach (var t in _allToggleables) t.SetOn(on);
    }

    private void GatherToggleables()
    {
        _allToggleables.Clear();
        Object.GetComponentsInChildren(includeInactive: true, _allToggleables);
        // Left in, SetAll would call SetOn on this component too.
        _allToggleables.Remove(this);
    }
}
