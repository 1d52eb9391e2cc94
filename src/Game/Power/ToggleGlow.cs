using System.Collections;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Power;

/// <summary>
/// Fades glow objects in when its power source comes on and out when it goes off. Each glow object
/// fades alone (never its children); its renderers are switched off once faded out.
/// </summary>
public class ToggleGlow : Toggleable
{
    public SceneObject?[] GlowGameObjects = [];
    public float TurnOnDuration = 0.75f;
    public float TurnOffDuration = 0.25f;

    private readonly List<MeshRenderer> _renderers = new();

    protected override void OnStart()
    {
        var source = GetComponentInParent<PowerSource>(includeInactive: true);
        if (source != null) source.AddGlowObject(this);
        else Log.Warning("Cannot find power source for " + Object.Name + " Are you sure this object needs a ToggleGlow script?", Object);
        SetGlowRenderersEnabled(false);
    }

    public override void On()
    {
        _isOn = true;
        Fade(1f, TurnOnDuration);
    }

    public override void Off()
    {
        _isOn = false;
        Fade(0f, TurnOffDuration);
        // A later On() does not cancel this: a quick off-on leaves the glow hidden until the next switch.
        if (Object.ActiveInHierarchy) StartRoutine(DisableAfter(TurnOffDuration));
    }

    private IEnumerator DisableAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        SetGlowRenderersEnabled(false);
    }

    private void Fade(float alpha, float duration)
    {
        foreach (var glow in GlowGameObjects)
        {
            if (glow == null)
            {
                Log.Warning("The gameobject " + Object.Name + " contains a Toggle Glow script with a null glow object in it!!!!", Object);
                return;
            }
            var material = glow.GetComponent<MeshRenderer>()?.Material;
            if (material == null || !material.HasProperty("_Color"))
            {
                Log.Info(glow.Name + "'s shader does not have a _Color property", glow);
                continue;
            }
            if (alpha > 0f) SetRenderersEnabled(glow, true);
            Runtime.Tweens.Fade(glow, alpha).Over(duration).Easing(Ease.OutExpo);
        }
    }

    private void SetGlowRenderersEnabled(bool enabled)
    {
        foreach (var glow in GlowGameObjects)
        {
            if (glow != null) SetRenderersEnabled(glow, enabled);
        }
    }

    private void SetRenderersEnabled(SceneObject glow, bool enabled)
    {
        _renderers.Clear();
        glow.GetComponents(_renderers);
        foreach (var r in _renderers) r.Enabled = enabled;
    }
}
