/*
 * Checks that taps and drags act on the right planet when a level holds two. The constructor adds
 * the second planet to a TestLevel but does not start it, so a test can still add components
 * before it calls Start with the node the hero begins on. Input goes in as host presses at
 * projected screen points, with a frame run after each step. The outcome is read from the hero,
 * from LevelManager and from the planets' rotations.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Input;
using LittlePlanets.Game.Rotation;
namespace LittlePlanets.Game.Tests.Core;

/// <summary>
/// A level of two planets, one above the other, joined by a pair of teleport pads: the upper one
/// holds the puzzle, taps and drags reach both through the touch manager, as in the game.
/// </summary>
public sealed class TwinPlanetTests : IDisposable
{
    private readonly TestLevel _level = new();
    private readonly SceneObject _south;
    private readonly NavNode _a;
    private readonly DoorTeleportNode _padN;
    private readonly DoorTeleportNode _padS;
    private readonly NavNode _b;

    public TwinPlanetTests()
    {
        _level.Manager.AddComponent<TouchEventManager>();
        _a = _level.AddOnSurface("A", 0, -20);
        _padN = _level.Add<DoorTeleportNode>("PadN", TestLevel.Surface(0, 20));
        TestLevel.Chain(_a, _padN);
        _level.World.AddComponent<NavigatePlayer>();
        // The planet moves only after its nodes are placed: they are set out around the origin and
        // ride along as its descendants. Centres at y 6 and -6 with radius 5 leave a gap of 2
        // between the spheres.
        _level.World.Transform.Position = new Vector3(0, 6, 0);

        _south = new SceneObject("South") { Tag = "World" };
        _south.Transform.SetParent(_level.Root.Transform);
        _south.AddComponent<SphereCollider>().Radius = TestLevel.Radius;
        _south.AddComponent<NavigatePlayer>();
        var nodes = new SceneObject("Nodes");
        nodes.Transform.SetParent(_south.Transform);
        _padS = SouthNode<DoorTeleportNode>(nodes, "PadS", TestLevel.Surface(0, 20));
        _b = SouthNode<NavNode>(nodes, "B", TestLevel.Surface(0, -20));
        TestLevel.Chain(_padS, _b);
        _south.Transform.Position = new Vector3(0, -6, 0);

        // Each pad needs both its twin and the planet that twin stands on: PadN leads to PadS and
        // so names South, and PadS names the upper planet.
        _padN.targetDoorNode = _padS;
        _padN.exitWorldTarget = _south;
        _padS.targetDoorNode = _padN;
        _padS.exitWorldTarget = _level.World;
    }

    public void Dispose() => _level.Dispose();

    /// <summary>
    /// Takes its parent as an argument because TestLevel.Add parents only to the first planet's
    /// node holder. Position is in world space, so South must still be at the origin here.
    /// </summary>
    private static T SouthNode<T>(SceneObject parent, string name, Vector3 position) where T : NavNode, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        o.Transform.Position = position;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Projects the node when called, so the planet must already be where the tap should land.
    /// Press and release each get their own frame, so that neither is lost in the other.
    /// </summary>
    private void Tap(NavNode node)
    {
        var p = _level.ScreenPoint(node.Transform.Position);
        _level.Host.Press(p);
        _level.Frames(1);
        _level.Host.Release();
        _level.Frames(1);
    }

    [Fact]
    public void A_tap_on_the_second_planet_walks_Teo_there_once_a_pad_has_carried_him_across()
    {
        _level.Start(_a);
        Assert.Same(_level.World, _level.Hero.World);

        Tap(_padN);
        // Waits for CanMove as well as the new parent, so that the next tap is not sent while he
        // still cannot walk.
        Assert.True(_level.Host.RunUntil(() => _level.Hero.Transform.Parent == _padS.Transform && _level.Hero.CanMove(), TimeSpan.FromSeconds(30)),
            "the pad never brought him up on its twin");
        Assert.Same(_south, _level.Hero.World);

        Tap(_b);
        _level.WalkToEnd();
        Assert.Same(_b, _level.Hero.CurrentNodeStoppedAt());
        Assert.Same(_b.Transform, _level.Hero.Transform.Parent);
        Assert.Same(_south, LevelManager.WorldOf(_level.Hero.Transform));
    }

    [Fact]
    public void Teo_starts_on_the_planet_of_the_starting_node_even_when_it_is_not_the_puzzles()
    {
        // The puzzle component sits on the upper planet while B is on South, so taking the
        // puzzle's planet as his would fail here.
        _level.Start(_b);
        Assert.Same(_south, _level.Hero.World);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_turns_only_the_planet_under_the_finger(bool onSouth)
    {
        var north = _level.World.AddComponent<ArcballRotation>();
        var south = _south.AddComponent<ArcballRotation>();
        _level.Start(_a);
        // Read after Start, so a turn made while the level is assembled does not count as part of
        // the drag.
        var northBefore = _level.World.Transform.Rotation;
        var southBefore = _south.Transform.Rotation;

        var centre = _level.ScreenPoint((onSouth ? _south : _level.World).Transform.Position);
        _level.Host.Press(centre);
        _level.Frames(1);
        // Ten steps of 15 pixels, a frame each, make a sideways drag of 150 pixels instead of one
        // jump.
        for (var i = 1; i <= 10; i++)
        {
            _level.Host.Move(centre + new Vector2(15 * i, 0));
            _level.Frames(1);
        }
        _level.Host.Release();
        _level.Frames(1);

        var turned = onSouth ? _south : _level.World;
        var still = onSouth ? _level.World : _south;
        Assert.NotEqual(onSouth ? southBefore : northBefore, turned.Transform.Rotation);
        Assert.Equal(onSouth ? northBefore : southBefore, still.Transform.Rotation);
        // This reads the planet that was not dragged: it must hold no spin that would turn it in
        // later frames.
        Assert.Equal(0f, (onSouth ? north : south).AngularSpeed);
    }
}
