using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Input;

/// <summary>"OnDragStart": a touch began on the drag receiver.</summary>
public sealed class DragStartInfo
{
    public int FingerId;
    /// <summary>Pixels, origin top-left.</summary>
    public Vector2 ScreenPosition;
    /// <summary>Where the drag ray hit the receiver.</summary>
    public Vector3 WorldPosition;
}

/// <summary>"OnDrag": a frame of a drag, moving or not.</summary>
public sealed class DragInfo
{
    public int FingerId;
    public Vector2 ScreenPosition;
}

/// <summary>"OnDragEnd": the touch that began on the drag receiver was lifted.</summary>
public sealed class DragEndInfo
{
    public int FingerId;
    /// <summary>The last position seen while the touch was held.</summary>
    public Vector2 ScreenPosition;
}

/// <summary>"OnTap": a touch was lifted before it moved far enough to be a drag.</summary>
public sealed class TapInfo
{
    /// <summary>Where the touch began.</summary>
    public Vector2 ScreenPosition;
    /// <summary>Where the tap ray hit the receiver.</summary>
    public Vector3 WorldPosition;
}

/// <summary>Raises an object above the other hits of the same touch ray; a negative priority is never chosen.</summary>
public sealed class TouchPriority : Component
{
    public int Priority;
}

/// <summary>Hides everything at or behind it, itself included, from touches.</summary>
public sealed class TouchCloak : Component
{
}
