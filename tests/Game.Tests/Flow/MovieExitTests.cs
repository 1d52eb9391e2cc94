/*
 * Checks how a movie scene hands over to a level once MovieFinishedCallback is called. EnterMovie
 * builds a scene with a single exit component and reaches it by way of Level01; the test then
 * fires the callback and runs frames. GotoLevel changes the scene directly, while
 * FadeInAndGoToLevel first fades in a loading screen that must outlast the start of loading. An
 * empty level name leaves the movie as the current scene in both.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Tests.Flow;

public sealed class MovieExitTests : IDisposable
{
    private readonly FlowGame _game = new("Level01", "Level02");

    public void Dispose() => _game.Dispose();

    /// <summary>A movie scene: no level manager, one object that goes on to the level when told.</summary>
    private T EnterMovie<T>(string level) where T : GotoLevel, new()
    {
        // The level name is set while the scene is being built, so the component has it before the
        // movie is activated.
        _game.Scenes.Register("Movie", s => s.Add(new SceneObject("Movie")).AddComponent<T>().LevelFileName = level);
        _game.Start();
        _game.EnterLevel("Level01");
        _game.Manager.LoadScene("Movie", true);
        Assert.True(_game.Host.RunUntil(() => _game.Events.Contains("activated Movie")));
        // One more frame runs after activation before the component is looked up and handed to the
        // test.
        _game.Host.RunFrame();
        return _game.Runtime.FindObjectOfType<T>()!;
    }

    [Fact]
    public void TheLoadingScreenShowsTheLevelsNameUntilTheLevelHasLoaded()
    {
        var exit = EnterMovie<FadeInAndGoToLevel>("Level02");

        exit.MovieFinishedCallback();
        // Half a second passes before the fade; the extra 0.05 puts the check just past its end,
        // when the group must be fully opaque.
        _game.Host.RunSeconds(0.5 + exit.FadeTime + 0.05);

        // Held in a local so that the same screen can be checked again after the exit component
        // has been destroyed.
        var screen = exit.UIRoot!;
        Assert.Equal("The Level02", exit.LoadingText!.GetComponent<Label>()!.Text);
        Assert.Equal(1f, exit.FadeInObject!.GetComponent<UiGroup>()!.Alpha);
        Assert.Equal("Level02", SceneManager.CurrentSceneLevelFileName);
        var spinner = exit.LoadingSprite!.GetComponent<Sprite>()!;
        var turned = spinner.Rotation;
        _game.Host.RunFrames(3);
        // The sprite turns towards smaller angles, so its rotation must have dropped after three
        // frames.
        Assert.True(spinner.Rotation < turned);

        Assert.True(_game.Host.RunUntil(() => _game.Events.Contains("scene loaded")));
        // The clean-up is checked one frame after loading: the screen, the exit component and the
        // movie scene must all be gone.
        _game.Host.RunFrame();
        Assert.True(screen.IsDestroyed);
        Assert.True(exit.IsDestroyed);
        Assert.Null(_game.Scenes.GetScene("Movie"));
    }

    [Fact]
    public void WithoutALevelNameTheLoadingScreenStays()
    {
        var exit = EnterMovie<FadeInAndGoToLevel>("");

        exit.MovieFinishedCallback();
        _game.Host.RunSeconds(3);

        Assert.False(exit.UIRoot!.IsDestroyed);
        Assert.Equal("Movie", SceneManager.CurrentSceneLevelFileName);
    }

    [Theory]
    [InlineData("Level02")]
    [InlineData("")]
    public void GotoLevelLoadsItsLevelOrSaysWhyNot(string level)
    {
        var exit = EnterMovie<GotoLevel>(level);

        exit.MovieFinishedCallback();
        _game.Host.RunFrame();

        Assert.Equal(level == "" ? "Movie" : level, SceneManager.CurrentSceneLevelFileName);
        // The comparison works both ways: the message must appear for the empty name and must be
        // absent when a level was given.
        Assert.Equal(level == "", _game.Log.At(LogLevel.Info).Contains("GotoLevel script, could not load level, no Level File Name specified."));
    }
}
