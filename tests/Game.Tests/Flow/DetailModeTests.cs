/*
 * Pins down how a device model string selects a default detail level, and how that level scales
 * the render size. GetAndroidDetailMode and FindProfile match the model against the rows of
 * DeviceTable, where the earliest matching row decides, so the order of the table is part of the
 * behaviour under test. DetailResolution.For then takes a level and an output size and shrinks
 * just the render size.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Flow;
using static LittlePlanets.Game.Flow.SceneManager.GameDetailMode;
namespace LittlePlanets.Game.Tests.Flow;

public class DetailModeTests
{
    /// <summary>
    /// A row matches when its text occurs inside the model with the same casing, as "XT1080" does
    /// in "motorola XT1080 (ghost)". A model that no row matches, the empty one included, gets
    /// HIGH.
    /// </summary>
    [Theory]
    [InlineData("XT1080", MEDIUM)]
    [InlineData("motorola XT1080 (ghost)", MEDIUM)]
    [InlineData("Nexus Player", MEDIUM)]
    [InlineData("asus Nexus 7", LOW)] // row 1 "Nexus 7" shadows row 2
    [InlineData("Nexus 10", LOW)]
    [InlineData("samsung GT-I9505G", LOW)] // "GT-I9505" comes first; same level either way
    [InlineData("nexus player", HIGH)] // case-sensitive
    [InlineData("Desktop Debian GNU/Linux 12 (bookworm) X64", HIGH)]
    [InlineData("", HIGH)]
    public void DeviceTablePicksTheDefaultDetail(string model, SceneManager.GameDetailMode expected)
    {
        Assert.Equal(expected, AndroidDetailManager.GetAndroidDetailMode(model));
    }

    [Fact]
    public void FirstMatchingRowWinsAndIsLogged()
    {
        // The capture has to exist before the lookup, because it collects just the lines written
        // while it is subscribed.
        using var log = new LogCapture();

        AndroidDetailManager.GetAndroidDetailMode("Motorola XT1080");

        Assert.Equal(["Setup Android Detail on device: Motorola XT1080", "Found device named: Motorola Droid MAXX with detail: MEDIUM"], log.At(LogLevel.Info));
        Assert.Equal("Nexus 7", AndroidDetailManager.FindProfile("asus Nexus 7 (2013)")!.Value.DeviceModel);
        Assert.Equal("GT-I9505", AndroidDetailManager.FindProfile("GT-I9505X")!.Value.DeviceModel);
    }

    [Fact]
    public void TableHasOnlyThreeMediumRowsAndNoHighOne()
    {
        var table = AndroidDetailManager.DeviceTable;
        Assert.Equal(169, table.Count);
        // Row numbers count from 1. The filter keeps whatever is not LOW, so a HIGH row added to
        // the table would show up here and fail the checks below.
        var medium = table.Select((row, i) => (row, number: i + 1)).Where(r => r.row.DetailMode != LOW).ToList();
        Assert.Equal([2, 3, 15], medium.Select(r => r.number));
        Assert.All(medium, r => Assert.Equal(MEDIUM, r.row.DetailMode));
        Assert.Equal(["asus Nexus 7", "Nexus Player", "XT1080"], medium.Select(r => r.row.DeviceModel));
    }

    [Fact]
    public void DesktopRunsAtHigh()
    {
        Assert.Equal(HIGH, AndroidDetailManager.GetAndroidDetailMode());
    }

    [Theory]
    [InlineData(LOW, 1280, 720, 640, 360)]
    [InlineData(MEDIUM, 1280, 720, 960, 540)]
    [InlineData(HIGH, 1280, 720, 1280, 720)]
    [InlineData(LOW, 1920, 1080, 960, 540)]
    [InlineData(MEDIUM, 1281, 721, 960, 540)] // truncated, not rounded
    [InlineData(LOW, 1, 1, 1, 1)] // never zero
    public void DetailScalesTheRenderResolutionAndKeepsTheOutput(SceneManager.GameDetailMode mode, int width, int height, int renderWidth, int renderHeight)
    {
        // LOW halves each side and MEDIUM takes three quarters: 1281 x 721 gives 960.75 x 540.75,
        // cut to 960 x 540. Half of 1 would be cut to 0, so the result is held at 1.
        var r = DetailResolution.For(mode, width, height);

        Assert.Equal((renderWidth, renderHeight), (r.RenderWidth, r.RenderHeight));
        Assert.Equal((width, height), (r.OutputWidth, r.OutputHeight));
    }
}
