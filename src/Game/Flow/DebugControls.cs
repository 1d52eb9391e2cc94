using LittlePlanets.Engine;
namespace LittlePlanets.Game.Flow;

/// <summary>
/// Development keys, live only in a run started with <c>--dev</c>: F5 restart, F6 next scene,
/// F7 main menu, F8 win the level, F9 slow motion. Function keys, as the letters move the key
/// focus in play. The first key pressed in a frame wins.
/// </summary>
public sealed class DebugControls : Component
{
    /// <summary>The time scale F9 sets; the game is not paused at it (paused means below 0.5).</summary>
    public float timeScale = 0.5f;

    /// <summary>The fixed step the physics runs at at normal speed; F9 shortens it with the clock.</summary>
    private float _normalFixedDeltaTime;

    protected override void OnStart() => _normalFixedDeltaTime = Time.FixedDeltaTime;

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        var scenes = SceneManager.Inst;
        if (input.GetKeyDown(Key.F6)) scenes?.NextScene();
        else if (input.GetKeyDown(Key.F5)) scenes?.RestartScene();
        else if (input.GetKeyDown(Key.F7)) scenes?.MainMenu();
        else if (input.GetKeyDown(Key.F8)) WinLevel();
        else if (input.GetKeyDown(Key.F9)) SlowDown();
    }

    /// <summary>Cleans the planet up as if every region had power, then wins; outside a level nothing happens.</summary>
    private void WinLevel()
    {
        var level = Runtime.FindWithTag(SceneManager.LevelManagerTag);
        if (level == null) return;
        var root = level.Transform.Parent?.Object ?? level;
        // Regions and the level manager are reached by name, so this aid needs nothing of the power network.
        foreach (var component in root.GetComponentsInChildren<Component>())
        {
            if (IsCleanUpRegion(component.GetType())) Messages.Invoke(component, "TurnOnPower");
        }
        Messages.Send(level, "Win");
    }

    private static bool IsCleanUpRegion(Type? type)
    {
        for (; type != null; type = type.BaseType)
        {
            if (type.Name == "CleanUpRegion") return true;
        }
        return false;
    }

    private void SlowDown()
    {
        Time.TimeScale = timeScale;
        // The physics keeps its real-time rate, so trigger volumes and joints behave as at full speed.
        Time.FixedDeltaTime = _normalFixedDeltaTime * timeScale;
    }
}
