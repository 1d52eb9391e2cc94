/*
 * Checks the button that leads to the next level: when it takes a press, what the press sets off,
 * how it drives the camera's fog, and how it lets go of the menu's button when the level is left.
 * The constructor builds a menu world with bare neighbour scenes and a main camera, and MakeButton
 * instantiates the template and gives it a model. StartWaitingTransition must then run for about
 * three seconds before the button is clickable. Results are read from the pending scene load, the
 * log and the posted sounds.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Tests.Flow;
using LittlePlanets.Game.Tests.Menus;
namespace LittlePlanets.Game.Tests.Completion;

public sealed class NextLevelButtonTests : IDisposable
{
    private readonly MenuWorld _world;
    private readonly Camera _camera;
    private readonly LogCapture _log = new();

    /// <summary>
    /// The test runner needs a public constructor it can call without arguments, so the level name
    /// is handed on to the private one.
    /// </summary>
    public NextLevelButtonTests() : this("Level02") { }

    private NextLevelButtonTests(string level)
    {
        _world = new MenuWorld(level: level);
        // Empty builders are enough here, as the tests look at which scene is asked for and not at
        // its content.
        foreach (var name in new[] { "Level01", "Level02", "Level03" }) _world.Runtime.Scenes.Register(name, _ => { });
        var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObj.Transform.Position = new Vector3(0, 0, -15.18f);
        _camera = cameraObj.AddComponent<Camera>();
        _camera.FieldOfView = 60;
        // A start distance that differs from both distances the button drives to, so a test can
        // see each change.
        _camera.FogStart = 45f;
        _world.Level.Add(cameraObj);
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private NextLevelWorldButton MakeButton()
    {
        var obj = _world.Runtime.Instantiate(Assets.Get<Template>("NextLevelButton")!)!;
        var button = obj.GetComponent<NextLevelWorldButton>()!;
        var model = new SceneObject("NextPlanet");
        // The odd scale lets the first test see that the model is brought to a scale of 1 once it
        // hangs under the button.
        model.Transform.LocalScale = new Vector3(2f);
        button.AddLevelMesh(model);
        return button;
    }

    private Button UiButton => _world.Menu!.NextLevelButton!;

    [Fact]
    public void TheButtonTakesAPressOnlyOnceTheNextPlanetHasArrivedAndGoesOnOnce()
    {
        var button = MakeButton();
        _world.Host.RunFrame();
        Assert.Equal(1f, Assert.Single(button.Transform.Children).LocalScale.X);
        Assert.False(UiButton.Object.ActiveSelf);

        button.StartWaitingTransition();
        // With the 0.2 seconds below this makes 3.1, so the arrival is pinned between 2.9 and 3.1
        // seconds after the start.
        _world.RunSeconds(2.9);
        Assert.False(button.IsClickable);
        UiButton.Click();
        Assert.Null(_world.Scenes.PendingLoad);

        _world.RunSeconds(0.2);
        Assert.True(button.IsClickable);
        Assert.Equal(button.waitingPosition, button.Transform.Position);
        var onScreen = _camera.WorldToScreenPoint(button.Transform.Position);
        Assert.Equal(new Vector2(onScreen.X, onScreen.Y), _world.CentreOf("NextLevelButton"), new Near(1f));

        // Emptied here so that the list compared below holds only what the two taps post.
        _world.Sounds.Clear();
        _world.Tap("NextLevelButton");
        // The second tap must do nothing: the checks below want one ad, one sound and one pending
        // load.
        _world.Tap("NextLevelButton");
        Assert.Equal("Level03", _world.Scenes.PendingLoad?.SceneName);
        Assert.Equal(1, _log.Lines.Count(l => l.Message.Contains("Plovia: ShowAd({plovia:ad.nextlevel})")));
        Assert.Equal(["Play_Level_Next"], _world.Sounds);
        Assert.False(UiButton.Object.ActiveSelf);
        Assert.False(_world.Menu!.Instigator!.ActiveSelf);
    }

    [Fact]
    public void TheFogClosesInAtTheStartAndRecedesOnTheWin()
    {
        var button = MakeButton();
        Assert.Equal(FogMode.Linear, _camera.Fog);
        Assert.Equal(45f, _camera.FogStart);
        // The extra 0.05 seconds carries the clock past the end of the fog's move, so the final
        // value is read.
        _world.RunSeconds(NextLevelWorldButton.FogSeconds + 0.05);
        Assert.Equal(button._defaultFogDistance, _camera.FogStart, 3);
        Assert.True(button._defaultFogDistance < 45f, "the fog must close in from where it started");
        Assert.Equal(50f, _camera.FogEnd);

        button.StartWaitingTransition();
        _world.RunSeconds(NextLevelWorldButton.FogSeconds + 0.05);
        // Against the fog end of 50 seen above, a start of 49 leaves a band of one unit at the far
        // edge.
        Assert.Equal(49f, _camera.FogStart, 3);
    }

    [Fact]
    public void LeavingBeforePressingHidesAndUnbindsTheButtonSoTheNextLevelStartsClean()
    {
        var first = MakeButton();
        first.StartWaitingTransition();
        _world.RunSeconds(3.1);
        Assert.True(first.IsClickable);

        // Announces the leaving of the level by hand, before the button is destroyed, so hiding
        // and unbinding can be checked apart from the destruction.
        _world.Scenes.UnloadStarted();
        Assert.False(UiButton.Object.ActiveSelf);
        Assert.False(first.IsClickable);
        _world.Runtime.DestroyNow(first.Object);

        var second = MakeButton();
        second.StartWaitingTransition();
        _world.RunSeconds(3.1);
        UiButton.Click();
        Assert.Equal("Level03", _world.Scenes.PendingLoad?.SceneName);
        // The menu's button is shared by both world buttons, so a binding left over from the first
        // would show up here as a second ad.
        Assert.Equal(1, _log.Lines.Count(l => l.Message.Contains("ShowAd")));
    }

    [Fact]
    public void AMissingModelIsReported()
    {
        var obj = _world.Runtime.Instantiate(Assets.Get<Template>("NextLevelButton")!)!;
        // A null model must give a warning and add no child, rather than throw.
        obj.GetComponent<NextLevelWorldButton>()!.AddLevelMesh(null);
        Assert.Contains("The next level mesh in the LevelManager has not been assigned!", _log.At(LogLevel.Warning));
        Assert.Equal(0, obj.Transform.ChildCount);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal but would hash differently, so one constant
        /// keeps the hash in line with Equals.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
