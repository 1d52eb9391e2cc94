using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// A carried spear with a folding solar panel. Set on a socket with a power source it unfolds, turns
/// its panel to the sun, asks the rays to pulse and the sun's edge to show; it powers the socket
/// only while it stands in the rays (its <see cref="SolarSpearPowerSource"/>).
/// </summary>
public class SolarSpear : ItemToCarry
{
    public const string PlacedBool = "isPlaced";

    /// <summary>The spear starts the level unfolded.</summary>
    public bool ShowDeployedSolarPanel;
    /// <summary>The turning panel, found among <see cref="solarPanel"/>'s children at start.</summary>
    public SolarPanelFollowSun? _panelFollowSun;
    public SceneObject? solarPanel;
    /// <summary>Particles shown while the spear's source is on.</summary>
    public SceneObject? absorbingFX;
    /// <summary>Shown while the spear stands on a power source.</summary>
    public SceneObject? sparksFX;
    /// <summary>Shown while carried.</summary>
    public SceneObject? glintFX;
    /// <summary>Shown while carried.</summary>
    public SceneObject? glowFX;
    /// <summary>The sun edge to ask for; the scene's first when unset.</summary>
    public SunEdge? sunEdge;
    /// <summary>Placed effects on a socket without a power source.</summary>
    public EventEffects itemPlacedOnRegularNode = new();
    /// <summary>Powered effects of the second and later power-ups of one placement.</summary>
    public EventEffects powerUpRegular = new();
    /// <summary>Kept for the level designers; nothing reads it.</summary>
    public List<GenericPoweredNode?> TimeSensitivePowerUps = new();
    /// <summary>Power-ups since the spear was last picked up.</summary>
    public int PoweredChain;

    public override ItemType GetItemType() => ItemType.SolarPanel;

    public override void ItemName() => Object.Name = "SolarSpear";

    protected override void OnStart()
    {
        base.OnStart();
        _panelFollowSun ??= solarPanel?.GetComponentInChildren<SolarPanelFollowSun>(includeInactive: true);
        if (_panelFollowSun != null) _panelFollowSun.Enabled = false;
        sunEdge ??= Runtime.FindObjectOfType<SunEdge>();
        if (ShowDeployedSolarPanel) OnPlacedOnPowerSource();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        sunEdge?.RemoveSunEdgeRequest(Object);
    }

    /// <summary>Unfolds: sparks, the panel turning to the sun, the rays inviting and the sun's edge shown.</summary>
    public void OnPlacedOnPowerSource()
    {
        sparksFX?.SetActive(true);
        glintFX?.SetActive(false);
        glowFX?.SetActive(false);
        itemAnimator?.SetBool(PlacedBool, true);
        if (_panelFollowSun != null) _panelFollowSun.Enabled = true;
        SetSunState(SunStates.Inviting);
        sunEdge?.RequestSunEdge(Object);
    }

    public override void PlayItemPlacedEffects()
    {
        if (StandsOnPowerSource()) base.PlayItemPlacedEffects();
        else Play(itemPlacedOnRegularNode);
    }

    public override void OnAttachItemToHolder()
    {
        base.OnAttachItemToHolder();
        if (StandsOnPowerSource()) OnPlacedOnPowerSource();
        else OnNodePowerOff();
    }

    public override void OnTriggerPickup(Player player)
    {
        base.OnTriggerPickup(player);
        itemAnimator?.SetBool(PlacedBool, false);
        if (_panelFollowSun != null) _panelFollowSun.Enabled = false;
        sunEdge?.RemoveSunEdgeRequest(Object);
        PoweredChain = 0;
    }

    public override void OnAttachItemToPlayer(Player player)
    {
        base.OnAttachItemToPlayer(player);
        if (!ItemPickedUp) return;
        powerUpRegular.DisableEventParticles();
        ItemPoweredEffects.DisableEventParticles();
        sparksFX?.SetActive(false);
        absorbingFX?.SetActive(false);
        glintFX?.SetActive(true);
        glowFX?.SetActive(true);
        SetSunState(SunStates.Default);
    }

    public override void OnNodePowerOn()
    {
        SetAbsorbing(true);
        absorbingFX?.SetActive(true);
        base.OnNodePowerOn();
    }

    public override void OnNodePowerOff()
    {
        base.OnNodePowerOff();
        // The light already drawn in finishes its way; no more comes.
        SetAbsorbing(false);
        powerUpRegular.DisableEventParticles();
        ItemPoweredEffects.DisableEventParticles();
    }

    /// <summary>The first power-up of a placement plays the main effects, later ones the regular ones.</summary>
    public override void PlayItemPoweredEffects()
    {
        if (PoweredAudioPlayed) return;
        Play(PoweredChain == 0 ? ItemPoweredEffects : powerUpRegular);
        PoweredAudioPlayed = true;
        PoweredChain++;
    }

    /// <summary>A power source on the spear's parent or further up: the socket feeds the network.</summary>
    internal bool StandsOnPowerSource() => StandsOnPowerSource(this);

    internal static bool StandsOnPowerSource(Component item) =>
        item.Transform.Parent?.Object.GetComponentInParent<PowerSource>(includeInactive: true) != null;

    private void SetAbsorbing(bool emitting)
    {
        if (absorbingFX == null) return;
        foreach (var emitter in absorbingFX.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) emitter.EmissionEnabled = emitting;
    }

    private void SetSunState(SunStates state)
    {
        if (Object.Scene != null) SunRayStates.Find(Runtime)?.SetSunState(state);
    }
}
