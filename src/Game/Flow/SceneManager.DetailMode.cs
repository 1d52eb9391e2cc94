using LittlePlanets.Engine;
namespace LittlePlanets.Game.Flow;

/// <summary>A display resolution: size in pixels and refresh rate.</summary>
public readonly record struct ScreenResolution(int Width, int Height, int RefreshRate);

public partial class SceneManager : Component
{
    /// <summary>Graphics detail level; the numbers are stored in the save file.</summary>
    public enum GameDetailMode
    {
        LOW = 0,
        MEDIUM = 1,
        HIGH = 2,
    }

    /// <summary>Resolution scale of the current detail level (0.5, 0.75 or 1); the helix menu scales drags by it.</summary>
    public float ScreenSizeMultiplier = 1f;
    /// <summary>The screen's resolution when the manager was created; detail levels scale from it.</summary>
    public ScreenResolution DefaultResolution;
    public GameDetailMode DetailMode = GameDetailMode.HIGH;

    /// <summary>What the host draws at for the current detail level. The window keeps its size.</summary>
    public DetailResolution Resolution { get; private set; } = new(1f, 0, 0, 0, 0);

    /// <summary>Raised when the detail level sets a resolution; the desktop host resizes its render target.</summary>
    public event Action<DetailResolution>? ResolutionChanged;

    public void SetDetailMode(GameDetailMode InDetailMode)
    {
        DetailMode = InDetailMode;
        AdjustResolution();
        Log.Info("Detail set to: " + InDetailMode, this);
    }

    /// <summary>The settings panel's choice: entry 0 is HIGH, 1 MEDIUM, 2 LOW. The choice is saved.</summary>
    public void DetailMenuItemSelected(int InMenuIndex)
    {
        var mode = (GameDetailMode)Math.Clamp(2 - InMenuIndex, 0, 2);
        SetDetailMode(mode);
        DataManager.Inst?.UpdateDetailMode(mode);
    }

    /// <summary>
    /// A phone lowered its screen resolution; a desktop draws the scene at the lower resolution and
    /// stretches it to the window, which keeps its size.
    /// </summary>
    private void AdjustResolution()
    {
        Resolution = DetailResolution.For(DetailMode, DefaultResolution.Width, DefaultResolution.Height);
        ScreenSizeMultiplier = Resolution.ScreenSizeMultiplier;
        ResolutionChanged?.Invoke(Resolution);
    }
}
