using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Input;

// The polled touch cache is filled in later; until then no touch is ever cached.
/// <summary>A static cache of the first few touches, for parts that poll instead of receiving messages.</summary>
public class TouchManager : Component
{
    /// <summary>The cached position of a touch slot; false for an invalid slot.</summary>
    public static bool GetTouchPos(int id, out Vector2 pos)
    {
        pos = Vector2.Zero;
        return false;
    }
}
