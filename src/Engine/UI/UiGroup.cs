namespace LittlePlanets.Engine;

/// <summary>
/// Settings for a whole subtree: an alpha multiplier (fade a menu at once), whether its widgets
/// can be used, and whether it catches touches at all. Nested groups multiply and combine.
/// </summary>
public sealed class UiGroup : Component, IAlphaTarget
{
    public float Alpha = 1f;
    /// <summary>False greys out and disables every widget below.</summary>
    public bool Interactable = true;
    /// <summary>False lets touches pass through the whole subtree (to what is behind, or the 3D scene).</summary>
    public bool BlocksRaycasts = true;
    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups;

    float IAlphaTarget.Alpha
    {
        get => Alpha;
        set => Alpha = value;
    }
}
