/*
 * Puts both showcase scenes through the same checks, with Scenes handing their names to the
 * theories. Each case opens its own ShowcaseRun, so no scene state carries over, and looks at one
 * promise: a quiet log and finite positions, a bounded triangle count, or readable name tags.
 */
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content.Tests.Showcase;

/// <summary>What both showcase scenes promise: they load, run clean, fit the software renderer and keep their tags on screen.</summary>
public class ShowcaseSceneTests
{
    /// <summary>The software renderer is bound by triangles; a showcase must stay well inside what it draws smoothly.</summary>
    private const int TriangleCeiling = 100_000;

    public static TheoryData<string> Scenes() => new() { Showcases.EngineSceneName, Showcases.ArtSceneName };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Runs_three_hundred_frames_without_a_warning_or_an_error(string scene)
    {
        using var run = new ShowcaseRun(scene);
        Assert.True(run.Load.Succeeded, string.Join("\n", run.Load.Errors));
        run.Host.RunFrames(300);

        Assert.Empty(run.Problems);
        var camera = run.Runtime.FindWithTag("MainCamera")?.GetComponent<Camera>();
        Assert.NotNull(camera);
        // A NaN or infinity in one coordinate makes the length non-finite too, so a single test
        // covers all three axes.
        Assert.All(run.Scene!.AllObjects(), o => Assert.True(float.IsFinite(o.Transform.Position.Length()), o.Path));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Stays_under_the_triangle_ceiling_with_every_particle_alive(string scene)
    {
        using var run = new ShowcaseRun(scene);
        var meshes = run.Runtime.FindObjectsOfType<MeshRenderer>().Sum(r => r.Mesh?.TriangleCount ?? 0);
        // Each particle is a camera-facing quad.
        var particles = run.Runtime.FindObjectsOfType<ParticleEmitter>(includeInactive: true).Sum(e => 2 * e.MaxParticles);
        // The lower bound of 1 keeps an empty scene from passing.
        Assert.InRange(meshes + particles, 1, TriangleCeiling);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Name_tags_stay_on_screen_and_apart(string scene)
    {
        using var run = new ShowcaseRun(scene);
        var screen = new Rect(0, 0, run.Runtime.Screen.Width, run.Runtime.Screen.Height);
        // Stays null in a scene without a side panel, and the check against it is then skipped.
        var panel = run.Runtime.Find("Side Panel")?.GetComponent<UiRect>();
        var tags = new List<(string Name, Rect Rect)>();
        // Sampled over a few seconds: tags follow moving things.
        for (var second = 0; second < 4; second++)
        {
            run.Host.RunFrames(60);
            // Cleared each round, so that only places from the same frame are compared.
            tags.Clear();
            foreach (var anchor in run.Runtime.FindObjectsOfType<ScreenAnchor>())
            {
                var r = anchor.Object.GetComponent<UiRect>()!.ScreenRect;
                tags.Add((anchor.Object.Name, r));
                Assert.True(r.X >= screen.X && r.XMax <= screen.XMax && r.Y >= screen.Y && r.YMax <= screen.YMax, $"{anchor.Object.Name} at {r} leaves the screen");
                if (panel != null) Assert.False(Overlap(r, panel.ScreenRect), $"{anchor.Object.Name} at {r} sits under the side panel");
            }
            for (var i = 0; i < tags.Count; i++)
            {
                // Starting after i compares each pair once and never a tag with itself.
                for (var j = i + 1; j < tags.Count; j++)
                {
                    Assert.False(Overlap(tags[i].Rect, tags[j].Rect), $"{tags[i].Name} at {tags[i].Rect} overlaps {tags[j].Name} at {tags[j].Rect}");
                }
            }
        }
        // Without this, a scene that has no tags would pass.
        Assert.NotEmpty(tags);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at X =
    /// 10 and one starting there are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
