namespace LittlePlanets.Engine;

public sealed partial class Runtime
{
    private PhysicsWorld? _physics;

    /// <summary>This runtime's physics: colliders, bodies, joints, ray casts and trigger contacts.</summary>
    public PhysicsWorld Physics => _physics ??= AddSystem(new PhysicsWorld());
}
