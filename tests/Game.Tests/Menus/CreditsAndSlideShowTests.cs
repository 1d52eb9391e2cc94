using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Publisher;
namespace LittlePlanets.Game.Tests.Menus;

/// <summary>The credits and the slide show as shipped, booted through the start-up scene.</summary>
public sealed class CreditsAndSlideShowTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "lp-credits-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public CreditsAndSlideShowTests() => ArtKit.RegisterAll();

    public void Dispose()
    {
        _host?.Runtime.Shutdown();
        _host?.Dispose();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private HeadlessHost Boot(string scene)
    {
        Directory.CreateDirectory(_data);
        _host = new HeadlessHost(dataFolder: _data);
        Assert.True(SceneManager.Boot(_host.Runtime, scene).Succeeded);
        _host.Runtime.FindObjectOfType<AudioController>()!.SoundBanks.Clear();
        Assert.True(_host.RunUntil(() => _host.Runtime.ActiveScene?.Name == scene, 600), $"{scene} never loaded");
        return _host;
    }

    private bool InMainMenu(int frames) =>
        _host!.RunUntil(() => _host.Runtime.ActiveScene?.Name == SceneManager.MainMenuSceneName && _host.Runtime.FindObjectOfType<SettingsMenu>() != null, frames);

    [Fact]
    public void TheCreditsSceneShowsEveryLineAndReturnsToTheMainMenu()
    {
        var host = Boot("Credits");
        var credits = host.Runtime.FindObjectOfType<CreditsScreen>()!;
        // The text after the file's last line feed is never shown; one blank closes the run.
        var lines = File.ReadAllText(Path.Combine(Engine.Content.Root, "credits", "Credits.txt")).Split('\n');
        var expected = lines.Take(lines.Length - 1).Select(l => l.Length >= 2 && l[0] == '/' && char.IsAsciiDigit(l[1]) ? l[2..] : l).ToList();
        var shown = new List<string>();
        var seen = new HashSet<Transform>();
        var ok = host.RunUntil(() =>
        {
            foreach (var t in credits.Moving)
                if (seen.Add(t)) shown.Add(t.Object.GetComponent<Label>()!.Text);
            foreach (var t in credits.Ready) seen.Remove(t);
            return credits.IsDestroyed || !credits.Object.ActiveInHierarchy;
        }, 60 * 120);
        Assert.True(ok, "the credits never ended");
        Assert.Equal([.. expected, " "], shown);
        Assert.True(InMainMenu(60 * 10), "the credits did not hand over to the main menu");
    }
}
