using LittlePlanets.Engine;
namespace LittlePlanets.Game.Power;

/// <summary>An indicator with one active pip.</summary>
public class TogglePips : Component
{
    public SceneObject?[] allPips = [];

    private int _activeIndex;

    public int ActiveIndex => _activeIndex;

    public void SetPip(int index)
    {
        if (allPips.Length == 0) return;
        Pip(_activeIndex)?.SetActive(false);
        _activeIndex = Math.Clamp(index, 0, allPips.Length - 1);
        Pip(_activeIndex)?.SetActive(true);
    }

    /// <summary>Hides every pip but the first; the first and the active index stay as they are.</summary>
    public void ResetPips()
    {
        for (var i = 1; i < allPips.Length; i++) Pip(i)?.SetActive(false);
    }

    private SceneObject? Pip(int i) => i >= 0 && i < allPips.Length ? allPips[i] : null;
}
