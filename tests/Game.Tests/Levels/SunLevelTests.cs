/*
 * Plays two sun levels headless from short written step lists and checks what ends up lit. A test
 * hands Play a level name and its steps; Play turns them into a solution and runs it on the one
 * shared host, then On reads components from the scene left standing. Both plays must end unwon,
 * so the assertions describe a plausible wrong answer and not the way to win.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Platform;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tests.Menus;
namespace LittlePlanets.Game.Tests.Levels;

/// <summary>Sunward and Mirrors played headless through scripted taps and drags, short of their recorded solutions.</summary>
public sealed class SunLevelTests : IDisposable
{
    private readonly HeadlessHost _host;

    public SunLevelTests()
    {
        ArtKit.RegisterAll();
        _host = new HeadlessHost();
    }

    public void Dispose() => Hosts.TearDown(_host);

    /// <summary>
    /// Looks up by full scene path, so the path must begin with the level that Play just ran. A
    /// wrong path throws here, while a missing component comes back as null and fails at the
    /// caller.
    /// </summary>
    private T On<T>(string name) where T : class => _host.Runtime.Find(name)!.GetComponent<T>()!;

    /// <summary>
    /// Steps are pasted under the steps key as they are. The raw strings keep two spaces before
    /// each dash, because their closing quotes sit two columns further left.
    /// </summary>
    private SolutionResult Play(string level, string steps, float timeout = 4f)
    {
        var solution = Solution.Parse($"level: {level}\ntimeout: {timeout}\nsteps:\n{steps}\n", "sun-test.yaml", out var problem);
        // A text that does not parse fails here with the parser's own message, before anything is
        // played.
        Assert.True(solution != null, problem);
        return SolutionPlayer.PlayHeadless(_host, solution!);
    }

    [Fact]
    public void In_sunward_the_spear_set_in_the_shade_opens_and_invites_the_light_but_lights_nothing()
    {
        var result = Play("Level05", """
              - tap SpearShelf
              - wait 4
              - tap Sunspot
            """);

        Assert.False(result.Won);
        var spear = On<SolarSpearPowerSource>("/Level05/World/Nodes/Sunspot/Slot/SolarSpear");
        Assert.False(spear.IsInSun);
        Assert.False(On<PowerSource>("/Level05/World/Nodes/Sunspot").IsPowered);
        // Inviting goes with a spear that is open but out of the sun, so the rays react although
        // no power flows.
        Assert.Equal(SunStates.Inviting, On<SunRayStates>("/Level05/SunRays").CurrentState);
        Assert.True(On<SunEdge>("/Level05/SunRays/Volume").IsShown);
    }

    [Fact]
    public void In_mirrors_the_far_and_ledge_reflectors_fill_the_super_spears_count_but_leave_the_tower_house_dark()
    {
        // The tempting answer: a second reflector aimed at the crown, and the light turned onto both.
        var result = Play("Level09", """
              - tap ShelfA
              - wait 4
              - tap Ledge
              - wait 10
              - drag from Ledge to 360,560 in 120 frames
              - wait 1
              - drag from Ledge to 260,860 in 60 frames
            """);

        Assert.False(result.Won);
        var spear = On<SuperSolarSpearPowerSource>("/Level09/World/Nodes/Crown/Slot/SuperSolarSpear");
        Assert.True(spear.IsPowered);
        // Two inputs are enough to power the spear, yet HouseC and the Tower stay dark, which is
        // why the level is not won.
        Assert.Equal(2, spear.GetPowerInputCount());
        Assert.True(On<TownNode>("/Level09/World/Nodes/HouseA").bPowered);
        Assert.True(On<TownNode>("/Level09/World/Nodes/HouseB").bPowered);
        Assert.False(On<TownNode>("/Level09/World/Nodes/HouseC").bPowered);
        Assert.False(On<PowerSource>("/Level09/World/Nodes/Tower").IsPowered);
    }
}
