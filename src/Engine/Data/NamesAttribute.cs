namespace LittlePlanets.Engine;

/// <summary>What a text field of scene data names.</summary>
public enum NameKind
{
    /// <summary>A scene, by the name it loads with.</summary>
    Scene,
    /// <summary>An event of a sound bank.</summary>
    AudioEvent,
    /// <summary>A sound bank, by its file name.</summary>
    SoundBank,
}

/// <summary>
/// Marks a text field (or a list of texts) that names something else by its name, so that the
/// content checks can report a name that names nothing before a player meets it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NamesAttribute(NameKind kind) : Attribute
{
    public NameKind Kind { get; } = kind;
}
