using LittlePlanets.Engine;

namespace LittlePlanets.Game;

// The physics-driven scarf is filled in later; the teleport door already re-seats it.
/// <summary>Hangs Teo's scarf from his head.</summary>
public class AttachScarfToPlayer : Component
{
    /// <summary>Snaps the scarf back to his head after he was moved.</summary>
    public void updateScarfPosition() { }
}
