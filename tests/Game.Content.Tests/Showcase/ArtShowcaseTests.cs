/*
 * Checks the art showcase from three sides: the exhibits in the scene against the art kit's list
 * of models, the layout and naming helpers of ArtShowcase, and the control panel worked by
 * simulated taps and drags. The scene tests load through ShowcaseRun, while the helpers are called
 * directly. The panel test is one long sequence on a single scene, where steps build on the state
 * left by earlier ones, so they cannot be reordered freely.
 */
using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content.Tests.Showcase;

public class ArtShowcaseTests
{
    [Fact]
    public void Every_art_kit_model_is_on_display_once_at_its_full_detail()
    {
        using var run = new ShowcaseRun(Showcases.ArtSceneName);
        var exhibits = run.Runtime.FindObjectsOfType<Exhibit>();

        // Both lists are sorted and compared whole, so a missing, extra or repeated model fails.
        Assert.Equal(ArtKit.ModelNames.Order(), exhibits.Select(e => e.ModelName).Order());
        Assert.All(exhibits, e =>
        {
            // The sum takes in hidden parts and the turntable under the model, whose triangles are
            // subtracted below.
            var model = e.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Sum(r => r.Mesh?.TriangleCount ?? 0);
            var turntable = e.Object.Find("Turntable")!.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount;
            Assert.Equal(ArtKit.TriangleCount(e.ModelName), model - turntable);
        });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(61)]
    [InlineData(62)]
    public void The_turntables_leave_the_planets_hole_free_and_fill_rows_from_the_front(int count)
    {
        var cells = ArtShowcase.Cells(count, out var rows);
        Assert.Equal(count, cells.Count);
        Assert.Equal(count, cells.Distinct().Count());
        // One row fewer must be too small. If there were 10 columns and a hole 3 wide, 62 models
        // would need 8 rows, because 7 rows hold only 70 - 9 = 61.
        Assert.True((rows - 1) * ArtShowcase.Columns - ArtShowcase.HoleSize * ArtShowcase.HoleSize < count, "a whole row is left empty");
        var first = (ArtShowcase.Columns - ArtShowcase.HoleSize) / 2;
        var top = (rows - ArtShowcase.HoleSize) / 2;
        Assert.DoesNotContain(cells, c => c.Column >= first && c.Column < first + ArtShowcase.HoleSize && c.Row >= top && c.Row < top + ArtShowcase.HoleSize);
        Assert.All(cells, c => Assert.InRange(c.Column, 0, ArtShowcase.Columns - 1));
    }

    [Theory]
    [InlineData("SuperSolarSpear", "Super Solar\nSpear")]
    [InlineData("PlanetSmall.Snow", "Planet Small\nSnow")]
    [InlineData("LightReflector", "Light\nReflector")]
    [InlineData("SlidingDoor", "Sliding Door")]
    [InlineData("Teo", "Teo")]
    public void Model_names_read_as_words(string model, string shown) => Assert.Equal(shown, ArtShowcase.DisplayName(model));

    [Fact]
    public void The_panel_widgets_reach_the_scene_through_the_real_input_path()
    {
        using var run = new ShowcaseRun(Showcases.ArtSceneName);
        run.Host.RunFrames(3);
        var director = run.Find<ShowcaseDirector>();
        var camera = director.Camera!;
        Vector2 Centre(string name) => run.Runtime.Find(name)!.GetComponent<UiSelectable>()!.ScreenRect.Center;

        run.Host.Tap(Centre("Chime Button"));
        Assert.Equal(1, director.ChimesPlayed);

        run.Host.Tap(Centre("Fog Toggle"));
        Assert.Equal(FogMode.Off, camera.Fog);

        var slider = run.Runtime.Find("Speed Slider")!.GetComponent<Slider>()!;
        var track = slider.ScreenRect;
        // The drag ends just inside the track's right edge, so the value is compared with the
        // maximum under a tolerance.
        run.Host.Drag(new Vector2(track.X + track.Width * 0.3f, track.Center.Y), new Vector2(track.XMax - 2f, track.Center.Y));
        Assert.Equal(slider.MaxValue, slider.Value, 0.05f);
        Assert.All(director.Turntables, t => Assert.Equal(slider.Value, t.SpeedScale));

        var blend = director.Planet!.Material!;
        run.Host.Tap(Centre("Clean Toggle"));
        run.Host.RunSeconds(2);
        Assert.Equal(0f, blend.GetFloat("_Blend"), 0.01f);

        run.Host.Tap(Centre("Popup Button"));
        var popup = director.Popup!;
        Assert.True(popup.IsOpen);
        // Modal: the buttons behind it are out of reach, and a press outside it only closes it.
        run.Host.Tap(Centre("Chime Button"));
        Assert.True(popup.IsOpen);
        run.Host.Tap(new Vector2(60f, 200f));
        Assert.False(popup.IsOpen);
        run.Host.Tap(Centre("Chime Button"));
        // Two and not three: the tap made while the popup was open must not have reached the
        // button.
        Assert.Equal(2, director.ChimesPlayed);

        Assert.Empty(run.Problems);
    }
}
