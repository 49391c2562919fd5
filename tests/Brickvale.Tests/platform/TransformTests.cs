/*
 * Checks the rotation and parenting arithmetic of transforms: Euler angles to quaternions and
 * back, world positions under a turned parent, and local values recomputed when a parent is set.
 */
using System.Numerics;
using Brickvale.Platform;

namespace Brickvale.Tests.Platform;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 100)]
    [InlineData(0, 180, 0)]
    [InlineData(0, 180, 30)]
    [InlineData(10, 20, 200)]
    [InlineData(0, 0, -45)]
    public void Euler_angles_round_trip_in_degrees_from_0_to_360(float x, float y, float z)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(new Vector3(x, y, z)));
        var again = Euler.ToQuaternion(back);
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f);
        Assert.InRange(back.Z, 0, 360);
        // Several angle triples can describe one rotation, so the angle itself is compared only
        // for pure z turns; -45 comes back as 315.
        if (x == 0 && y == 0) Assert.Equal(Euler.Wrap(z), back.Z, 3);
    }

    [Fact]
    public void Half_turn_about_y_mirrors_children_in_x()
    {
        var game = new Game();
        var vehicle = game.CreateEntity("vehicle");
        var wheel = game.CreateEntity("wheel", vehicle.Transform);
        wheel.Transform.LocalPosition = new Vector3(2, -1, 0);
        vehicle.Transform.Position = new Vector3(10, 5, 0);
        vehicle.Transform.EulerAngles = new Vector3(0, 180, 0);
        var p = wheel.Transform.Position;
        // The half turn flips the local x of 2, giving 10 - 2 = 8, and leaves y at 5 - 1 = 4.
        Assert.Equal(8, p.X, 4);
        Assert.Equal(4, p.Y, 4);
        Assert.True(vehicle.Transform.IsMirroredX);
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_when_asked()
    {
        var game = new Game();
        var a = game.CreateEntity("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        var b = game.CreateEntity("b");
        b.Transform.Position = new Vector3(7, 3, 0);
        b.Transform.SetParent(a.Transform);
        Assert.Equal(new Vector3(7, 3, 0), b.Transform.Position);
        // The parent's offset and scale are divided out: (7 - 5) / 2 = 1 and 3 / 2 = 1.5.
        Assert.Equal(new Vector3(1, 1.5f, 0), b.Transform.LocalPosition);
        Assert.DoesNotContain(b, game.Scenes.ActiveScene.RootEntities);
        // The parent may not become a child of its own child, which would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
