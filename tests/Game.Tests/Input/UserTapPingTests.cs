/*
 * Checks the marker and sound that a tap on the planet brings up, using a test level without a
 * hero. UserTapPing sits on the level's manager object with two templates made here, while taps
 * are spawned through the level itself, so the link between the two is tested as well. The marker
 * copies are looked up among the world's children by their "(Clone)" names.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Input;
using LittlePlanets.Game.Tests.Core;
namespace LittlePlanets.Game.Tests.Input;

public sealed class UserTapPingTests : IDisposable
{
    private readonly TestLevel _level = new(withHero: false);
    private readonly UserTapPing _ping;

    public UserTapPingTests()
    {
        _ping = _level.Manager.AddComponent<UserTapPing>();
        _ping.ParticleColorTint = new Color(0.2f, 0.9f, 0.4f);
        // The two lifetimes differ, so a marker timed by the wrong template would vanish too early
        // or stay too long.
        _ping.ValidTapParticle = Marker("Valid", 0.6f);
        _ping.InvalidTapParticle = Marker("Invalid", 0.3f);
        _ping.ValidTapSound.Name = "Play_Tap_Valid";
        _ping.InvalidTapSound.Name = "Play_Tap_Invalid";
    }

    public void Dispose() => _level.Dispose();

    /// <summary>
    /// Builds a template whose emitter lifetime alone decides how long its marker shows.
    /// </summary>
    private static Template Marker(string name, float lifetime)
    {
        var o = new SceneObject(name);
        o.AddComponent<ParticleEmitter>().StartLifetime = lifetime;
        return Template.FromObject(o);
    }

    [Theory]
    [InlineData(true, "Valid(Clone)", "Play_Tap_Valid", 0.6)]
    [InlineData(false, "Invalid(Clone)", "Play_Tap_Invalid", 0.3)]
    public void A_marker_shows_on_the_planet_towards_the_camera_for_its_particles_lifetime_and_again_for_the_next_tap(bool valid, string marker, string sound, double lifetime)
    {
        using var sounds = new PostedSounds();
        _level.Start();
        var point = new Vector3(0, 0, -5);

        _level.Level.SpawnTapPing(point, valid);

        var copy = Assert.Single(_level.World.Transform.Children, c => c.Object.Name == marker).Object;
        // The marker sits 1.5 units nearer the camera than the tap: -5 becomes -6.5, and below -3
        // becomes -4.5.
        Assert.Equal(new Vector3(0, 0, -6.5f), copy.Transform.Position);
        Assert.Equal(_ping.ParticleColorTint, copy.GetComponent<ParticleEmitter>()!.Material.GetColor(UserTapPing.TintProperty));
        Assert.Equal((sound, copy), Assert.Single(sounds.Events));
        // Each copy tints its own material.
        Assert.NotEqual(_ping.ParticleColorTint, (valid ? _ping.ValidTapParticle : _ping.InvalidTapParticle)!.Prototype!.GetComponent<ParticleEmitter>()!.Material.GetColor(UserTapPing.TintProperty));

        // Looks just before and just after the end: a lifetime of 0.6 is checked at 0.55 and 0.65
        // seconds.
        _level.Seconds(lifetime - 0.05);
        Assert.True(copy.ActiveSelf);
        _level.Seconds(0.1);
        Assert.False(copy.ActiveSelf);

        // The next tap shows the same marker again, at its own point, for a whole lifetime.
        _ping.ParticleColorTint = new Color(0.9f, 0.3f, 0.1f);
        _level.Level.SpawnTapPing(new Vector3(0, 0, -3), valid);
        // The hidden copy is used again instead of a second one being cloned, so its position,
        // tint and timer must all be set afresh.
        Assert.Same(copy, Assert.Single(_level.World.Transform.Children, c => c.Object.Name == marker).Object);
        Assert.True(copy.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, -4.5f), copy.Transform.Position);
        Assert.Equal(_ping.ParticleColorTint, copy.GetComponent<ParticleEmitter>()!.Material.GetColor(UserTapPing.TintProperty));
        Assert.Equal(2, sounds.Events.Count);
        _level.Seconds(lifetime - 0.05);
        Assert.True(copy.ActiveSelf);
        _level.Seconds(0.1);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void Without_a_template_nothing_shows_and_nothing_sounds()
    {
        // The invalid tap sound still has its name, so the silence below comes from the missing
        // template alone.
        _ping.InvalidTapParticle = null;
        using var sounds = new PostedSounds();
        _level.Start();

        _level.Level.SpawnTapPing(Vector3.Zero, false);

        Assert.Empty(sounds.Events);
        Assert.DoesNotContain(_level.World.Transform.Children, c => c.Object.Name.EndsWith("(Clone)", StringComparison.Ordinal));
    }
}
