/*
 * Turns its object a little each frame, with axis and speed settled once at start.
 */
using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Rotation;

/// <summary>Spins a decorative object at a constant rate in its own space.</summary>
public sealed class Rotation : Component
{
    public bool PickRandomAxis = true;
    public Vector3 AxisOfRotation = Vector3.UnitZ;
    public bool PickRandomSpeed;
    public float RandomSpeedMax = 11f;
    public float RandomSpeedMin = 8f;
    /// <summary>Degrees per second along the axis.</summary>
    public float VectorRotationSpeed = 10f;

    protected override void OnStart()
    {
        var random = Runtime.Random;
        if (PickRandomAxis)
        {
            // Each draw lies in [-0.5, 0.5); normalising keeps the random length from scaling the
            // speed.
            AxisOfRotation = MathX.NormalizeSafe(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
        }
        // With limits 8 and 11, a draw of 0.5 gives 8 + 0.5 * 3 = 9.5.
        if (PickRandomSpeed) VectorRotationSpeed = RandomSpeedMin + random.NextSingle() * (RandomSpeedMax - RandomSpeedMin);
    }

    /// <summary>
    /// An axis set by hand is not normalised, so its length multiplies the speed.
    /// </summary>
    protected override void OnUpdate() =>
        Transform.RotateLocal(MathX.FromEuler(AxisOfRotation * Time.DeltaTime * VectorRotationSpeed));
}
