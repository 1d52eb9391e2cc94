using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Vehicles;

/// <summary>
/// A gate on a car's path, beside a door node: while the door keeps the hero out, the car is kept
/// out of the stretch of path around the gate.
/// </summary>
public class CarPathGateNode : Component
{
    /// <summary>Half-width, world units, of the stretch a closed gate keeps the car out of.</summary>
    public float Clearance = 1f;
    /// <summary>The gate's parameter on its path; set by the path at start.</summary>
    public float SplinePosition;
    /// <summary><see cref="Clearance"/> in parameter units; set by the path at start.</summary>
    public float SplineClearance;
    /// <summary>The controller waiting for this gate to open.</summary>
    public CarController? OpenGateListener;
    public DoorNode? Door;

    protected override void OnStart() => Door ??= GetComponent<DoorNode>();

    protected override void OnUpdate()
    {
        // Told every frame while open: the controller clears the listener once it has acted.
        if (OpenGateListener != null && IsGateOpen()) OnDoorOpened();
    }

    public void OnDoorOpened() => OpenGateListener?.OnGateOpened(this);

    /// <summary>Open while the door lets the hero through; a gate without a door never holds a car.</summary>
    public bool IsGateOpen() => Door == null || Door.CanNavigate();

    public void SetOpenGateListener(CarController? controller) => OpenGateListener = controller;
}
