/*
 * Covers the two command-line flags and the development keys F5 to F9 that the dev flag enables.
 * Tests put their options in the static StartupOptions.Current, start a FlowGame, press keys
 * through its host and then look at the scene, the clock or the order of callbacks. The two probes
 * stand in for the level manager's win handler and for a clean-up region, and report the moment
 * they are called. The options must be in place before the game starts.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Tests.Flow;

/// <summary>Wins by the F8 key land here, as they do on the level manager.</summary>
public sealed class WinProbe : Component
{
    public Action? Won;

    public void Win() => Won?.Invoke();
}

public sealed class DevelopmentTests : IDisposable
{
    /// <summary>A clean-up region that tells the test the moment the F8 key powers it.</summary>
    public sealed class RegionProbe : CleanUpRegion
    {
        public Action? PoweredOn;

        public override void TurnOnPower(PowerSource input) => PoweredOn?.Invoke();
    }

    /// <summary>
    /// Two levels are enough: F6 pressed in Level01 needs a following level to go to.
    /// </summary>
    private readonly FlowGame _game = new("Level01", "Level02");

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(new string[0], false, false, new string[0])]
    [InlineData(new[] { "--dev" }, true, false, new string[0])]
    [InlineData(new[] { "--print-save", "--dev", "--level" }, true, true, new[] { "--level" })]
    [InlineData(new[] { "-dev", "--DEV" }, false, false, new[] { "-dev", "--DEV" })]
    public void TheCommandLineOnlyKnowsItsTwoFlags(string[] args, bool dev, bool print, string[] unknown)
    {
        // Matching is exact, so "-dev" and "--DEV" both end up in Unknown. Unknown arguments keep
        // their order and do not stop the known flags beside them from being read.
        var options = StartupOptions.Parse(args);

        Assert.Equal((dev, print), (options.DevKeys, options.PrintSave));
        Assert.Equal(unknown, options.Unknown);
    }

    private void StartInLevel01(bool dev)
    {
        // Set before Start so that the game comes up with the flag already decided; with the flag
        // off, no DebugControls object is found afterwards.
        StartupOptions.Current = new StartupOptions { DevKeys = dev };
        _game.Start();
        _game.EnterLevel("Level01");
    }

    [Theory]
    [InlineData(Key.F6, "Level02", false)]
    [InlineData(Key.F5, "Level01", false)]
    [InlineData(Key.F7, SceneManager.MainMenuSceneName, true)] // the main menu, the old level gone at once
    public void DevelopmentKeysChangeScene(Key key, string expected, bool removedAtOnce)
    {
        StartInLevel01(dev: true);
        // Keep the old root itself, not its name. F5 ends in Level01 again, so a lookup by name
        // after the key could not tell the reloaded level from the old one.
        var oldRoot = _game.Root("Level01");

        _game.Host.PressKey(key);

        // F5 and F6 leave the old level alive right after the key press, whereas F7 has destroyed
        // it by then. In all three cases it is gone on arrival.
        Assert.Equal(removedAtOnce, oldRoot.IsDestroyed);
        _game.RunUntilArrived();
        Assert.Equal(expected, SceneManager.CurrentSceneLevelFileName);
        Assert.True(oldRoot.IsDestroyed);
    }

    [Fact]
    public void WithoutTheDevFlagTheKeysDoNothing()
    {
        StartInLevel01(dev: false);

        foreach (var key in new[] { Key.F6, Key.F5, Key.F7, Key.F8, Key.F9 }) _game.Host.PressKey(key);
        _game.Host.RunSeconds(1);

        Assert.Null(_game.Runtime.FindObjectOfType<DebugControls>());
        Assert.Empty(_game.Timeline);
        Assert.Equal(1f, _game.Runtime.Time.TimeScale);
    }

    [Fact]
    public void SlowMotionHalvesTheClockWithoutPausingAndKeepsThePhysicsRate()
    {
        StartInLevel01(dev: true);
        // Read before the key press, since F9 changes it. Halving the step along with the clock
        // leaves the number of physics steps per real second unchanged: half the game time is cut
        // into steps half as long.
        var fixedStep = _game.Runtime.Time.FixedDeltaTime;

        _game.Host.PressKey(Key.F9);

        Assert.Equal(0.5f, _game.Runtime.Time.TimeScale);
        Assert.False(_game.Runtime.Time.IsPaused);
        Assert.Equal(fixedStep * 0.5f, _game.Runtime.Time.FixedDeltaTime);
    }

    [Fact]
    public void WinsTheLevelOnlyInsideOne()
    {
        StartupOptions.Current = new StartupOptions { DevKeys = true };
        _game.Start();
        // No level has been entered yet, so F8 must add nothing to the timeline.
        var before = _game.Timeline.Count;
        _game.Host.PressKey(Key.F8);
        Assert.Equal(before, _game.Timeline.Count);

        _game.Manager.LoadScene("Level01", false);
        _game.RunUntilArrived();
        // The probes can be attached only after arrival, because the manager and the World object
        // belong to the loaded level.
        var manager = _game.Runtime.FindWithTag(SceneManager.LevelManagerTag)!;
        var order = new List<string>();
        manager.AddComponent<WinProbe>().Won = () => order.Add("win");
        foreach (var name in new[] { "Meadow", "Shore" })
            FlowGame.Child(_game.Root("Level01").Find("World")!, name).AddComponent<RegionProbe>().PoweredOn = () => order.Add(name);
        // Both regions must be powered before the win is reported, and in the order in which they
        // were added under World.
        _game.Host.PressKey(Key.F8);

        Assert.Equal(["Meadow", "Shore", "win"], order);
    }
}
