using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Creatures;
using LittlePlanets.Game.Platform;
using LittlePlanets.Game.Tests.Menus;
namespace LittlePlanets.Game.Tests.Levels;

/// <summary>
/// The life each planet holds, in its shipped level: a tap where a creature, herd animal or whimsy
/// prop stands on screen reaches it, and it stands clear of every node, so it never swallows a tap
/// meant for Teo's path. A herd is checked along its whole walk, as wide as it spreads.
/// </summary>
public sealed class LevelCreatureTests : IDisposable
{
    private readonly HeadlessHost _host;

    public LevelCreatureTests()
    {
        ArtKit.RegisterAll();
        _host = new HeadlessHost { FrameTime = 1.0 / 30.0 };
    }

    public void Dispose() => Hosts.TearDown(_host);

    private static bool Reacted(SceneObject creature)
    {
        if (creature.GetComponent<HerdFollower>() is { Leader: { } leader }) return leader.GetComponent<WanderingAnimal>()!.Startled;
        if (creature.GetComponent<WanderingAnimal>() is { } animal) return animal.Startled;
        if (creature.GetComponent<Whimsy>() is { } whimsy) return whimsy.Cooldown > 0f;
        if (creature.GetComponent<Unicorn>() is { } unicorn) return unicorn.Active;
        if (creature.GetComponent<Dragon>() is { } dragon) return !dragon.Sleeping;
        if (creature.GetComponent<Golem>() is { } golem) return golem.Active;
        if (creature.GetComponent<Gnome>() is { } gnome) return gnome.IsMushroom;
        if (creature.GetComponent<MagicCreature>() is { } magic) return magic.State != EMagicCreatureState.INACTIVE;
        if (creature.GetComponent<Mammoth>() is { } mammoth)
            return new[] { mammoth.Anim!.GetCurrentState().Name, mammoth.Anim.GetNextState().Name }.Contains("Trumpet");
        throw new InvalidOperationException($"{creature.Name} is no creature");
    }

    /// <summary>Level, creature path under its planet, and how long to leave the screen alone first (the gnome dances only then).</summary>
    public static TheoryData<string, string, float> Creatures() => new()
    {
        { "Level01", "Creatures/Unicorn", 0f },
        { "Level02", "Creatures/Dragon", 0f },
        { "Level03", "Creatures/YetiTrail/Yeti", 0f },
        { "Level03", "Creatures/Mammoth", 0f },
        { "Level04", "Creatures/Golem", 0f },
        { "Level06", "Creatures/Gnome", 12f },
        { "Level05", "Creatures/Dragon", 0f },
        { "Level07", "Creatures/Gnome", 12f },
        { "Level08", "Creatures/Mammoth", 0f },
        { "Level09", "Creatures/Golem", 0f },
        { "Level12", "Creatures/Mammoth", 0f },
        // A tap on one follower startles its whole herd.
        { "Level01", "Creatures/Flock/Bird2", 0f },
        { "Level02", "Creatures/Flock/Bird1", 0f },
        { "Level05", "Creatures/Herd/Sheep1", 0f },
        { "Level07", "Creatures/Flock/Bird3", 0f },
        { "Level08", "Creatures/Herd/Sheep2", 0f },
        { "Level09", "Creatures/Herd/Leader", 0f },
        { "Level12", "Creatures/Flock/Bird4", 0f },
        { "Level01", "Creatures/Flower", 0f },
        { "Level01", "Creatures/BirdHouse", 0f },
        { "Level02", "Creatures/Flower", 0f },
        { "Level02", "Creatures/BirdHouse", 0f },
        { "Level03", "Creatures/Flower", 0f },
        { "Level03", "Creatures/BirdHouse", 0f },
        { "Level04", "Creatures/Flower", 0f },
        { "Level04", "Creatures/BirdHouse", 0f },
        { "Level05", "Creatures/Flower", 0f },
        { "Level05", "Creatures/BirdHouse", 0f },
        { "Level06", "Creatures/Flower", 0f },
        { "Level06", "Creatures/BirdHouse", 0f },
        { "Level07", "Creatures/Flower", 0f },
        { "Level07", "Creatures/BirdHouse", 0f },
        { "Level08", "Creatures/Flower", 0f },
        { "Level08", "Creatures/BirdHouse", 0f },
        { "Level09", "Creatures/Flower", 0f },
        { "Level09", "Creatures/BirdHouse", 0f },
        { "Level12", "Creatures/Flower", 0f },
        { "Level12", "Creatures/BirdHouse", 0f },
    };

    /// <summary>
    /// How near a node its herd can come: the least gap from a node to a sphere as wide as the herd
    /// spreads plus a member's own collider, swept along the leader's whole path.
    /// </summary>
    private static float HerdGap(HerdLeader leader, IEnumerable<System.Numerics.Vector3> nodes)
    {
        var path = leader.GetComponent<WanderingAnimal>()!.SplinePath!;
        var member = leader.GetComponent<SphereCollider>()!.Radius;
        var reach = leader.HerdRadius + member;
        var gap = float.MaxValue;
        for (var i = 0; i <= 200; i++)
        {
            var at = path.GetPosition(i / 200f);
            foreach (var node in nodes) gap = MathF.Min(gap, System.Numerics.Vector3.Distance(at, node) - reach);
        }
        return gap;
    }

    [Theory]
    [MemberData(nameof(Creatures))]
    public void A_tap_where_the_creature_stands_reaches_it_and_it_stands_clear_of_the_nodes(string level, string path, float idle)
    {
        var op = _host.LoadScene(level);
        Assert.True(op.Succeeded, string.Join("\n", op.Errors));
        Assert.True(_host.RunUntil(() => LevelManager.Inst?.PlayerInst?.CanMove() == true, 300), $"{level} never let Teo move");
        // Twin planets name theirs; the one Teo starts on holds the life.
        var world = LevelManager.Inst!.world!;
        var full = $"/{level}/{world.Name}/{path}";
        var creature = _host.Runtime.Find(full)!;
        Assert.True(creature != null, $"{full} is not in the level");

        var colliders = creature.GetComponentsInChildren<Collider>(true);
        var nodes = world.GetComponentsInChildren<NavNode>();
        var leader = creature.GetComponent<HerdLeader>() ?? creature.GetComponent<HerdFollower>()?.Leader;
        if (leader != null)
        {
            var herdGap = HerdGap(leader, nodes.Select(n => n.Transform.Position));
            Assert.True(herdGap > 0.4f, $"{path}'s herd comes {herdGap:0.00} from a node");
        }
        foreach (var node in nodes)
        {
            var at = node.Transform.Position;
            foreach (var collider in colliders)
            {
                var (min, max) = collider.WorldBounds;
                var gap = System.Numerics.Vector3.Distance(System.Numerics.Vector3.Clamp(at, min, max), at);
                Assert.True(gap > 0.4f, $"{path} is {gap:0.00} from node {node.Name}");
            }
        }

        var steps = (idle > 0f ? $"  - wait {idle}\n" : "") + $"  - tap {full}\n  - wait 0.5";
        var solution = Solution.Parse($"level: {level}\ntimeout: 0.5\nsteps:\n{steps}\n", "creature-test.yaml", out var problem);
        Assert.True(solution != null, problem);
        var result = SolutionPlayer.PlayHeadless(_host, solution!, () => Reacted(creature), loadLevel: _ => true, maxSeconds: 60f);
        Assert.True(result.Won, result.Message);
    }
}
