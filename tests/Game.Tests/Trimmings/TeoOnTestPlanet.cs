using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Tests.Core;
namespace LittlePlanets.Game.Tests.Trimmings;

/// <summary>The real Teo (template, model and animations) on the small code-built test planet, with one dark house so the level is not won at once.</summary>
internal static class TeoOnTestPlanet
{
    /// <summary>One scarf link, at Teo's size.</summary>
    public const float LinkLength = 0.05625f;

    public static TestLevel Make()
    {
        ArtKit.RegisterAll();
        var level = new TestLevel();
        level.Level.playerPrefab = Assets.Get<Template>("Player");
        level.Add<TownNode>("House", TestLevel.Surface(-60, 0));
        return level;
    }

    public static AttachScarfToPlayer Scarf(this TestLevel level) => level.Hero.GetComponent<AttachScarfToPlayer>()!;

    /// <summary>How far apart the widest joint of the scarf is, world units.</summary>
    public static float WidestGap(this AttachScarfToPlayer scarf) => scarf.ScarfBodies.Max(b => b.Object.GetComponent<Joint>()!.Gap);

    /// <summary>The scarf's free end.</summary>
    public static Vector3 Tail(this AttachScarfToPlayer scarf) => scarf.ScarfBodies[^1].Transform.TransformPoint(new Vector3(0, -LinkLength / 2f, 0));

    /// <summary>From the head's anchor to the free end.</summary>
    public static Vector3 Hang(this AttachScarfToPlayer scarf) => scarf.Tail() - scarf.attachmentBone!.Transform.Position;
}
