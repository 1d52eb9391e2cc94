using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Tests.Power;

/// <summary>A hero with four attachment points and a controller whose pick-up and put-down clips reach their grab moment halfway through.</summary>
internal sealed class HeroFixture
{
    public const string PickUp = "PickUp";
    public const string PutDown = "PutDown";

    private const string ControllerYaml = """
        parameters:
          IsCarrying1Hander: bool
          IsCarrying2Hander: bool
          PickUp: trigger
          PutDown: trigger
        clips:
          - name: PickUpClip
            length: 0.5
            events: [{ time: 0.25, method: AttachItemToCarryBone }]
          - name: PutDownClip
            length: 0.5
            events: [{ time: 0.25, method: AttachItemToHolder }]
        states:
          - name: Idle
            transitions:
              - { to: PickUpState, when: PickUp }
              - { to: PutDownState, when: PutDown }
          - name: PickUpState
            clip: PickUpClip
            transitions: [{ to: Idle, exitTime: 1 }]
          - name: PutDownState
            clip: PutDownClip
            transitions: [{ to: Idle, exitTime: 1 }]
        default: Idle
        """;

    private readonly PowerWorld _w;

    public HeroFixture(PowerWorld world)
    {
        _w = world;
        var teo = world.Add("Teo");
        Player = teo.AddComponent<Player>();
        Player.animator = teo.AddComponent<Animator>();
        Player.animator.Controller = AnimatorController.FromYaml(ControllerYaml, "HeroFixture.yaml");
        Player.leftHand = world.Add("LeftHand", teo).Transform;
        Player.rightHand = world.Add("RightHand", teo).Transform;
        Player.back = world.Add("Back", teo).Transform;
        Player.head = world.Add("HeadAttach", teo).Transform;
    }

    public Player Player { get; }
    public Animator Animator => Player.animator!;

    /// <summary>A node with a socket of the given kind, optionally with a power source and a model the device sits on.</summary>
    public ItemHolder Socket(string name, ItemType kind, bool powered = false, bool withVisual = false)
    {
        var node = _w.Add(name);
        // The probe comes first, so the source tells it rather than the node.
        if (powered) node.AddComponent<NodeProbe>();
        node.AddComponent<NavNode>();
        if (powered) node.AddComponent<PowerSource>();
        var holder = node.AddComponent<ItemHolder>();
        holder.PickupItemType = kind;
        if (withVisual)
        {
            var model = _w.Add(name + "Model", node);
            node.AddComponent<NodeVisualDescriptor>().VisualObject = model;
        }
        return holder;
    }

    /// <summary>A device lying in the holder, as scene data puts it there.</summary>
    public T Device<T>(string name, ItemHolder? holder, AttachmentBones bone = AttachmentBones.RightHand,
        HoldingType holding = HoldingType.OneHanded, string trigger = "") where T : ItemToCarry, new()
    {
        var o = _w.Add(name, holder?.Object);
        var item = new T { attachToBone = bone, holdingType = holding, pickupAnimTriggerName = trigger, placeAnimTriggerName = trigger == "" ? "" : PutDown };
        o.AddComponent(item);
        if (holder != null) holder.Item = item;
        return item;
    }

    /// <summary>Stands the hero on the node of <paramref name="holder"/> and lets him interact, as he does when he stops there.</summary>
    public void Visit(ItemHolder holder)
    {
        StandOn(holder);
        holder.StartItemInteract(Player);
    }

    public void StandOn(ItemHolder holder)
    {
        Player.CurrentPath.Clear();
        Player.CurrentPath.Add(holder.GetComponent<NavNode>()!);
    }

    public bool Carries(ItemToCarry item) => Player.ItemInventory.ContainsValue(item) && item.isAttachedToPlayer;
}
