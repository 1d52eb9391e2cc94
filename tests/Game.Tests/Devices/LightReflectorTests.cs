using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tests.Power;
namespace LittlePlanets.Game.Tests.Devices;

/// <summary>
/// Reflectors and super spears on sockets round the shaft of light (radius 1 about the Y axis):
/// the ones inside it catch the sun, and beams carry it on to the ones outside.
/// </summary>
public sealed class LightReflectorTests : IDisposable
{
    private readonly PowerWorld _w = new();
    private readonly SunFixture _sun;

    public LightReflectorTests() => _sun = new SunFixture(_w);

    public void Dispose() => _w.Dispose();

    private HeroFixture Hero => _sun.Hero;

    /// <summary>A reflector already standing in a mirror socket at a point, facing a way.</summary>
    private (ItemHolder Socket, LightReflector Reflector, LightReflectorPowerSource Source) Mirror(string name, Vector3 at, Vector3 facing)
    {
        var socket = _sun.Socket(name, ItemType.LightReflector, at, facing: facing);
        var (reflector, source) = _sun.Reflector(name + "Reflector", socket);
        return (socket, reflector, source);
    }

    /// <summary>A plain source with a collider on the beam layer: something a beam can switch on.</summary>
    private PowerSource Target(string name, Vector3 at)
    {
        var target = _w.Source(name, parent: _sun.Planet);
        target.Object.Layer = SunFixture.BeamLayer;
        target.Transform.LocalPosition = at;
        target.Object.AddComponent(SunFixture.TallCollider());
        return target;
    }

    [Theory]
    [InlineData("picked up")]
    [InlineData("turned away")]
    public void A_beam_switches_on_what_it_meets_and_lets_it_go_when_the_reflector_is(string how)
    {
        var (socket, reflector, source) = Mirror("Mirror", new Vector3(0f, 2f, 0f), Vector3.UnitX);
        var target = Target("Lamp", new Vector3(3f, 2f, 0f));
        _w.Run(0.5f);
        Assert.True(source.IsPowered);
        Assert.True(reflector.isBeamOn);
        Assert.True(target.IsPowered);
        Assert.Equal([source], target.PowerInputs);
        Assert.Equal([target], reflector.ConnectedPowerList);
        // The beam ends on what it meets; a reflector set to work shows where the light falls.
        Assert.Equal(target.Transform.Position, reflector.LineRayEndPosition);
        Assert.True(_sun.EdgeShown);

        if (how == "picked up") Hero.Visit(socket);
        else socket.Transform.LocalRotation = MathX.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        _w.Run(0.5f);

        Assert.False(target.IsPowered);
        Assert.Empty(reflector.ConnectedPowerList);
        Assert.Equal(how == "turned away", source.IsPowered);
        if (how == "picked up")
        {
            Assert.False(reflector.isBeamOn);
            Assert.Equal(SunFixture.IdleLayer, reflector.Object.Layer);
            Assert.False(_sun.EdgeShown);
        }
        else
        {
            // Meeting nothing, the beam reaches its own length.
            Assert.Equal(reflector.DefaultLineLength, Vector3.Distance(reflector.Transform.Position, reflector.LineRayEndPosition), 3);
        }
    }

    [Fact]
    public void A_chain_of_two_reflectors_and_a_third_in_the_light_feed_a_super_spear_and_the_chain_falls_link_by_link()
    {
        // First in the light, beaming along +Z to the second (in the dark), which turns it along -X to
        // the super spear; the third, also in the light, aims at the spear directly.
        var (firstSocket, _, first) = Mirror("First", new Vector3(0.5f, 2f, 0f), Vector3.UnitZ);
        var (_, _, second) = Mirror("Second", new Vector3(0.5f, 2f, 3f), -Vector3.UnitX);
        var spearAt = new Vector3(-2.5f, 2f, 3f);
        var (_, _, third) = Mirror("Third", new Vector3(-0.5f, 2f, 0f), spearAt - new Vector3(-0.5f, 2f, 0f));
        var crown = _sun.Socket("Crown", ItemType.SuperSolarSpear, spearAt);
        var (spear, spearSource) = _sun.SuperSpear("Spear", crown, inputs: 2);
        _w.Run(1f);

        Assert.True(first.IsPowered && first.IsInSun);
        Assert.True(second.IsPowered && !second.IsInSun);
        Assert.True(third.IsPowered);
        Assert.True(spearSource.IsPowered);
        Assert.Equal(2, spearSource.GetPowerInputCount());
        Assert.True(spear.Pips[2]!.ActiveSelf);
        Assert.True(crown.GetComponent<PowerSource>()!.IsPowered);

        // Out of the light the first goes dark; the second follows a delay later, then the spear.
        firstSocket.Transform.LocalPosition = new Vector3(0.5f, 2f, -2f);
        _w.Run(0.05f);
        Assert.False(first.IsPowered);
        Assert.True(second.IsPowered);
        _w.Run(0.6f);
        Assert.False(second.IsPowered);
        Assert.False(spearSource.IsPowered);
        Assert.True(spear.Pips[1]!.ActiveSelf);
        Assert.True(third.IsPowered);
    }

    [Fact]
    public void A_carried_reflector_is_passed_by_and_the_beam_reaches_what_stands_behind_it()
    {
        var (_, _, source) = Mirror("Mirror", new Vector3(0f, 2f, 0f), Vector3.UnitX);
        var (loose, looseSource) = _sun.Reflector("Loose", null);
        var target = Target("Lamp", new Vector3(4f, 2f, 0f));
        _w.Frame();
        Hero.Player.GiveItem(loose);
        Hero.Player.Transform.Position = new Vector3(2f, 2f, 0f);
        _w.Run(0.5f);

        Assert.True(source.IsPowered);
        Assert.Equal(SunFixture.IdleLayer, loose.Object.Layer);
        Assert.False(looseSource.IsPowered);
        Assert.True(target.IsPowered);
    }

    [Fact]
    public void A_reflector_fed_by_a_beam_as_well_as_the_sun_stays_on_when_it_leaves_the_light()
    {
        var (_, _, lit) = Mirror("Lit", new Vector3(0.5f, 2f, 0f), -Vector3.UnitX);
        var (_, fed, fedSource) = Mirror("Fed", new Vector3(-0.5f, 2f, 0f), Vector3.UnitZ);
        _w.Run(0.5f);
        Assert.Contains(lit, fedSource.PowerInputs);
        Assert.Contains(fedSource, fedSource.PowerInputs);

        fedSource.OnTriggerExit(_sun.Volume);
        _w.Run(0.3f);
        Assert.False(fedSource.IsInSun);
        Assert.True(fedSource.IsPowered);
        Assert.True(fed.isBeamOn);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(-3, 0)]
    [InlineData(99, 3)]
    public void Pips_show_the_inputs_up_to_the_last_pip(int count, int shown)
    {
        var (spear, _) = _sun.SuperSpear("Spear", null, inputs: 2);
        spear.SetPips(count);
        Assert.Equal(shown, Array.FindIndex(spear.Pips, p => p!.ActiveSelf));
        Assert.Single(spear.Pips, p => p!.ActiveSelf);
    }

    [Fact]
    public void A_super_spear_switches_on_at_its_count_and_off_when_one_input_goes()
    {
        var crown = _sun.Socket("Crown", ItemType.SuperSolarSpear, new Vector3(5f, 0f, 0f));
        var (spear, source) = _sun.SuperSpear("Spear", crown, inputs: 2);
        var a = _w.Source("A", startPowered: true);
        var b = _w.Source("B", startPowered: true);
        _w.Frame();
        Assert.Equal(SunFixture.BeamLayer, spear.Object.Layer);

        source.TurnOnPower(a);
        _w.Run(0.3f);
        Assert.False(source.IsPowered);
        Assert.True(spear.Pips[1]!.ActiveSelf);

        source.TurnOnPower(b);
        Assert.True(source.IsPowered);
        Assert.True(spear.Pips[2]!.ActiveSelf);
        _w.Run(0.3f);
        Assert.True(crown.GetComponent<PowerSource>()!.IsPowered);

        source.RemoveInput(a);
        Assert.False(source.IsPowered);
        Assert.True(spear.Pips[1]!.ActiveSelf);
        _w.Run(0.3f);
        Assert.False(crown.GetComponent<PowerSource>()!.IsPowered);
    }
}
