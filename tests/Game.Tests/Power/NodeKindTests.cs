/*
 * Covers nodes that react to power, to editing or to a used device: a door opened by its source,
 * device nodes that take over another node's kind and links, and an animation started by an item
 * node. The door test runs time forward because power arrives after a delay. The other two act
 * through direct calls and check straight after them. Each test builds its objects in its own
 * world, which is disposed afterwards.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Tests.Power;

public sealed class NodeKindTests : IDisposable
{
    private readonly PowerWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_door_source_asks_its_door_to_open_while_powered_after_its_delay()
    {
        var feed = _w.Source("Feed");
        var gate = _w.Add("Gate");
        var door = gate.AddComponent<DoorNode>();
        var source = gate.AddComponent(new DoorPowerSource { powerOnDelay = 0.5f });
        feed.powerOutputs.Add((PowerSource)source);
        _w.Frame();

        feed.TurnOnPower(feed);
        // 0.3 s is short of the door source's 0.5 s delay, and the further 0.4 s brings the total
        // to 0.7 s, past it. Closing is delayed too, hence the 0.8 s run after the switch-off.
        _w.Run(0.3f);
        Assert.False(door.RequestedOpenState);
        _w.Run(0.4f);
        Assert.True(door.RequestedOpenState);

        feed.TurnOffPower();
        _w.Run(0.8f);
        Assert.False(door.RequestedOpenState);
    }

    /// <summary>
    /// Both nodes start as WindTurbine. A source of the same sort turns them into Battery, while a
    /// plain NavNode has no kind to give and leaves them alone, though its links are taken over in
    /// both rows.
    /// </summary>
    [Theory]
    [InlineData(true, ItemType.Battery)]
    [InlineData(false, ItemType.WindTurbine)]
    public void Device_nodes_take_the_kind_of_a_node_of_their_own_sort_with_its_links(bool sameSort, ItemType expected)
    {
        var next = _w.Add("Next").AddComponent<NavNode>();
        var copyOf = _w.Add("Other");
        var mine = _w.Add("Mine");
        var pickup = mine.AddComponent<ItemPickupNode>();
        pickup.PickupItemType = ItemType.WindTurbine;
        var use = _w.Add("Use").AddComponent<UseItemNode>();
        use.UseItemType = ItemType.WindTurbine;
        NavNode other;
        if (sameSort)
        {
            other = copyOf.AddComponent(new ItemPickupNode { PickupItemType = ItemType.Battery }) as NavNode ?? throw new InvalidOperationException();
            var otherUse = _w.Add("OtherUse").AddComponent(new UseItemNode { UseItemType = ItemType.Battery }) as UseItemNode;
            use.UpdateFromOtherNode(otherUse!);
        }
        else
        {
            other = copyOf.AddComponent<NavNode>();
            use.UpdateFromOtherNode(other);
        }
        // The link has to exist before the pick-up node is updated, since that update is what
        // carries it over. The use node was updated earlier, and only its kind is checked.
        other.ConnectedNodes.Add(next);

        pickup.UpdateFromOtherNode(other);
        Assert.Equal(expected, pickup.PickupItemType);
        Assert.Equal(expected, use.UseItemType);
        Assert.Equal([next], pickup.ConnectedNodes);
    }

    [Fact]
    public void An_animation_plays_when_a_device_is_used_on_its_node_while_it_listens()
    {
        var node = _w.Add("Bin").AddComponent<DepositNode>();
        var source = node.Object.AddComponent<PowerSource>();
        var animator = _w.Add("Lid").AddComponent<Animator>();
        animator.Controller = AnimatorController.FromYaml("parameters: { Gulp: trigger }\nstates: [{ name: Idle }]\n", "lid.yaml");
        var player = new SceneObject("Teo").AddComponent<Player>();
        var listener = _w.Add("Listener");
        // The component is added while its object is inactive and starts listening when the object
        // is switched on, the counterpart of the switch-off tested at the end.
        listener.SetActive(false);
        var play = listener.AddComponent(new PlayAnimTriggerOnItemPlace { itemNode = node, animator = animator, triggerName = "Gulp" });
        listener.SetActive(true);
        _w.Frame();
        Assert.Same(source, node.PowerSource);

        var heard = 0;
        node.onPlayerOnNode += () => heard++;
        node.PlayerOnNode(player);
        // Stepping onto this node raises no onPlayerOnNode event; it is the use of a device that
        // counts.
        Assert.Equal(0, heard);

        node.PlayerUsedItem(player);
        Assert.True(animator.IsTriggerSet("Gulp"));

        // The Idle state has no transition that would consume the trigger, so it is cleared by
        // hand. Otherwise the last check would see the first use.
        animator.ResetTrigger("Gulp");
        listener.SetActive(false);
        node.PlayerUsedItem(player);
        Assert.False(animator.IsTriggerSet("Gulp"));
    }
}

/// <summary>A node kind that uses the hero's device and says so.</summary>
internal sealed class DepositNode : UseItemNode
{
    /// <summary>
    /// Raises the event and leaves the player's inventory alone, which is enough for listeners on
    /// the node.
    /// </summary>
    public override void PlayerUsedItem(Player player) => RaisePlayerUsedItem();
}
