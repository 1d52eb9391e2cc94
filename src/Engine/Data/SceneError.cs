namespace LittlePlanets.Engine;

/// <summary>A problem in scene data, with the file and line it was found at (line 0 when it has none).</summary>
public readonly record struct SceneError(string File, int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}";
}
