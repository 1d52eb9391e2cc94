using LittlePlanets.Engine;
namespace LittlePlanets.Game.Core;

/// <summary>The level manager of one runtime, if it still lives (the accessor keeps the last one created anywhere).</summary>
internal static class LiveLevel
{
    public static LevelManager? Of(Runtime runtime) =>
        LevelManager.Inst is { IsDestroyed: false } level && level.Object.Scene?.Runtime == runtime ? level : null;
}
