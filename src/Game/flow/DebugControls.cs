using LittlePlanets.Engine;

namespace LittlePlanets.Game;

/// <summary>
/// Development keys, live only in a run started with <c>--dev</c>: N next scene, R restart,
/// M main menu, W win the level, S slow motion. The first key pressed in a frame wins.
/// </summary>
public sealed class DebugControls : Component
{
    /// <summary>The time scale S sets; the game is not paused at it (paused means below 0.5).</summary>
    public float timeScale = 0.5f;

    /// <summary>The fixed step the physics runs at at normal speed; S shortens it with the clock.</summary>
    private float _normalFixedDeltaTime;

    protected override void OnStart() => _normalFixedDeltaTime = Time.FixedDeltaTime;

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        var scenes = SceneManager.Inst;
        if (input.GetKeyDown(Key.N)) scenes?.NextScene();
        else if (input.GetKeyDown(Key.R)) scenes?.RestartScene();
        else if (input.GetKeyDown(Key.M)) scenes?.MainMenu();
        else if (input.GetKeyDown(Key.W)) WinLevel();
        else if (input.GetKeyDown(Key.S)) SlowDown();
    }

    private void WinLevel()
    {
        var level = Runtime.FindWithTag(SceneManager.LevelManagerTag);
        if (level == null) return;
        Messages.Send(level, "Win");
    }

    private void SlowDown()
    {
        Time.TimeScale = timeScale;
        // The physics keeps its real-time rate, so trigger volumes and joints behave as at full speed.
        Time.FixedDeltaTime = _normalFixedDeltaTime * timeScale;
    }
}
