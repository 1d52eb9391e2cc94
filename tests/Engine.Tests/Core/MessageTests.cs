/*
 * Checks how a method name sent to a scene object finds its receivers among the object's
 * components, and up or down the tree. Small private components record what they were called with,
 * and Live puts them on one object in an attached scene. The tests then send messages and compare
 * the records.
 */
namespace LittlePlanets.Engine.Tests.Core;

public sealed class MessageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Tapped : Component
    {
        public readonly List<object?> Got = new();
        public void OnTap(string where) => Got.Add(where);
    }

    private sealed class TappedWithoutArgument : Component
    {
        public int Count;
        public void OnTap() => Count++;
    }

    private sealed class Deaf : Component;

    private sealed class Failing : Component
    {
        public void OnTap(string _) => throw new InvalidOperationException("no");
    }

    /// <summary>
    /// The components go on in the given order and before the scene is attached; the object
    /// returned is already live in the host's runtime.
    /// </summary>
    private SceneObject Live(params Component[] comps)
    {
        var scene = new Scene("S");
        var o = scene.Add(new SceneObject("Target"));
        foreach (var c in comps) o.AddComponent(c);
        _host.Runtime.AttachScene(scene);
        return o;
    }

    [Fact]
    public void A_message_reaches_every_component_that_has_the_method_disabled_or_not_even_past_a_failing_one()
    {
        var first = new Tapped();
        var failing = new Failing();
        var bare = new TappedWithoutArgument();
        var disabled = new Tapped { Enabled = false };
        var o = Live(first, new Deaf(), failing, bare, disabled);

        o.SendMessage("OnTap", "here");
        // An int does not fit OnTap(string), so those receivers are called with null instead of
        // being skipped. The method without a parameter takes both messages, hence the count of 2.
        o.SendMessage("OnTap", 42);

        Assert.Equal(["here", null], first.Got);
        Assert.Equal(2, bare.Count);
        Assert.Equal(["here", null], disabled.Got);
        Assert.True(Messages.HasReceiver(o, "OnTap"));
    }

    [Fact]
    public void A_message_nobody_handles_or_sent_to_an_inactive_object_is_dropped_silently()
    {
        var tapped = new Tapped();
        var o = Live(new Deaf(), tapped);
        var logged = 0;
        void Count(LogLevel l, string m, SceneObject? s) => logged++;
        // The log event is static and outlives the test, so the handler must come off again in the
        // finally block.
        Log.Written += Count;
        try
        {
            o.SendMessage("OnNothing", 1);
            o.SetActive(false);
            o.SendMessage("OnTap", "hidden");
            Messages.Send(null, "OnTap");
        }
        finally
        {
            Log.Written -= Count;
        }
        Assert.Empty(tapped.Got);
        Assert.Equal(0, logged);
        Assert.False(Messages.HasReceiver(o, "OnNothing"));
    }

    [Fact]
    public void Broadcast_and_upward_sends_walk_the_tree()
    {
        var parent = Live(new Tapped());
        var child = new SceneObject("Child");
        child.AddComponent(new Tapped());
        child.Transform.SetParent(parent.Transform);

        // The upward send starts at the child itself and goes on to the parent; the broadcast
        // starts at the parent and goes down. Both objects therefore hear "up" and then "down".
        child.SendMessageUpwards("OnTap", "up");
        parent.BroadcastMessage("OnTap", "down");

        Assert.Equal(["up", "down"], parent.GetComponent<Tapped>()!.Got);
        Assert.Equal(["up", "down"], child.GetComponent<Tapped>()!.Got);
    }
}
