using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Tests.Menus;
using LittlePlanets.Game.Visual;
namespace LittlePlanets.Game.Tests.Visual;

/// <summary>The wind of a wind volume drawn as streaks: inside its box, along its wind, moving, and turning with it.</summary>
public sealed class WindStreaksTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => Hosts.TearDown(_host);

    [Fact]
    public void Streaks_run_along_the_wind_inside_the_volume_and_turn_with_it()
    {
        var scene = new Scene("Wind");
        _host.Runtime.AttachScene(scene);
        var volume = new SceneObject("Wind");
        volume.AddComponent<WindCone>().LocalSpaceWindDirection = Vector3.UnitZ;
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 0.5f, 1f);
        box.Size = new Vector3(1f, 1f, 2f);
        var streaks = volume.AddComponent<WindStreaks>();
        scene.Add(volume);
        _host.RunFrame();

        var lines = streaks.Lines.ToList();
        Assert.Equal(streaks.Count, lines.Count);
        var before = lines.Select(l => l.GetPosition(1)).ToList();
        _host.RunSeconds(0.2);
        for (var i = 0; i < lines.Count; i++)
        {
            var tail = lines[i].GetPosition(0);
            var head = lines[i].GetPosition(1);
            Assert.Equal(Vector3.UnitZ, Vector3.Normalize(head - tail));
            Assert.InRange(head.X, -0.5f, 0.5f);
            Assert.InRange(head.Y, 0f, 1f);
            Assert.InRange(head.Z, -streaks.Length, 2f + streaks.Length);
            // Every streak has moved downwind, or come round to the volume's upwind side again.
            var moved = head.Z - before[i].Z;
            Assert.True(moved > 0.1f || moved < -1f, $"streak {i} moved {moved}");
        }

        // A quarter turn of the volume (a fan stepped on) turns its streaks with it.
        volume.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        _host.RunFrame();
        var line = lines[0];
        var worldWay = Vector3.Normalize(line.GetWorldPosition(1) - line.GetWorldPosition(0));
        Assert.Equal(1f, Vector3.Dot(worldWay, Vector3.UnitX), 3);
    }
}
