using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// A smoking carbon source. Once a carbon-capture unit has been set in its socket the smoke stops
/// and an energy cube grows beside the unit over a second; the grown cube goes to the hero when he
/// stands here with a free hand. It grows one cube only, and the unit may be taken on afterwards.
/// </summary>
public class CarbonSourceNode : UseItemNode
{
    public static readonly Vector3 CubeLocalPosition = new(0f, 0.4f, 0.5f);

    public Template? EnergyCubePrefab;
    public ParticleEmitter? SmokeParticles;
    public bool plugged;
    public EnergyCube? MyCube;
    /// <summary>Growth of the cube, 0 to 1; −1 before anything was used here.</summary>
    public float cubepwr = -1f;
    /// <summary>The cube once grown, until the hero takes it.</summary>
    public EnergyCube? GrownCube;
    public EventEffects CubeGrownEffects = new();

    private ItemHolder? _holder;
    private Player? _playerHere;

    protected override void OnCreate()
    {
        base.OnCreate();
        UseItemType = ItemType.CarbonCapture;
    }

    protected override void OnStart()
    {
        base.OnStart();
        _holder = GetComponent<ItemHolder>();
        if (MyCube == null && EnergyCubePrefab != null)
            MyCube = Runtime.Instantiate(EnergyCubePrefab, Transform)?.GetComponent<EnergyCube>();
        if (MyCube == null)
        {
            Log.Warning($"'{Object.Name}' has no energy cube to grow", Object);
            return;
        }
        var t = MyCube.Transform;
        t.SetParent(Transform, keepWorldPose: false);
        t.LocalScale = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalPosition = CubeLocalPosition;
    }

    public override void PlayerOnNode(Player PlayerInst)
    {
        base.PlayerOnNode(PlayerInst);
        _playerHere = PlayerInst;
        HandOverCube();
    }

    public override void PlayerUsedItem(Player player)
    {
        base.PlayerUsedItem(player);
        Plug();
    }

    private void Plug()
    {
        if (CurrentItem != null)
        {
            var t = CurrentItem.Transform;
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }
        CurrentItem = null;
        plugged = true;
        if (cubepwr < 0f) cubepwr = 0f;
        if (SmokeParticles != null) SmokeParticles.EmissionRate = 0f;
        RaisePlayerUsedItem();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!plugged && _holder?.Item is CarbonCapture unit && !unit.isAttachedToPlayer && unit.IsItemPlaced())
        {
            CurrentItem = unit;
            if (_playerHere != null) PlayerUsedItem(_playerHere);
            else Plug();
        }
        if (MyCube == null || MyCube.IsDestroyed) return;
        if (plugged)
        {
            cubepwr += Time.DeltaTime;
            if (cubepwr > 1f)
            {
                cubepwr = 1f;
                MyCube.Transform.LocalScale = Vector3.One;
                GrownCube = MyCube;
                CurrentItem = MyCube;
                MyCube = null;
                CubeGrownEffects.TriggerEventEffects(Object, null);
                HandOverCube();
                return;
            }
        }
        var s = cubepwr <= 0f ? 0f : cubepwr;
        MyCube.Transform.LocalScale = new Vector3(s);
    }

    /// <summary>The grown cube goes into the hero's hands if he stands here with its hand free.</summary>
    private void HandOverCube()
    {
        var cube = GrownCube;
        var player = _playerHere;
        if (cube == null || cube.IsDestroyed || player == null || player.IsDestroyed) return;
        if (player.PlayerState != ePlayerState.IDLE || player.CurrentNodeStoppedAt() != this || !player.CanPickupItem(cube)) return;
        GrownCube = null;
        CurrentItem = null;
        cube.ItemPickedUp = true;
        player.GiveItem(cube);
        cube.PlayItemPickupTriggeredEffects();
    }
}
