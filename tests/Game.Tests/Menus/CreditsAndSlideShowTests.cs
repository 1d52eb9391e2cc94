/*
 * Boots the shipped scenes through the start-up path and drives them with swipes, keys and button
 * clicks. Tests begin with Boot, which makes the host on a private data folder and runs frames
 * until the wanted scene is active. They then find the screen's component in the runtime, act, and
 * run more frames before they look again. Dispose ends the host before it removes the folder.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Publisher;
namespace LittlePlanets.Game.Tests.Menus;

/// <summary>The credits and the slide show as shipped, booted through the start-up scene.</summary>
public sealed class CreditsAndSlideShowTests : IDisposable
{
    /// <summary>
    /// The Guid keeps test cases apart, as xUnit builds a new instance for each case. Only the path
    /// is made here; Boot creates the folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "lp-credits-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public CreditsAndSlideShowTests() => ArtKit.RegisterAll();

    public void Dispose()
    {
        // The runtime is shut down first, then the host is disposed, and only then does the folder
        // it was given go. The host is null if a test failed before Boot made it.
        _host?.Runtime.Shutdown();
        _host?.Dispose();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private HeadlessHost Boot(string scene)
    {
        Directory.CreateDirectory(_data);
        _host = new HeadlessHost(dataFolder: _data);
        Assert.True(SceneManager.Boot(_host.Runtime, scene).Succeeded);
        // The AudioController is looked up in the booted runtime, so this cannot move above the
        // Boot call.
        _host.Runtime.FindObjectOfType<AudioController>()!.SoundBanks.Clear();
        // A successful boot does not mean the scene is up yet: frames must run until it is the
        // active one, at most 600 of them.
        Assert.True(_host.RunUntil(() => _host.Runtime.ActiveScene?.Name == scene, 600), $"{scene} never loaded");
        return _host;
    }

    /// <summary>
    /// The scene's name alone is not enough: a SettingsMenu must also exist before a test may use
    /// the menu. It needs Boot to have set the host.
    /// </summary>
    private bool InMainMenu(int frames) =>
        _host!.RunUntil(() => _host.Runtime.ActiveScene?.Name == SceneManager.MainMenuSceneName && _host.Runtime.FindObjectOfType<SettingsMenu>() != null, frames);

    [Fact]
    public void TheCreditsSceneShowsEveryLineAndReturnsToTheMainMenu()
    {
        var host = Boot("Credits");
        var credits = host.Runtime.FindObjectOfType<CreditsScreen>()!;
        // The text after the file's last line feed is never shown; one blank closes the run.
        var lines = File.ReadAllText(Path.Combine(Engine.Content.Root, "credits", "Credits.txt")).Split('\n');
        // A leading slash and digit are cut off as a prefix: "/2Music" is expected as "Music",
        // while "/x" or a lone "/" stays whole.
        var expected = lines.Take(lines.Length - 1).Select(l => l.Length >= 2 && l[0] == '/' && char.IsAsciiDigit(l[1]) ? l[2..] : l).ToList();
        var shown = new List<string>();
        var seen = new HashSet<Transform>();
        // Polls once a frame. A transform's text is noted when it first turns up in Moving, and
        // the transform is forgotten once it is in Ready, so a label used again for a later line
        // is counted again.
        var ok = host.RunUntil(() =>
        {
            foreach (var t in credits.Moving)
                if (seen.Add(t)) shown.Add(t.Object.GetComponent<Label>()!.Text);
            foreach (var t in credits.Ready) seen.Remove(t);
            return credits.IsDestroyed || !credits.Object.ActiveInHierarchy;
        }, 60 * 120);
        Assert.True(ok, "the credits never ended");
        // Compares the whole list, so a skipped, doubled or misplaced line fails as well as a
        // wrong text.
        Assert.Equal([.. expected, " "], shown);
        Assert.True(InMainMenu(60 * 10), "the credits did not hand over to the main menu");
    }

    /// <summary>
    /// Each row gives the input kind, the steps ('&gt;' onwards, '&lt;' back) and the index
    /// expected after each step, so the array is as long as the string. From page 0,
    /// "&gt;&lt;&lt;&lt;" goes to 1, back to 0, and stays there twice.
    /// </summary>
    public static TheoryData<string, string, int[]> PagingCases => new()
    {
        // Five pages: onwards stops at the last, back stops at the first.
        { "swipe", ">>>>>>", [1, 2, 3, 4, 4, 4] },
        { "swipe", "><<<", [1, 0, 0, 0] },
        { "key", ">>>>>><<<<<<", [1, 2, 3, 4, 4, 4, 3, 2, 1, 0, 0, 0] },
        { "key", "<>", [0, 1] },
    };

    [Theory]
    [MemberData(nameof(PagingCases))]
    public void SwipesAndArrowKeysTurnThePagesAndStopAtBothEnds(string input, string steps, int[] expected)
    {
        var host = Boot("SlideShow");
        var show = host.Runtime.FindObjectOfType<SlideShowManager>()!;
        // The show takes input once it has slid in.
        host.RunSeconds(2);
        Assert.True(show.Interactive, "the slide show never took input");
        var w = host.Runtime.Screen.Width;
        var y = host.Runtime.Screen.Height / 2f;
        var seen = new List<int>();
        foreach (var step in steps)
        {
            // Turning onwards by swipe means dragging leftwards, from 80 % to 20 % of the width.
            var onwards = step == '>';
            if (input == "key") host.PressKey(onwards ? Key.Right : Key.Left);
            else if (onwards) host.Drag(new Vector2(w * 0.8f, y), new Vector2(w * 0.2f, y));
            else host.Drag(new Vector2(w * 0.2f, y), new Vector2(w * 0.8f, y));
            // The wait outlasts one page turn, so the index and the page states are read at rest
            // and the next step does not land in mid-turn.
            host.RunSeconds(show.duration + 0.1);
            seen.Add(show._currentIndex);
            // Once settled, only the page shown is up and only its dot is lit.
            for (var i = 0; i < show.elements.Count; i++)
            {
                Assert.Equal(i == show._currentIndex, show.elements[i].element!.ActiveSelf);
                Assert.Equal(i == show._currentIndex, show.elements[i].pip!.IsOn);
            }
        }
        Assert.Equal(expected, seen);
        Assert.True(show.Current!.Text!.Alpha > 0.9f, "the page shown never faded its caption in");
    }

    [Theory]
    [InlineData("SlideShow")]
    [InlineData("Credits")]
    public void TheBackKeyReturnsToTheMainMenu(string scene)
    {
        var host = Boot(scene);
        host.RunSeconds(2);
        host.PressKey(Key.Escape);
        Assert.True(InMainMenu(60 * 10), $"Escape in {scene} did not return to the main menu");
    }

    [Fact]
    public void TheSettingsPanelsButtonsOpenTheCreditsAndTheSlideShow()
    {
        var host = Boot(SceneManager.MainMenuSceneName);
        Assert.True(InMainMenu(600));
        var settings = host.Runtime.FindObjectOfType<SettingsMenu>()!;
        host.RunSeconds(3);
        settings.Options();
        host.RunSeconds(1);
        Button ButtonOf(string name) => settings.Transform.Find("Column/" + name)!.Object.GetComponent<Button>()!;

        ButtonOf("CreditsButton").Click();
        var credits = settings.CreditsMenu!.GetComponentInChildren<CreditsScreen>()!;
        Assert.True(host.RunUntil(() => credits.Moving.Count > 0, 120), "the credits page opened without its lines rising");
        Assert.True(settings.CreditsShowing);
        // With the credits opened as a page of the panel, Escape closes just that page; in the
        // Credits scene of its own it leads to the main menu.
        host.PressKey(Key.Escape);
        host.RunSeconds(0.5);
        Assert.False(settings.CreditsShowing);
        // Closing must also take down the lines that were rising, not just hide the page.
        Assert.Empty(credits.Moving);
        Assert.True(settings.ShowMenu, "closing the credits page closed the whole panel");

        ButtonOf("SlideShowButton").Click();
        Assert.True(host.RunUntil(() => host.Runtime.ActiveScene?.Name == "SlideShow", 600), "the slide show never loaded");
        Assert.NotNull(host.Runtime.FindObjectOfType<SlideShowManager>());
    }
}
