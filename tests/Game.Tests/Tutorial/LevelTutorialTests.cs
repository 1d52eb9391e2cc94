/*
 * Plays levels headless with their recorded solutions and checks that the tutorial keeps pace with
 * the player. The test loads a level, adds a PromptWatcher beside the level's own objects and
 * hands it the TutorialManager, then lets SolutionPlayer play to the win. During play the watcher
 * only collects: prompt names and texts as they come up, cards seen without readable words, and a
 * closing prompt that came too soon. The asserts afterwards read those lists, then look at the
 * scene for locks and icons left behind.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Platform;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Rotation;
using LittlePlanets.Game.Tests.Menus;
using LittlePlanets.Game.Tutorial;
namespace LittlePlanets.Game.Tests.Tutorial;

/// <summary>Notes each prompt the level's tutorial starts, in order, and every frame a card shows without its words.</summary>
internal sealed class PromptWatcher : Component
{
    public TutorialManager? Manager;
    public readonly List<string> Started = new();
    public readonly List<string> Texts = new();
    public readonly List<string> EmptyCards = new();
    /// <summary>
    /// The prompt seen last, so one that stays current for many frames is noted once.
    /// </summary>
    private Prompt? _last;

    protected override void OnLateUpdate()
    {
        var card = GameMenu.Inst?.Dialog;
        var text = card?.FullSizeTextLabel;
        // A missing, inactive or folded card (height scale 0.01 or less) has nothing to read and
        // is not judged. Above that height the words must be there at full alpha, even while the
        // card is still unfolding or folding.
        if (card == null || text == null || !card.Object.ActiveInHierarchy || card.Transform.LocalScale.Y <= 0.01f) return;
        if (string.IsNullOrWhiteSpace(text.Text) || text.Alpha < 0.99f)
            EmptyCards.Add($"{Time.GameSeconds:0.00} s: card at {card.Transform.LocalScale.Y:0.00} with '{text.Text}' at {text.Alpha:0.00}");
    }

    protected override void OnUpdate()
    {
        var current = Manager?.CurrentPrompt;
        if (current == null || current == _last) return;
        // Remembered before the test for words, so a wordless prompt also counts as seen and is
        // skipped cheaply on later frames.
        _last = current;
        // A prompt without words (one that waits for the win) shows no card.
        if (string.IsNullOrEmpty(current.DialogText)) return;
        Started.Add(current.Name);
        Texts.Add(current.DialogText);
        // Comparing with true makes a missing LevelManager count as not won, so that case is
        // reported too.
        if (current is NextLevelPrompt && LevelManager.Inst?.isWon != true) EarlyGoOn = $"'{current.DialogText}' came up before the level was won";
    }

    /// <summary>The closing card spoke before the win.</summary>
    public string? EarlyGoOn;
}

/// <summary>The tutorials of the first levels, played along with each level's recorded solution.</summary>
public sealed class LevelTutorialTests : IDisposable
{
    private readonly HeadlessHost _host;

    public LevelTutorialTests()
    {
        ArtKit.RegisterAll();
        _host = new HeadlessHost { FrameTime = 1.0 / 30.0 };
    }

    public void Dispose() => Hosts.TearDown(_host);

    [Theory]
    [InlineData("Level01", new[] { "Walk", "Place", "GoOn" }, new[] { "World", "K" })]
    [InlineData("Level02", new[] { "FetchCube", "LightTheLamp", "Charge", "TakeCharged", "Turn", "Place", "GoOn" }, new[] { "World", "CubeShelf", "BatteryShelf" })]
    [InlineData("Level03", new[] { "FetchTurbine", "FaceTheWind", "PowerTravels", "GoOn" }, new[] { "World" })]
    [InlineData("Level04", new[] { "OpenGate", "TakeBattery", "LightHouseB", "TurnFan", "LastHouse", "GoOn" }, new[] { "World" })]
    [InlineData("Level06", new[] { "FetchCube", "PowerKnob", "Knob", "GoOn" }, new[] { "World", "CubeShelf" })]
    // The pump's prompt ends with one house still dark; the drag car's can end as the car passes its stop.
    [InlineData("Level08", new[] { "FetchPump", "PlacePump", "Pump", "GoOn" }, new[] { "World" })]
    [InlineData("Bonus01", new[] { "FetchCube", "FuelCar", "DragCar", "GoOn" }, new[] { "World" })]
    public void TheTutorialFollowsThePlayerThroughTheSolutionAndLetsEverythingGo(string level, string[] prompts, string[] locked)
    {
        var load = _host.LoadScene(level);
        Assert.True(load.Succeeded, string.Join("\n", load.Errors));
        var watcher = _host.Runtime.ActiveScene!.Add(new SceneObject("Watcher")).AddComponent<PromptWatcher>();
        watcher.Manager = _host.Runtime.FindObjectOfType<TutorialManager>();
        Assert.NotNull(watcher.Manager);

        var solution = Solution.Load(level, out var problem);
        Assert.True(solution != null, problem);
        // The callback answers true and loads nothing itself, so the played level is still there
        // for the checks on its prompts and locks.
        var result = SolutionPlayer.PlayHeadless(_host, solution!, loadLevel: _ => true);
        Assert.True(result.Won, result.Message);
        _host.RunSeconds(3);

        // Compares order and count as well as names: a prompt that is skipped, repeated or out of
        // turn fails. Wordless prompts are not in the list, so the expected names leave them out.
        Assert.Equal(prompts, watcher.Started);
        Assert.Empty(watcher.EmptyCards);
        Assert.Null(watcher.EarlyGoOn);
        Assert.All(watcher.Texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        Assert.Equal(prompts[^1], watcher.Manager!.CurrentPrompt?.Name);
        foreach (var name in locked)
        {
            var obj = _host.Runtime.Find(name)!;
            // Each named object is checked for whichever of the two components it carries, the
            // rotation lock or the item holder's lock.
            if (obj.GetComponent<ArcballRotation>() is { } arcball) Assert.False(arcball.LockRotation, $"{name} is still locked");
            if (obj.GetComponent<ItemHolder>() is { } holder) Assert.False(holder.LockInteraction, $"{name} is still locked");
        }
        // An icon may be showing only if the current prompt lists it. With no current prompt the
        // comparison with true lets none show. Null icon slots are filtered out first.
        Assert.All(watcher.Manager.PromptSequence.SelectMany(p => p!.PromptIcons).Where(i => i != null), i => Assert.False(i!.ActiveSelf && watcher.Manager.CurrentPrompt?.PromptIcons.Contains(i) != true));
    }
}
