/*
 * Drives a spawned truck over simulated ground in both directions and checks the distance covered
 * through the physics.
 */
using Brickvale.Platform;
using Brickvale.Vehicles;
using System.Numerics;

namespace Brickvale.Tests.Vehicles;

public class DrivingTests
{
    [Fact]
    public void Tipper_truck_drives_forward_and_back()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var truck = w.Spawn("TipperTruck", new Vector2(0, 1));
        // Lets the truck, spawned at height 1, come to rest before its start position is read.
        w.Seconds(1);
        float x0 = truck.Transform.Position.X;
        truck.Directional = 1;
        w.Seconds(3);
        float x1 = truck.Transform.Position.X;
        Console.WriteLine($"forward {x1 - x0} m in 3 s");
        Assert.True(x1 - x0 > 4, $"moved {x1 - x0}");
        truck.Directional = -1;
        w.Seconds(3);
        Console.WriteLine($"back {truck.Transform.Position.X - x1} m in 3 s, z {truck.Transform.EulerAngles.Z}");
        Assert.True(truck.Transform.Position.X < x1 - 2);
    }
}
