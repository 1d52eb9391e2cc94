/*
 * Checks that a solar spear gives power only when it stands in the light on a socket that has a
 * source, and that the ray colours and the sun edge follow what the spears are doing. Each test
 * sets sockets in or out of the shaft, has the hero put down or take up spears with Hero.Visit,
 * and runs frames where an effect needs time. Sounds are gathered in _posted through a static hook
 * that the constructor installs and Dispose clears.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tests.Power;
namespace LittlePlanets.Game.Tests.Devices;

public sealed class SolarSpearTests : IDisposable
{
    /// <summary>
    /// The shaft has radius 1 about the Y axis and runs from y = 0 to 4, so this point is its
    /// middle.
    /// </summary>
    private static readonly Vector3 InTheLight = new(0f, 2f, 0f);
    /// <summary>
    /// Four units from the axis, three beyond the shaft's surface. The negated point, (-4, -2, 0),
    /// is outside as well.
    /// </summary>
    private static readonly Vector3 InTheDark = new(4f, 2f, 0f);

    private readonly PowerWorld _w = new();
    private readonly SunFixture _sun;
    private readonly List<string> _posted = new();

    public SolarSpearTests()
    {
        _sun = new SunFixture(_w);
        AudioEventReference.PostHook = (name, _) => _posted.Add(name);
    }

    public void Dispose()
    {
        // The hook is static and outlives this instance; left set, it would go on adding sounds
        // from later tests to this list.
        AudioEventReference.PostHook = null;
        _w.Dispose();
    }

    private HeroFixture Hero => _sun.Hero;

    /// <summary>A spear handed to Teo, away from the light.</summary>
    private (SolarSpear Spear, SolarSpearPowerSource Source) Carried(string name = "Spear")
    {
        var spear = _sun.Spear(name, null);
        _w.Frame();
        Hero.Player.GiveItem(spear.Spear);
        return spear;
    }

    [Fact]
    public void A_spear_in_the_rays_powers_its_socket_until_the_planet_turns_it_out_and_again_when_turned_back()
    {
        var socket = _sun.Socket("Socket", ItemType.SolarPanel, InTheLight);
        var socketSource = socket.GetComponent<PowerSource>()!;
        var (spear, source) = Carried();

        Hero.Visit(socket);
        _w.Run(0.3f);
        Assert.True(source.IsInSun);
        Assert.True(source.IsPowered);
        Assert.True(socketSource.IsPowered);
        Assert.Contains("Play_First_Light", _posted);

        // A quarter turn about Z carries the socket from (0, 2, 0) to two units out along X at y =
        // 0, which is outside the radius of 1.
        _sun.TurnPlanet(90f);
        _w.Run(0.3f);
        Assert.False(source.IsInSun);
        Assert.False(source.IsPowered);
        Assert.False(socketSource.IsPowered);

        // Still placed, so turned back into the light it powers up again, with the regular effects.
        _sun.TurnPlanet(0f);
        _w.Run(0.3f);
        Assert.True(socketSource.IsPowered);
        // The filter drops sounds without "Light" in their name. The exact list proves that the
        // first-time sound played once and that the second lighting used the other one.
        Assert.Equal(["Play_First_Light", "Play_Light_Again"], _posted.Where(n => n.Contains("Light")));
        Assert.Equal(2, spear.PoweredChain);
    }

    /// <summary>
    /// The test reads its setup out of these words: "carried", "dark", "without" and "powered
    /// socket" each steer a branch or an expectation, so rewording a row can change what it tests.
    /// </summary>
    public static TheoryData<string> Unlit() => ["on a socket without a source, in the light", "on a powered socket, in the dark", "carried through the light"];

    [Theory]
    [MemberData(nameof(Unlit))]
    public void A_spear_that_feeds_nothing_or_stands_in_the_dark_stays_off(string where)
    {
        var (spear, source) = Carried();
        if (where.StartsWith("carried"))
        {
            Hero.Player.Transform.Position = InTheLight;
            _w.Run(0.3f);
            Assert.True(source.IsInSun);
            // The spear is first seen to be in the sun while carried, then moved out again, so the
            // checks below cover a spear that passed through the light without ever being set
            // down.
            Hero.Player.Transform.Position = InTheDark;
        }
        else
        {
            var socket = _sun.Socket("Socket", ItemType.SolarPanel, where.Contains("dark") ? InTheDark : InTheLight, powered: !where.Contains("without"));
            Hero.Visit(socket);
        }
        _w.Run(0.3f);

        Assert.False(source.IsPowered);
        Assert.DoesNotContain(_posted, n => n.Contains("Light"));
        // Only a socket with a source unfolds the spear.
        var unfolded = where.Contains("powered socket");
        Assert.Equal(unfolded ? SunStates.Inviting : SunStates.Default, _sun.States.CurrentState);
        Assert.Equal(unfolded, _sun.EdgeShown);
    }

    [Fact]
    public void A_spear_carried_into_the_light_switches_on_when_set_down_there()
    {
        var socket = _sun.Socket("Socket", ItemType.SolarPanel, InTheLight);
        var (_, source) = Carried();
        Hero.Player.Transform.Position = InTheLight;
        _w.Run(0.3f);
        Assert.True(source.IsInSun);
        Assert.False(source.IsPowered);

        // The spear already knows it is in the sun, so being set down is the last condition
        // missing. The test runs no frames of its own between the visit and the check.
        Hero.Visit(socket);
        Assert.True(source.IsPowered);
    }

    [Fact]
    public void The_rays_invite_while_a_spear_waits_rest_when_it_is_taken_and_keep_the_win_glow()
    {
        var socket = _sun.Socket("Socket", ItemType.SolarPanel, InTheDark);
        Carried();
        // The states work on their own copy of the ray material, which the shaft renderer shows,
        // so colour changes stay off the material that was handed in.
        var rays = _sun.States.MaterialInstance!;
        Assert.Same(rays, _sun.ShaftRenderer.Material);
        Assert.NotSame(_sun.RayMaterial, rays);
        Assert.Equal(_sun.States.defaultColor, rays.GetColor("_Color"));

        Hero.Visit(socket);
        Assert.Equal(SunStates.Inviting, _sun.States.CurrentState);
        // The pulse swings between the plain colour and the inviting one, and keeps on swinging.
        var alphas = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            _w.Frame();
            alphas.Add(rays.GetColor("_Color").A);
        }
        // Alpha swings between 0.5 (plain) and 0.9 (inviting), and the limits sit just inside that
        // range. The first 60 frames are skipped for the minimum because the pulse starts from the
        // plain colour; a low value after them shows that it really came back down.
        Assert.True(alphas.Max() > 0.85f && alphas.Skip(60).Min() < 0.6f, $"pulse between {alphas.Min()} and {alphas.Max()}");

        // This second visit takes the spear up again, so nothing is waiting and the alpha settles
        // back at the plain 0.5.
        Hero.Visit(socket);
        Assert.Equal(SunStates.Default, _sun.States.CurrentState);
        _w.Run(1f);
        Assert.Equal(_sun.States.defaultColor.A, rays.GetColor("_Color").A, 3);

        // After the win the spear is set down and taken up once more. Either step would otherwise
        // change the state, yet the success colour with alpha 0.7 has to stay.
        _sun.States.OnLevelWin();
        Hero.Visit(socket);
        Hero.Visit(socket);
        Assert.Equal(SunStates.Success, _sun.States.CurrentState);
        _w.Run(1f);
        Assert.Equal(_sun.States.successColor.A, rays.GetColor("_Color").A, 3);
    }

    [Fact]
    public void Two_waiting_spears_show_the_sun_edge_once_and_hide_it_when_both_are_gone()
    {
        var first = _sun.Socket("First", ItemType.SolarPanel, InTheDark);
        var second = _sun.Socket("Second", ItemType.SolarPanel, -InTheDark);
        var (a, _) = Carried("A");
        Hero.Visit(first);
        var (b, _) = Carried("B");
        Hero.Visit(second);
        Assert.Equal(2, _sun.Edge.SunEdgeRequestors.Count);
        _w.Frame();

        // The shaft as a cylinder: its axis through the capsule's middle, its radius and the sphere round it.
        var floats = _sun.Edge.SunEdgeMaterialFloatProperties;
        Assert.Equal(new Vector3(0f, 2f, 0f), _sun.Edge.SunEdgeMaterialVectorProperties[SunEdge.CenterProperty]);
        Assert.Equal(Vector3.UnitY, _sun.Edge.SunEdgeMaterialVectorProperties[SunEdge.DirectionProperty]);
        Assert.Equal(1f, floats[SunEdge.RadiusSquaredProperty]);
        Assert.Equal(4f, floats[SunEdge.BoundsProperty]);

        // Taking back the first spear removes one of two requests, so the edge stays up for the
        // second. EdgeShown is true while the bounds value is above zero.
        Hero.Visit(first);
        Assert.True(_sun.EdgeShown);
        // A spear switched off gives up its request as well.
        b.Enabled = false;
        Assert.False(_sun.EdgeShown);
        Assert.True(Hero.Carries(a));
    }

    [Fact]
    public void Lit_surfaces_take_the_edge_on_their_own_copies_and_clean_up_copies_as_they_are()
    {
        var ground = _w.Add("Ground");
        // The two materials differ only in name. The plain one must stay untouched while its
        // renderer gets a copy; the clean-up one is written to directly and stays shared by both
        // hills.
        var kit = new Material("Lit");
        var stretch = new Material("World (clean-up)");
        var rock = (MeshRenderer)_w.Add("Rock", ground).AddComponent(new MeshRenderer { Material = kit });
        var hillA = (MeshRenderer)_w.Add("HillA", ground).AddComponent(new MeshRenderer { Material = stretch });
        var hillB = (MeshRenderer)_w.Add("HillB", ground).AddComponent(new MeshRenderer { Material = stretch });
        ground.AddComponent(new LitBySunEdge { Sun = _sun.Edge });
        _sun.Edge.RequestSunEdge(ground);
        _w.Frame();

        Assert.False(kit.HasProperty(SunEdge.CenterProperty));
        Assert.NotSame(kit, rock.Material);
        Assert.Equal(4f, rock.Material!.GetFloat(SunEdge.BoundsProperty));
        Assert.Same(stretch, hillA.Material);
        Assert.Same(stretch, hillB.Material);
        Assert.Equal(new Vector4(0f, 2f, 0f, 0f), stretch.GetVector(SunEdge.CenterProperty));

        // With the last request gone the bounds drop to 0, which is what hides the edge; the
        // squared radius keeps its value of 1.
        _sun.Edge.RemoveSunEdgeRequest(ground);
        _w.Frame();
        Assert.Equal(0f, stretch.GetFloat(SunEdge.BoundsProperty));
        Assert.Equal(1f, stretch.GetFloat(SunEdge.RadiusSquaredProperty));
    }
}
