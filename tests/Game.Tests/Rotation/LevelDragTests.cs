using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Rotation;
namespace LittlePlanets.Game.Tests.Rotation;

/// <summary>
/// Drags through the touch layer across the planets of real levels: the twin worlds, one above the
/// other and seen from further back, turn under the finger as the lone first planet does.
/// </summary>
public sealed class LevelDragTests
{
    private const float Reach = 200f;

    public LevelDragTests() => ArtKit.RegisterAll();

    /// <summary>How far the ground under the finger went along with it, as a share of the drag, and the turn's axis and line of sight.</summary>
    private static (float Share, Vector3 Axis, Vector3 Sight) DragAcross(string scene, string planetPath, Vector2 direction)
    {
        using var host = new HeadlessHost();
        var load = host.LoadScene(scene);
        Assert.True(load.Succeeded, string.Join("\n", load.Errors));
        Assert.True(host.RunUntil(() => LevelManager.Inst?.PlayerInst?.CanMove() == true, TimeSpan.FromSeconds(20)), "the level never arrived");
        var camera = Camera.MainOf(host.Runtime)!;
        var planet = host.Runtime.Find(planetPath)!.Transform;
        var arcball = planet.Object.GetComponent<ArcballRotation>()!;
        // The first prompts hold the planet still; this is about how it turns.
        arcball.LockRotation = false;

        Vector2 OnScreen(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        var from = OnScreen(planet.Position) - direction * Reach / 2f;
        var to = from + direction * Reach;
        var ray = camera.ScreenPointToRay(from);
        var oc = ray.Origin - planet.Position;
        var b = Vector3.Dot(oc, ray.Direction);
        var radius = planet.Object.GetComponent<SphereCollider>()!.Radius;
        var ground = planet.InverseTransformPoint(ray.GetPoint(-b - MathF.Sqrt(b * b - oc.LengthSquared() + radius * radius)));

        host.Drag(from, to, frames: 20);
        var axis = Vector3.Normalize(arcball.RotationAxis);
        // Held where the finger left it: coasting would blur the measure.
        arcball.LockRotation = true;
        var share = Vector2.Dot(OnScreen(planet.TransformPoint(ground)) - from, direction) / Reach;
        return (share, axis, Vector3.Normalize(planet.Position - camera.Transform.Position));
    }

    [Theory]
    [InlineData("/Level12/North", 1, 0)]
    [InlineData("/Level12/North", 0, 1)]
    [InlineData("/Level12/South", 1, 0)]
    [InlineData("/Level12/South", 0, -1)]
    public void A_twin_turns_under_the_finger_as_far_as_a_lone_planet_and_straight_along_the_drag(string planet, float dx, float dy)
    {
        var direction = new Vector2(dx, dy);
        var lone = DragAcross("Level01", "/Level01/World", direction);
        var twin = DragAcross("Level12", planet, direction);

        Assert.InRange(twin.Share, lone.Share * 0.85f, lone.Share * 1.15f);
        Assert.Equal(0f, Vector3.Dot(twin.Axis, twin.Sight), 3);
    }
}
