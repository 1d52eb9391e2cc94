using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Core;

/// <summary>Wind that Teo's scarf streams in while a link is inside its trigger volume (a wind cone).</summary>
public interface IWindSource
{
    /// <summary>The wind's direction in world space (not normalised).</summary>
    Vector3 GetWorldSpaceWindDirection();
    float GetGustStrength();
}

/// <summary>A device that can be handed over with a charge already in it (a level's start battery).</summary>
public interface IChargeable
{
    void SetCharges(int n);
}

/// <summary>
/// A device worked from the keys or a controller while the key focus sits beside it: a knob or a
/// car takes steps (the arrows left and right, the right stick), a lever or a pump takes a press.
/// Each goes through the device's own entry point, as a drag or a tap would.
/// </summary>
public interface IKeyWorked
{
    /// <summary>Where the device stands, to find the one beside the focus.</summary>
    Vector3 KeyPosition { get; }
    /// <summary>Takes steps now, so the arrows left and right are its and not the planet's.</summary>
    bool TakesSteps { get; }
    /// <summary>One step, -1 or 1 (anticlockwise or clockwise on screen); false if not taken.</summary>
    bool KeyStep(int direction);
    /// <summary>Works it once; false if it takes no press now.</summary>
    bool KeyPress();
    /// <summary>Left and Right (or the right stick) as held this frame, -1 to 1, 0 once let go: a car drives while held.</summary>
    void KeyHold(float lean) { }
}

/// <summary>
/// The enabled key-worked devices of a runtime, in the order they were enabled, so keyboard play
/// finds the one beside the focus without walking every scene each frame.
/// </summary>
public sealed class KeyWorkedDevices
{
    private readonly List<IKeyWorked> _live = new();

    public IReadOnlyList<IKeyWorked> Live => _live;

    public static void Enabled<T>(T device) where T : Component, IKeyWorked
    {
        var live = device.Runtime.SingletonOrNew<KeyWorkedDevices>()._live;
        if (!live.Contains(device)) live.Add(device);
    }

    public static void Disabled<T>(T device) where T : Component, IKeyWorked =>
        device.Runtime.Singleton<KeyWorkedDevices>()?._live.Remove(device);
}
