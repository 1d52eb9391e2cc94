/*
 * Follows a level from its win to the next scene. OnLevelWin has to report to the publisher, write
 * the save, raise onWin and start the win transition, and NextScene then moves on as the catalogue
 * says. Each test drives a FlowGame by running simulated time and reads the results from its log,
 * its save file and the positions of scene objects. The second class adds scenery, to check that
 * foreground and sun rays move and fade in step with the level.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Tests.Flow;

public sealed class LevelWinTests : IDisposable
{
    /// <summary>
    /// Compared as whole log lines, so a change in the wording of either message must be repeated
    /// here.
    /// </summary>
    private const string Onboarding = "Plovia: LogEvent(onboarding.complete,0,0,0,,,)";
    private const string Review = "Plovia: RequestReviewIfRelevant() (when on mobile platform)";

    private readonly FlowGame _game = new("Level01", "Level02", "Level03", "Level04", "Level10", "Bonus01");

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("Level01", true, false)]
    [InlineData("Level02", false, false)]
    [InlineData("Level03", false, false)]
    [InlineData("Level04", false, true)]
    [InlineData("Level10", false, true)]
    [InlineData("Bonus01", false, true)]
    public void ThePublisherHearsOfAWinByTheLevelsName(string level, bool onboarding, bool review)
    {
        _game.Start();
        _game.EnterLevel(level);

        _game.Manager.OnLevelWin();

        // Both flags are compared with what the log holds, so a message that appears for the wrong
        // level fails as surely as one that is missing. Level02 and Level03 expect neither.
        var info = _game.Log.At(LogLevel.Info).ToList();
        Assert.Equal(onboarding, info.Contains(Onboarding));
        Assert.Equal(review, info.Contains(Review));
    }

    [Fact]
    public void TheWinIsSavedBeforeOnWinAndASecondWinStillSavesAndStillTransitions()
    {
        _game.Start();
        _game.EnterLevel("Level02");
        var button = _game.Runtime.FindObjectOfType<NextButtonProbe>()!;
        var seenAtWin = new List<(string Saved, int Transitions)>();
        // The handler opens the save file while onWin is being raised, which catches the order of
        // events: a save written after the event would be missing or out of date here. The count
        // of transitions is taken at the same moment.
        _game.Manager.onWin += () => seenAtWin.Add((Saves.Describe(Saves.ReadFile(_game.SavePath)), button.WaitingTransitions));

        _game.Manager.OnLevelWin();
        // With the first file gone, the second win has to write a new one. Otherwise the old file
        // would satisfy the checks even if nothing had been saved.
        File.Delete(_game.SavePath);
        _game.Manager.OnLevelWin();

        var saved = Saves.Describe(Saves.With("Level02"));
        // Each time the file held the win when onWin was raised, and the win transition came after it.
        Assert.Equal([(saved, 0), (saved, 1)], seenAtWin);
        // The handler saw 0 and then 1, and now there are 2, so each win started its own
        // transition after onWin.
        Assert.Equal(2, button.WaitingTransitions);
        Assert.Equal(saved, Saves.Describe(Saves.ReadFile(_game.SavePath)));

        _game.Host.RunSeconds(3.1);
        Assert.Equal(new Vector3(0f, -1f, -0.55f), _game.Root("Level02").Transform.Position);
    }

    [Fact]
    public void AfterTheWinTheNextSceneFollowsTheCatalogue()
    {
        // Index 1 is Level02. Its successor in the list is Level03, so arriving in Level10 shows
        // that the post-win name was followed.
        _game.Catalogue[1].PostWinLevelName = "Level10";
        _game.Start();
        _game.EnterLevel("Level02");

        _game.Manager.OnLevelWin();
        _game.Manager.NextScene();
        _game.RunUntilArrived();

        Assert.Equal("Level10", SceneManager.CurrentSceneLevelFileName);
        Assert.True(_game.Data.HasCompletedLevel("Level02"));
    }
}

public sealed class LevelTransitionTests : IDisposable
{
    private readonly FlowGame _game = new("Level01", "Level02") { WithScenery = true };

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheForegroundSlidesWithTheLevelAndTheSunRaysFadeWhenItLeaves()
    {
        _game.Start();
        _game.Manager.LoadScene("Level01", false);
        // Stops as soon as the scene has loaded, while the foreground is still at its starting
        // offset. Waiting for arrival would miss that position.
        Assert.True(_game.Host.RunUntil(() => _game.Events.Contains("scene loaded")));
        var planes = _game.Foreground!.Transform;
        Assert.Equal(new Vector3(0f, -2f, -2.11f), planes.LocalPosition);

        _game.RunUntilArrived();
        // The planes start a quarter second late, so they settle just after the planet.
        _game.Host.RunSeconds(0.3);
        Assert.Equal(Vector3.Zero, planes.LocalPosition);

        var beam = _game.Root("Level01").Find("SunRays/Beam")!.GetComponent<MeshRenderer>()!;
        _game.Manager.NextScene();
        // After 0.8 seconds the beam is fully transparent; the slide is checked 2 seconds later,
        // when the planes are back at -2 in height but at depth 0, not at the -2.11 they came in
        // from.
        _game.Host.RunSeconds(0.8);
        Assert.Equal(0f, beam.Material!.GetColor("_Color").A);
        _game.Host.RunSeconds(2.0);
        Assert.Equal(new Vector3(0f, -2f, 0f), planes.LocalPosition);
        // The old level must still exist at this point, so the fade and the slide were seen on
        // live objects and not on remains of a destroyed scene.
        Assert.False(_game.Root("Level01").IsDestroyed);
    }
}
