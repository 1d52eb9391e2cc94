using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Devices;

/// <summary>A trigger volume where the wind blows in a fixed local direction, with a random gust rolled several times a second.</summary>
public class WindCone : Component, IWindSource
{
    public Vector3 LocalSpaceWindDirection = new(0f, -1f, 0f);
    public float MinGustStrength;
    public float MaxGustStrength = 400f;
    public float GustDurationInSeconds = 0.25f;
    public float Gust;
    /// <summary>Seconds since the level loaded when the current gust began.</summary>
    public float GustBeginTime;

    private float _loadedAt;

    protected override void OnCreate() => _loadedAt = Time.GameSeconds;

    protected override void OnStart() => Gust = RollGust();

    protected override void OnUpdate()
    {
        var sinceLoad = Time.GameSeconds - _loadedAt;
        if (sinceLoad <= GustBeginTime + GustDurationInSeconds) return;
        Gust = RollGust();
        GustBeginTime = sinceLoad;
    }

    /// <summary>The wind's direction in world space (not normalised).</summary>
    public Vector3 GetWorldSpaceWindDirection() => Vector3.Transform(LocalSpaceWindDirection, Transform.Rotation);

    public float GetGustStrength() => Gust;

    private float RollGust() => MinGustStrength + Runtime.Random.NextSingle() * (MaxGustStrength - MinGustStrength);
}
