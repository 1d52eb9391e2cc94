using LittlePlanets.Engine;

namespace LittlePlanets.Game;

// The socket's pick-up and placement decision is filled in later.
/// <summary>The socket on a node that holds one device.</summary>
public class ItemHolder : Component
{
    /// <summary>The hero has stopped on this socket's node as his destination.</summary>
    public virtual void StartItemInteract(Player player) { }
}
