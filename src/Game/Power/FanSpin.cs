using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Power;

/// <summary>A spinning part with inertia: speeds up while told to spin and coasts to rest after.</summary>
public class FanSpin : Component
{
    public bool isSpinning;
    public Vector3 rotationAxis = new(1f, 0f, 0f);
    /// <summary>Degrees per second per second while spinning.</summary>
    public float acceleration = 2f;
    /// <summary>Degrees per second per second while coasting.</summary>
    public float damping = 100f;
    /// <summary>Degrees per second.</summary>
    public float maxSpeed = 1000f;

    private float _velocity;

    public float velocity => _velocity;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        _velocity += isSpinning ? acceleration * dt : -damping * dt;
        _velocity = Math.Clamp(_velocity, 0f, maxSpeed);
        if (_velocity <= 0f || rotationAxis.LengthSquared() < 1e-12f) return;
        var axis = Vector3.Normalize(rotationAxis);
        Transform.RotateLocal(Quaternion.CreateFromAxisAngle(axis, _velocity * dt * (MathF.PI / 180f)));
    }
}
