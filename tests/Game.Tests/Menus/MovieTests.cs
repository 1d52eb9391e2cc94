using LittlePlanets.Engine;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Tests.Flow;
namespace LittlePlanets.Game.Tests.Menus;

public sealed class MovieTests : IDisposable
{
    private readonly FlowGame _game = new("Level01", "Level02");
    /// <summary>
    /// Last is the stream opened most recently, which lets a test finish or fail it by hand; it may
    /// still be null when the clip was not found.
    /// </summary>
    private readonly StandInVideoDecoder _decoder = new() { Duration = 600 };

    public void Dispose() => _game.Dispose();

    public enum Ending { Finishes, MissingFile, FailsWhilePlaying, EscapeKey, DoubleTap }

    /// <summary>A movie scene as the game ships them: the player and the exit to the level on one object.</summary>
    private PlayMovie EnterMovie(string movie, MovieControlMode mode = MovieControlMode.CancelOnInput)
    {
        // Set before the scene is entered, because bAutoPlay starts the movie without a further
        // call.
        _game.Runtime.Video.Decoder = _decoder;
        _game.Scenes.Register("Movie", s =>
        {
            var obj = s.Add(new SceneObject("Movie"));
            var exit = obj.AddComponent<GotoLevel>();
            exit.LevelFileName = "Level02";
            var play = obj.AddComponent<PlayMovie>();
            play.MovieName = movie;
            play.bAutoPlay = true;
            play.MovieFinishedScript = exit;
            play.MovieControlMode = mode;
        });
        _game.Start();
        _game.EnterLevel("Level01");
        _game.Manager.LoadScene("Movie", false);
        Assert.True(_game.Host.RunUntil(() => _game.Events.Contains("activated Movie")));
        _game.Host.RunFrames(2);
        return _game.Runtime.FindObjectOfType<PlayMovie>()!;
    }

    /// <summary>
    /// Counts activations instead of looking for one, so a movie that triggers its exit twice gives
    /// 2 and fails the test.
    /// </summary>
    private int Level02Loads => _game.Events.Count(e => e == "activated Level02");

    [Theory]
    [InlineData(Ending.Finishes)]
    [InlineData(Ending.MissingFile)]
    [InlineData(Ending.FailsWhilePlaying)]
    [InlineData(Ending.EscapeKey)]
    [InlineData(Ending.DoubleTap)]
    public void EveryWayAMovieEndsLoadsTheLevelOnce(Ending ending)
    {
        EnterMovie(ending == Ending.MissingFile ? "NoSuchMovie" : "IntroMovie");
        var manager = _game.Runtime.FindObjectOfType<MovieManager>();
        // One line covers both cases: a null manager does not match the pattern, so the missing
        // file expects false and the other endings expect true.
        Assert.Equal(ending != Ending.MissingFile, manager is { Playing: true });
        Assert.Equal(0, Level02Loads);

        var script = _game.Host.Script;
        // MissingFile has no case here, since the failed start must lead to the level without any
        // help.
        switch (ending)
        {
            case Ending.Finishes: _decoder.Last!.Finish(); break;
            case Ending.FailsWhilePlaying: _decoder.Last!.Fail(); break;
            case Ending.EscapeKey:
                script.KeyDown(Key.Escape);
                _game.Host.RunFrame();
                script.KeyUp(Key.Escape);
                break;
            case Ending.DoubleTap:
                for (var i = 0; i < 2; i++)
                {
                    script.PressFinger(1, new System.Numerics.Vector2(100, 100));
                    _game.Host.RunFrames(2);
                    script.ReleaseFinger(1);
                    _game.Host.RunFrames(2);
                }
                break;
        }

        Assert.True(_game.Host.RunUntil(() => _game.Events.Contains("activated Level02"), TimeSpan.FromSeconds(10)));
        // The extra second gives a late duplicate load time to show up before the count is
        // checked.
        _game.Host.RunSeconds(1);
        Assert.Equal(1, Level02Loads);
        Assert.Null(_game.Runtime.FindObjectOfType<MovieManager>());
        Assert.True(_decoder.Last == null || _decoder.Last.IsDisposed);
        var log = _game.Log.At(LogLevel.Info);
        Assert.Equal(ending == Ending.MissingFile, log.Contains("Failed to Play Mobile Movie NoSuchMovie.mkv"));
    }

    [Fact]
    public void AnUninterruptibleMovieIgnoresTapsAndTheBackKey()
    {
        EnterMovie("IntroMovie", MovieControlMode.Uninterruptible);
        var script = _game.Host.Script;
        script.KeyDown(Key.Escape);
        _game.Host.RunFrame();
        script.KeyUp(Key.Escape);
        for (var i = 0; i < 2; i++)
        {
            script.PressFinger(1, new System.Numerics.Vector2(100, 100));
            _game.Host.RunFrames(2);
            script.ReleaseFinger(1);
            _game.Host.RunFrames(2);
        }
        _game.Host.RunSeconds(1);
        Assert.True(_game.Runtime.FindObjectOfType<MovieManager>() is { Playing: true });
        Assert.Equal(0, Level02Loads);
    }

    [Fact]
    public void TouchesFurtherApartThanTheTapWindowDoNotSkip()
    {
        EnterMovie("IntroMovie");
        var script = _game.Host.Script;
        for (var i = 0; i < 2; i++)
        {
            // The finger stays down for 0.5 s and up for 0.1 s, so the two touches begin about 0.6
            // s apart.
            script.PressFinger(1, new System.Numerics.Vector2(100, 100));
            _game.Host.RunSeconds(0.5);
            script.ReleaseFinger(1);
            _game.Host.RunSeconds(0.1);
        }
        Assert.True(_game.Runtime.FindObjectOfType<MovieManager>() is { Playing: true });
    }

    [Theory]
    [InlineData("IntroMovie", "IntroMovie.mkv")]
    [InlineData("IntroMovie.mkv", "IntroMovie.mkv")]
    [InlineData("IntroMovie.final.mp4", "IntroMovie.mkv")]
    [InlineData("../IntroMovie", null)]
    [InlineData("NoSuchMovie.mkv", null)]
    public void TheClipIsNamedByTheTextBeforeTheFirstDot(string name, string? file)
    {
        // "IntroMovie.final.mp4" is cut to "IntroMovie" and found as IntroMovie.mkv. In
        // "../IntroMovie" the first dot is the first character, so no name is left and the result
        // is null.
        Assert.Equal(file, MovieManager.FindClip(name) is { } path ? Path.GetFileName(path) : null);
    }
}
