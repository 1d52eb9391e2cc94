/*
 * Drives a car along a ten-unit spline through a ferry controller and checks where it stops. Build
 * wires car, path and controller together and runs one frame; the test then switches power on, off
 * and on again. xUnit makes a new instance for each case, so host and scene start fresh.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Vehicles;
namespace LittlePlanets.Game.Tests.Vehicles;

/// <summary>A car on a straight ten-unit path, driven by a ferry controller.</summary>
public sealed class CarTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene = new("Road");

    public void Dispose()
    {
        _host.Runtime.DetachScene(_scene);
        _host.Dispose();
    }

    /// <summary>
    /// Sets the components up before the scene is attached, then runs one frame, so the car is
    /// already on the path when this returns.
    /// </summary>
    private (Car Car, FerryCarController Ferry) Build(Vector3 standsAt, bool oneWay)
    {
        var road = _scene.Add(new SceneObject("Road"));
        var spline = road.AddComponent<SplineComponent>();
        spline.Points = [new Vector3(0, 0, 0), new Vector3(10, 0, 0)];
        spline.ApplyPoints();
        var path = road.AddComponent<CarPath>();
        path.SplinePath = spline;
        var body = new SceneObject("Car");
        body.Transform.Position = standsAt;
        _scene.Add(body);
        var car = body.AddComponent<Car>();
        car.carPath = path;
        var ferry = body.AddComponent<FerryCarController>();
        ferry.car = car;
        ferry.AdvanceSpeed = 1f;
        ferry.OneWay = oneWay;
        _host.Runtime.AttachScene(_scene);
        _host.RunFrame();
        return (car, ferry);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 10f)]
    public void PoweredItRunsToTheEndAndStopsAndOnlyATwoWayFerryComesBack(bool oneWay, float endsAtX)
    {
        // Standing 0.2 units along a ten-unit path means parameter 0.2 / 10 = 0.02.
        var (car, ferry) = Build(new Vector3(0.2f, 1f, 0f), oneWay);
        // Put on the path where it stands, snapped onto the line.
        Assert.Equal(0.02f, car.GetSplinePosition(), 3);
        Assert.Equal(0f, car.Transform.Position.Y, 4);

        car.TurnOnPower(car);
        Assert.True(_host.RunUntil(() => ferry.EndReached, 180));
        Assert.False(car.IsMoving());
        Assert.Equal(1f, car.GetSplinePosition());
        Assert.Equal(10f, car.Transform.Position.X, 3);
        _host.RunFrames(10);
        Assert.Equal(10f, car.Transform.Position.X, 3);

        // Cycling the power asks for the next trip: the two-way ferry drives from X = 10 back to
        // 0, the one-way ferry stays at 10.
        car.TurnOffPower();
        _host.RunFrame();
        car.TurnOnPower(car);
        _host.RunFrames(120);
        Assert.Equal(endsAtX, car.Transform.Position.X, 3);
        Assert.False(car.IsMoving());
    }
}
