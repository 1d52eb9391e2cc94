using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Core;

/// <summary>
/// One link of Teo's scarf. Inside a wind cone's volume the wind pushes it along the planet's
/// surface, less the more the link lies along the wind, and holds it down to the planet.
/// </summary>
public class ScarfSegment : Component
{
    /// <summary>The link's own axis along which the wind slips off it.</summary>
    public Vector3 AeroSlipDirection = Vector3.UnitY;
    public RigidBody? Body;
    /// <summary>The planet whose surface the wind runs along; handed over by the scarf's owner.</summary>
    [NonSerialized] public SceneObject? GravitationalObject;

    protected override void OnCreate() => Body ??= GetComponent<RigidBody>();

    public void OnTriggerEnter(Collider other) => Blow(other);

    public void OnTriggerStay(Collider other) => Blow(other);

    private void Blow(Collider other)
    {
        var cone = other?.Object.GetComponent<IWindSource>();
        if (cone != null) ApplyWind(cone);
    }

    /// <summary>One physics step of the cone's wind on this link.</summary>
    public void ApplyWind(IWindSource cone)
    {
        if (Body == null) return;
        var world = GravitationalObject ?? LevelManager.Inst?.world;
        if (world == null) return;
        var up = MathX.NormalizeSafe(Transform.Position - world.Transform.Position);
        if (up == Vector3.Zero) return;
        var wind = MathX.NormalizeSafe(MathX.ProjectOnPlane(cone.GetWorldSpaceWindDirection(), up));
        var slip = MathX.NormalizeSafe(Transform.TransformDirection(AeroSlipDirection));
        var d = Vector3.Dot(slip, wind);
        var push = wind * ((1f - MathF.Abs(d)) * cone.GetGustStrength());
        Body.AddForce(push - up * Runtime.Physics.Gravity.Length(), ForceMode.Acceleration);
    }
}
