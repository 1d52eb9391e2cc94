using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// A turbine's source: switches on after the turbine has faced the wind of a cone for
/// <see cref="TimeToCharge"/> seconds without a break, and off on the first frame it does not.
/// </summary>
public class WindTurbinePowerSource : ItemPowerSource
{
    private const float DegreesToRadians = 0.017453292f;

    public float TimeToCharge = 3f;
    /// <summary>The way the turbine's face points, in its own space.</summary>
    public Vector3 LocalSpaceTurbineDirection = new(-1f, 0f, 0f);
    public Vector3 LocalSpaceTurbineUp = new(0f, 1f, 0f);
    public float FacingWindErrorToleranceDegrees = 15f;
    public WindTurbine? Turbine;
    [NonSerialized] public List<WindCone> Winds = new();
    public float TimeInWind;

    protected override void OnStart()
    {
        Turbine = GetComponent<WindTurbine>();
        base.OnStart();
    }

    /// <summary>Placement alone never switches a turbine on: the wind does.</summary>
    public override bool ShouldPowerOnPlacement() => false;

    public void OnTriggerEnter(Collider other)
    {
        var cone = other?.Object.GetComponent<WindCone>();
        if (cone != null) EnterWindCone(cone);
    }

    public void OnTriggerExit(Collider other)
    {
        var cone = other?.Object.GetComponent<WindCone>();
        if (cone != null) ExitWindCone(cone);
    }

    public void EnterWindCone(WindCone cone)
    {
        if (!Winds.Contains(cone)) Winds.Add(cone);
    }

    public void ExitWindCone(WindCone cone) => Winds.Remove(cone);

    public bool IsFacingIntoWind()
    {
        if (Turbine == null || !Turbine.IsItemPlaced()) return false;
        var rotation = Transform.Rotation;
        var threshold = MathF.Cos(FacingWindErrorToleranceDegrees * DegreesToRadians);
        for (var i = 0; i < Winds.Count; i++)
        {
            var cone = Winds[i];
            if (cone == null || cone.IsDestroyed) continue;
            var w = Vector3.Normalize(cone.GetWorldSpaceWindDirection());
            var f = Vector3.Normalize(Vector3.Transform(LocalSpaceTurbineDirection, rotation));
            var u = Vector3.Normalize(Vector3.Transform(LocalSpaceTurbineUp, rotation));
            // Only the part of the wind across the turbine's up axis turns it.
            var across = w - Vector3.Dot(w, u) * u;
            if (across.LengthSquared() < 1e-12f) continue;
            var p = Vector3.Normalize(across);
            if (Vector3.Dot(-f, p) > threshold) return true;
        }
        return false;
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (IsFacingIntoWind())
        {
            if (TimeInWind <= 0f) Turbine?.OnEnterWind();
            if (TimeInWind < TimeToCharge && TimeInWind + dt >= TimeToCharge) TurnOnPower(this);
            TimeInWind += dt;
            return;
        }
        if (TimeInWind > 0f)
        {
            Turbine?.OnExitWind();
            TurnOffPower();
        }
        TimeInWind = 0f;
    }
}
