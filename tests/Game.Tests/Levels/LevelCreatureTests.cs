using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Creatures;
using LittlePlanets.Game.Platform;
using LittlePlanets.Game.Tests.Menus;
namespace LittlePlanets.Game.Tests.Levels;

/// <summary>
/// The creature each planet hides, in its shipped level: a tap where it stands on screen reaches
/// it, and it stands clear of every node, so it never swallows a tap meant for Teo's path.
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
        if (creature.GetComponent<Unicorn>() is { } unicorn) return unicorn.Active;
        if (creature.GetComponent<Dragon>() is { } dragon) return !dragon.Sleeping;
        if (creature.GetComponent<Golem>() is { } golem) return golem.Active;
        if (creature.GetComponent<Gnome>() is { } gnome) return gnome.IsMushroom;
        if (creature.GetComponent<MagicCreature>() is { } magic) return magic.State != EMagicCreatureState.INACTIVE;
        if (creature.GetComponent<Mammoth>() is { } mammoth)
            return new[] { mammoth.Anim!.GetCurrentState().Name, mammoth.Anim.GetNextState().Name }.Contains("Trumpet");
        throw new InvalidOperationException($"{creature.Name} is no creature");
    }

    /// <summary>Level, creature path under its World, and how long to leave the screen alone first (the gnome dances only then).</summary>
    public static TheoryData<string, string, float> Creatures() => new()
    {
        { "Level01", "Creatures/Unicorn", 0f },
        { "Level02", "Creatures/Dragon", 0f },
        { "Level03", "Creatures/YetiTrail/Yeti", 0f },
        { "Level03", "Creatures/Mammoth", 0f },
        { "Level04", "Creatures/Golem", 0f },
        { "Level06", "Creatures/Gnome", 12f },
    };

    [Theory]
    [MemberData(nameof(Creatures))]
    public void A_tap_where_the_creature_stands_reaches_it_and_it_stands_clear_of_the_nodes(string level, string path, float idle)
    {
        var op = _host.LoadScene(level);
        Assert.True(op.Succeeded, string.Join("\n", op.Errors));
        Assert.True(_host.RunUntil(() => LevelManager.Inst?.PlayerInst?.CanMove() == true, 300), $"{level} never let Teo move");
        var creature = _host.Runtime.Find($"/{level}/World/{path}")!;

        var colliders = creature.GetComponentsInChildren<Collider>(true);
        foreach (var node in _host.Runtime.Find($"/{level}/World")!.GetComponentsInChildren<NavNode>())
        {
            var at = node.Transform.Position;
            foreach (var collider in colliders)
            {
                var (min, max) = collider.WorldBounds;
                var gap = System.Numerics.Vector3.Distance(System.Numerics.Vector3.Clamp(at, min, max), at);
                Assert.True(gap > 0.4f, $"{path} is {gap:0.00} from node {node.Name}");
            }
        }

        var steps = (idle > 0f ? $"  - wait {idle}\n" : "") + $"  - tap /{level}/World/{path}\n  - wait 0.5";
        var solution = Solution.Parse($"level: {level}\ntimeout: 0.5\nsteps:\n{steps}\n", "creature-test.yaml", out var problem);
        Assert.True(solution != null, problem);
        var result = SolutionPlayer.PlayHeadless(_host, solution!, () => Reacted(creature), loadLevel: _ => true, maxSeconds: 60f);
        Assert.True(result.Won, result.Message);
    }
}
