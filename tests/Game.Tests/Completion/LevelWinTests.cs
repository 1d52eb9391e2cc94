/*
 * Checks what a win sets off and when two tutorial prompts count as completed, in a menu world
 * built on Level01. The win test hangs watcher triggers, a sound and a prompt under the planet,
 * powers the town and runs a frame; each trigger notes whether the save file listed the level when
 * it fired. The prompt tests turn the planet or walk the hero and ask the prompt again after each
 * change.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Tests.Menus;
using LittlePlanets.Game.Tutorial;
namespace LittlePlanets.Game.Tests.Completion;

/// <summary>Notes, when fired, whether the win had already reached the save file.</summary>
internal sealed class SaveWatchingTrigger : CleanUpTrigger
{
    /// <summary>
    /// Must be set before the trigger fires, because TriggerCleanUp calls it without a null check.
    /// </summary>
    public Func<bool>? Saved;
    /// <summary>
    /// Gets one entry per firing, so its length counts the firings and its values tell whether the
    /// save came first.
    /// </summary>
    public readonly List<bool> SavedWhenFired = new();

    public override void TriggerCleanUp() => SavedWhenFired.Add(Saved!());
}

public sealed class LevelWinTests : IDisposable
{
    private readonly MenuWorld _world = new(level: "Level01");

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The existence test comes first, so a world that has not saved yet answers false without a
    /// read.
    /// </summary>
    private bool SaveHasLevel01() => File.Exists(_world.SaveFile) && _world.ReadSave().CompletedLevels.Any(l => l.CompletedLevelName == "Level01");

    [Fact]
    public void TheWinCleansUpAndSoundsBeforeItIsSavedAndOnlyOnce()
    {
        var level = _world.AddLevel(1);
        var planet = level.Puzzle.Object;
        var cleanUp = new SceneObject("WinCleanUp");
        cleanUp.Transform.SetParent(planet.Transform);
        var triggers = Enumerable.Range(0, 2).Select(i =>
        {
            var o = new SceneObject("Trigger" + i);
            o.Transform.SetParent(cleanUp.Transform);
            var t = o.AddComponent<SaveWatchingTrigger>();
            t.Saved = SaveHasLevel01;
            return t;
        }).ToArray();
        cleanUp.AddComponent<CallCleanUpTriggerInChildren>();
        cleanUp.AddComponent<PlayLevelWinSound>().WinSound = "Play_Level_Win";
        var prompt = cleanUp.AddComponent<WinLevelPrompt>();
        // Runs a frame before the town is powered, so the prompt can be seen uncompleted in a
        // running level.
        _world.Host.RunFrame();
        Assert.False(prompt.IsCompleted());
        _world.Sounds.Clear();

        level.Towns[0].PowerNode(true);
        _world.Host.RunFrame();
        Assert.True(level.Manager.isWon);
        // A list of exactly one false proves two things: the trigger fired once, and it did so
        // before the level reached the save file.
        Assert.All(triggers, t => Assert.Equal([false], t.SavedWhenFired));
        Assert.True(SaveHasLevel01());
        Assert.Contains("Play_Level_Win", _world.Sounds);
        Assert.True(prompt.IsCompleted());

        // Taking the power away and giving it back meets the win condition a second time, which
        // must not fire the triggers or the sound again.
        level.Towns[0].PowerNode(false);
        _world.Host.RunFrame();
        level.Towns[0].PowerNode(true);
        _world.Host.RunFrames(3);
        Assert.All(triggers, t => Assert.Single(t.SavedWhenFired));
        Assert.Single(_world.Sounds, s => s == "Play_Level_Win");
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(14f, true)]
    [InlineData(16f, false)]
    [InlineData(90f, false)]
    public void TurningThePlanetBringsAnObjectWithinFifteenDegreesOfTheCamera(float degreesOff, bool completed)
    {
        var level = _world.AddLevel(1);
        var planet = level.Puzzle.Object;
        var marker = new SceneObject("Marker");
        marker.Transform.SetParent(planet.Transform);
        marker.Transform.Position = new Vector3(0, 0, -5);
        var prompt = planet.AddComponent<RotateWorldPrompt>();
        prompt.ObjectOnWorld = marker;
        _world.Host.RunFrame();
        Assert.True(prompt.IsCompleted());

        // The marker is a child of the planet, so it swings with it by the same angle. The prompt
        // held at zero degrees, and the rows of 14 and 16 degrees lie on either side of the limit.
        planet.Transform.Rotation = MathX.AngleAxis(degreesOff, Vector3.UnitY);
        Assert.Equal(completed, prompt.IsCompleted());
    }

    [Fact]
    public void AMoveToNodePromptFollowsTheNodeTheHeroStoppedAt()
    {
        var level = _world.AddLevel(1);
        // The level's arrival, which a scene change would bring, lets Teo walk.
        _world.Scenes.TransitionComplete();
        var start = level.Puzzle.StartingNode!;
        var atStart = start.Object.AddComponent<MoveToNodePrompt>();
        atStart.node = start;
        var atTown = start.Object.AddComponent<MoveToNodePrompt>();
        atTown.node = level.Towns[0];
        // Both prompts sit on the start node's object, yet they answer differently, so it is the
        // node field that counts and not the object they are on.
        Assert.True(atStart.IsCompleted());
        Assert.False(atTown.IsCompleted());

        var hero = level.Manager.PlayerInst!;
        // The level's arrival lets him walk.
        _world.Scenes.TransitionComplete();
        hero.AttemptToNavigateTo(level.Towns[0].Transform.Position, level.Towns[0]);
        // Being idle also holds before he sets off, so the wait asks for the stop at the town as
        // well.
        Assert.True(_world.Host.RunUntil(() => hero.PlayerState == ePlayerState.IDLE && hero.CurrentNodeStoppedAt() == level.Towns[0], 900));
        Assert.False(atStart.IsCompleted());
        Assert.True(atTown.IsCompleted());
    }
}
