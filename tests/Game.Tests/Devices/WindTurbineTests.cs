/*
 * Exercises a wind turbine that must face into a wind cone for a charge time before it generates.
 * Most tests put a cone into the turbine's source by hand, turn the turbine with Face and run
 * simulated time, then read the source, the rotor and the sound; one test uses trigger volumes to
 * enter and leave the wind instead. The turbine stands in a socket whose own source has a further
 * delay, so the first test follows the power past that second wait. Constructor, helpers and tests
 * share one world, which is built anew for each test case.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tests.Power;
namespace LittlePlanets.Game.Tests.Devices;

public sealed class WindTurbineTests : IDisposable
{
    private readonly PowerWorld _w = new();
    private readonly HeroFixture _hero;
    private readonly ItemHolder _socket;
    private readonly PowerSource _socketSource;
    private readonly WindTurbine _turbine;
    private readonly WindTurbinePowerSource _source;
    private readonly FanSpin _fan;
    private readonly WindCone _cone;

    public WindTurbineTests()
    {
        _hero = new HeroFixture(_w);
        _socket = _hero.Socket("Hill", ItemType.WindTurbine, powered: true);
        _socketSource = _socket.GetComponent<PowerSource>()!;
        // A second wait on top of the turbine's charge time, long enough for the first test to
        // tell the two apart.
        _socketSource.powerOnDelay = 1f;
        _turbine = _hero.Device<WindTurbine>("Turbine", _socket, AttachmentBones.Back, HoldingType.TwoHanded);
        // Its face points +Z, so it faces a wind that blows towards -Z.
        _source = (WindTurbinePowerSource)_turbine.Object.AddComponent(new WindTurbinePowerSource { LocalSpaceTurbineDirection = Vector3.UnitZ });
        _fan = _w.Add("Rotor", _turbine.Object).AddComponent<FanSpin>();
        _turbine.fan = _fan;
        // Blows against the turbine's +Z face, a perfect head wind. It has no collider, so it acts
        // on a turbine only where a test calls EnterWindCone.
        _cone = Cone("Cone", -Vector3.UnitZ);
        _w.Frame();
    }

    public void Dispose() => _w.Dispose();

    private WindCone Cone(string name, Vector3 blowing)
    {
        var cone = _w.Add(name).AddComponent<WindCone>();
        cone.LocalSpaceWindDirection = blowing;
        return cone;
    }

    /// <summary>
    /// Sets the yaw and does not add to it, so Face(0) returns the turbine to facing the head wind
    /// whatever came before.
    /// </summary>
    private void Face(float yawDegrees) => _turbine.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

    [Fact]
    public void Facing_the_wind_spins_the_rotor_at_once_and_powers_after_the_charge_time_and_the_delay()
    {
        _source.EnterWindCone(_cone);
        _w.Frame();
        Assert.True(_fan.isSpinning);
        Assert.True(_turbine.AudioSpinning);
        // The charge time lies between this point and the next check: no power yet after 2.8
        // seconds and a frame, power after another 0.3.
        _w.Run(2.8f);
        Assert.False(_source.IsPowered);
        _w.Run(0.3f);
        Assert.True(_source.IsPowered);
        // The socket hears of it after both delays: the charge time and the turbine's own (none) feed its source, then its own delay.
        Assert.True(_socketSource.IsPowered);
        // The socket's source already counts as powered, but its probe has heard nothing, because
        // the one-second delay is still running.
        Assert.Null(_socketSource.Probe().Last);
        _w.Run(1.1f);
        Assert.Equal(true, _socketSource.Probe().Last);
    }

    [Theory]
    [InlineData("turned away")]
    [InlineData("picked up")]
    public void A_generating_turbine_stops_at_once_when_it_no_longer_faces_the_wind(string how)
    {
        _source.EnterWindCone(_cone);
        // Longer than the charge time, so both cases begin with a generating turbine.
        _w.Run(3.2f);
        Assert.True(_source.IsPowered);

        if (how == "turned away") Face(90f);
        else _hero.Visit(_socket);
        _w.Frame();
        Assert.False(_source.IsPowered);
        Assert.False(_fan.isSpinning);
        Assert.False(_turbine.AudioSpinning);
        // The time is cleared and not merely paused, so wind that returns has to last for the full
        // charge time again.
        Assert.Equal(0f, _source.TimeInWind);
        // The rotor coasts on for a while.
        Assert.True(_fan.velocity > 0f || how == "picked up");
    }

    [Fact]
    public void A_break_before_the_charge_time_starts_the_count_again()
    {
        _source.EnterWindCone(_cone);
        _w.Run(2.9f);
        // A single frame turned away is enough. The wind blows for about 5.8 seconds in all by the
        // next check, yet only the 2.9 since the break count; 0.2 more then brings the power.
        Face(180f);
        _w.Frame();
        Face(0f);
        _w.Run(2.9f);
        Assert.False(_source.IsPowered);
        _w.Run(0.2f);
        Assert.True(_source.IsPowered);
    }

    [Fact]
    public void Wind_cones_are_found_by_their_trigger_volumes()
    {
        _turbine.Object.AddComponent(new SphereCollider { Radius = 0.2f });
        var volume = Cone("Gale", -Vector3.UnitZ);
        // The box reaches one unit from its centre and the turbine's sphere 0.2, so five units
        // away they do not touch and at the turbine they overlap.
        volume.Object.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f) });
        volume.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        _w.Run(0.1f);
        Assert.Empty(_source.Winds);

        volume.Transform.LocalPosition = Vector3.Zero;
        _w.Run(0.1f);
        Assert.Equal([volume], _source.Winds);
        Assert.True(_fan.isSpinning);

        volume.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        _w.Run(0.1f);
        Assert.Empty(_source.Winds);
        Assert.False(_fan.isSpinning);
    }

    /// <summary>
    /// The limit lies between 14.9 and 15.1 degrees and holds to both sides. The answer is worked
    /// out when asked, with no frame run after the turn.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(14.9f, true)]
    [InlineData(-14.9f, true)]
    [InlineData(15.1f, false)]
    [InlineData(90f, false)]
    [InlineData(180f, false)]
    public void Facing_counts_within_the_tolerance_angle(float yaw, bool facing)
    {
        _source.EnterWindCone(_cone);
        Face(yaw);
        Assert.Equal(facing, _source.IsFacingIntoWind());
    }

    [Fact]
    public void Only_the_wind_across_the_turbine_counts_and_either_of_two_cones_will_do()
    {
        // Mostly downwards, a little towards -Z: seen from the turbine it is a head wind.
        var steep = Cone("Steep", Vector3.Normalize(new Vector3(0f, -5f, -1f)));
        // Blows at a right angle to the turbine's face, so this cone alone does not count as
        // facing the wind.
        var side = Cone("Side", Vector3.UnitX);
        _source.EnterWindCone(side);
        Assert.False(_source.IsFacingIntoWind());
        // Leaving out the vertical part of (0, -5, -1) leaves (0, 0, -1), straight against the
        // face. With it, the wind would be some 79 degrees off and far outside the tolerance.
        _source.EnterWindCone(steep);
        _source.EnterWindCone(steep);
        // The steep cone was entered twice but is held once, so the single exit below removes it.
        Assert.Equal(2, _source.Winds.Count);
        Assert.True(_source.IsFacingIntoWind());
        _source.ExitWindCone(steep);
        Assert.False(_source.IsFacingIntoWind());
    }

    [Fact]
    public void A_turbine_that_generates_without_outputs_feeds_a_link_made_later_at_once()
    {
        var free = _hero.Device<WindTurbine>("Free", null);
        var freeSource = (WindTurbinePowerSource)free.Object.AddComponent(new WindTurbinePowerSource { LocalSpaceTurbineDirection = Vector3.UnitZ });
        var fed = _w.Source("Fed");
        _w.Frame();
        freeSource.EnterWindCone(_cone);
        _w.Run(3.2f);
        Assert.True(freeSource.IsPowered);
        Assert.Empty(freeSource.powerOutputs);

        // The turbine has been generating with nobody to feed. The new link must pass on the
        // present state itself, as no later change and no frame comes to do it.
        freeSource.AddConnection(fed);
        Assert.True(fed.IsPowered);
    }

    [Fact]
    public void A_turbine_given_at_level_start_counts_as_placed_while_carried()
    {
        // Takes the socket's turbine into the hero's hands first, so that the test ends with one
        // turbine picked up and one given.
        _hero.Visit(_socket);
        var given = _hero.Device<WindTurbine>("Given", null, AttachmentBones.RightHand, HoldingType.TwoHanded);
        var givenSource = (WindTurbinePowerSource)given.Object.AddComponent(new WindTurbinePowerSource { LocalSpaceTurbineDirection = Vector3.UnitZ });
        _w.Frame();
        _hero.Player.GiveItem(given);
        givenSource.EnterWindCone(_cone);
        Assert.True(givenSource.IsFacingIntoWind());
        // A real pick-up is carried, and carried is never facing.
        Assert.False(_source.IsFacingIntoWind());
    }
}
