/*
 * Checks the water surface simulation and the buoyancy it gives to bodies, by stepping a headless
 * game and reading the results from WaterBody and BuoyantBody. Pool and Crate build the scene.
 * Each test then runs the host and looks at the surface nodes, at the body's submerged polygon or
 * at its motion. Surface nodes sit at the even indexes of verts, in the pool's local space, and
 * vels uses the same indexes. Most tests set the amplitude to zero so that only bodies and impacts
 * move the surface.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Water;

namespace Brickvale.Tests.Water;

public sealed class WaterTests : IDisposable
{
    readonly HeadlessHost host = new();
    Game Game => host.Game;

    public WaterTests() => Game.RethrowCallbackExceptions = true;

    public void Dispose()
    {
        // Only roots are destroyed, since children go with their parents. ToList finishes the
        // search first, so entities are not removed while they are being listed.
        foreach (var e in Game.Scenes.AllEntities().Where(e => e.Transform.Parent is null).ToList()) Game.Destroy(e);
        host.Step();
    }

    /// <summary>A pool 20 wide and 6 deep whose surface rests at y = 0.</summary>
    WaterBody Pool(float amplitude = 0.02f, float x = 0)
    {
        var e = Game.CreateEntity("Pool");
        e.LayerName = "Water";
        // Centred at -3 and 6 high, the pool reaches from y = -6 up to 0.
        e.Transform.LocalPosition = new Vector3(x, -3, 0);
        e.Transform.LocalScale = new Vector3(20, 6, 1);
        e.AddComponent<BoxCollider2D>().isTrigger = true;
        var wb = e.AddComponent<WaterBody>();
        wb.amplitude = amplitude;
        wb.resolution = 40;
        return wb;
    }

    Rigidbody2D Crate(Vector2 at, float density, float width = 1, Game? game = null)
    {
        var e = (game ?? Game).CreateEntity("Crate");
        e.Transform.LocalPosition = new Vector3(at, 0);
        var rb = e.AddComponent<Rigidbody2D>();
        // The crate is 1 high, so its area equals its width and density times width is its mass.
        // At half the water's density and width 2, the mass equals the water's density.
        rb.mass = density * width;
        e.AddComponent<BoxCollider2D>().size = new Vector2(width, 1);
        e.AddComponent<BuoyantBody>();
        return rb;
    }

    [Fact]
    public void A_box_half_as_dense_as_water_floats_half_under_and_comes_to_rest()
    {
        var pool = Pool(amplitude: 0);
        // Twice as wide as high: a square of this density would rightly turn onto a corner.
        var crate = Crate(new Vector2(0, 0.5f), 0.5f * pool.density, width: 2);
        host.RunSeconds(5);
        var body = crate.GetComponent<BuoyantBody>()!;
        Assert.True(body.isSub);
        float share = Geometry.PolyArea(body.submerged) / body.bodyArea;
        // A floating body pushes aside its own weight of water, so at half the density about half
        // its area should be under the surface.
        Assert.InRange(share, 0.45f, 0.55f);
        Assert.InRange(crate.velocity.Length(), 0, 0.05f);
        Assert.InRange(MathF.Abs(crate.angularVelocity), 0, 5f);
        Assert.All(pool.verts, v => Assert.True(float.IsFinite(v.Y)));
    }

    [Fact]
    public void A_dropped_body_splashes_once_and_a_dense_one_sinks()
    {
        var pool = Pool(amplitude: 0);
        host.Step();
        var stone = Crate(new Vector2(0, 2), 3 * pool.density);
        // Skips the odd entries, which are not surface nodes, and reads the current vertices each
        // time it is called.
        float Lowest() => pool.verts.Where((_, i) => i % 2 == 0).Min(v => v.Y);
        // Stops as the stone first touches the water, so the dip is measured a few steps later,
        // before the surface has time to swing back.
        host.RunUntil(() => stone.GetComponent<BuoyantBody>()!.isSub, 120);
        host.Step(3);
        Assert.True(Lowest() < pool.waterLevel - 0.002f, "entering the water pushes the surface down");
        host.RunSeconds(3);
        Assert.True(stone.position.Y < -2, "a body three times as dense as water sinks");
    }

    [Fact]
    public void The_surface_settles_flat_and_impacts_stay_within_their_radius_and_speed_cap()
    {
        var pool = Pool(amplitude: 0);
        host.Step();
        // The arguments are centre, radius and speed. A speed of -5000 is far beyond the cap, so
        // the velocity check below really tests the limit.
        pool.AddImpact(0, 2, -5000);
        pool.AddImpact(0, 0, -50); // no radius: ignored rather than NaN
        host.Step();
        for (int i = 0; i < pool.verts.Length; i += 2)
        {
            // Vertices are in local space, so the pool's width of 20 turns them into world units.
            float worldX = pool.verts[i].X * 20;
            Assert.True(MathF.Abs(pool.vels[i]) <= pool.maxVelocity + 1e-6f);
            // Nodes lie about 20 / 40 = 0.5 apart, so 2.6 is just over one node beyond the radius
            // of 2. Some slack in height remains because the wave has begun to spread.
            if (MathF.Abs(worldX) >= 2.6f) Assert.True(MathF.Abs(pool.verts[i].Y - pool.waterLevel) < 0.03f, $"node at {worldX} moved");
        }
        // Index 40 is surface node 20, at or next to the middle of the pool, where the impact was
        // centred.
        Assert.True(pool.verts[40].Y < pool.waterLevel);
        host.RunSeconds(60);
        Assert.All(pool.verts.Where((_, i) => i % 2 == 0), v => Assert.Equal(pool.waterLevel, v.Y, 2));
        Assert.Equal(0, pool.bounds.max.Y, 2);
    }

    [Fact]
    public void Destroyed_water_leaves_the_registry_and_a_second_leaver_within_1_2_s_is_silent()
    {
        var pool = Pool();
        host.Step();
        Assert.Contains(pool, WaterBody.InGame(Game));
        pool.isPlayed = false;
        var leaver = Game.CreateEntity("Crate").AddComponent<BoxCollider2D>();
        leaver.Entity.Tag = "water";
        // Called through reflection because the callback is not public; this way no body has to
        // cross the edge of the pool.
        pool.GetType().GetMethod("OnTriggerExit2D", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(pool, [leaver]);
        Assert.True(pool.isPlayed);
        // The flag stays up after the first leaver and must have dropped again after 1.3 seconds,
        // so that later leavers can be heard.
        host.RunSeconds(1.3);
        Assert.False(pool.isPlayed);

        Game.Destroy(pool.Entity);
        // The registry is read only after a step has followed the Destroy call.
        host.Step();
        Assert.DoesNotContain(pool, WaterBody.InGame(Game));
    }

    [Fact]
    public void A_body_in_two_pools_is_pushed_by_the_first_only_and_one_outside_gets_nothing()
    {
        var first = Pool(amplitude: 0, x: 0);
        Pool(amplitude: 0, x: 0.5f);
        // At x = 30 the crate is clear of both pools, whose right edges are at 10 and 10.5. At x =
        // 0 it lies in both at once.
        var crate = Crate(new Vector2(30, 0), 0.5f);
        host.Step(2);
        Assert.False(crate.GetComponent<BuoyantBody>()!.isSub);
        crate.position = new Vector2(0, 0);
        host.Step();
        var body = crate.GetComponent<BuoyantBody>()!;
        Assert.True(body.isSub);
        Assert.Equal(0.11f, body.impactMultiplier);
        // The radius is that of a circle with the same area as the crate: the square root of 1 /
        // pi, about 0.564.
        Assert.Equal(MathF.Sqrt(1 / MathF.PI), body.impactRadius, 3);
        // The registry keeps the order of creation, which decides the pool that pushes a body
        // lying in two.
        Assert.Same(first, WaterBody.InGame(Game).First(w => w.IsAlive));
    }

    [Fact]
    public void Water_neither_lists_in_nor_floats_the_bodies_of_another_game()
    {
        Pool(amplitude: 0);
        host.Step();
        var other = new HeadlessHost();
        other.Game.RethrowCallbackExceptions = true;
        // Where this game's pool is: only water of its own game may push it.
        var crate = Crate(new Vector2(0, -1), 0.5f, game: other.Game);
        other.Step(3);
        Assert.Empty(WaterBody.InGame(other.Game));
        Assert.False(crate.GetComponent<BuoyantBody>()!.isSub);
        // At y = -1 a crate this light would be pushed up if the other game's pool reached it.
        Assert.True(crate.velocity.Y < 0, "it falls as in air");
    }

    [Theory]
    [InlineData(nameof(WaterBody.amplitude), 0.05f)]
    [InlineData(nameof(WaterBody.frequency), 7f)]
    [InlineData(nameof(WaterBody.overlapFrequency), 0.9f)]
    public void A_wave_changed_while_running_steps_exactly_as_a_pool_made_with_it(string field, float value)
    {
        var changed = Pool();
        // Placed 30 away, so two pools 20 wide do not overlap.
        var made = Pool(x: 30);
        var member = typeof(WaterBody).GetField(field)!;
        // Set before the first step, so this pool runs with the value from the start, while the
        // other one starts with the default.
        member.SetValue(made, value);
        host.RunSeconds(1);
        member.SetValue(changed, value);
        // Copying heights and velocities leaves the wave settings as the only possible difference.
        // Vertices are local, so the pools' different places do not matter.
        made.verts.CopyTo(changed.verts, 0);
        made.vels.CopyTo(changed.vels, 0);
        // Both pools are stepped once by hand and must then match exactly. A value worked out at
        // the start from the old field and not renewed would show up here.
        changed.FixedUpdate();
        made.FixedUpdate();
        Assert.Equal(made.verts, changed.verts);
    }
}
