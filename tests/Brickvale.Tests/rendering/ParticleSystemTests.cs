/*
 * Runs particle systems on a headless host with a set frame time, so that steps convert to exact
 * seconds. Emitter builds each system with its settings in place before it starts, and the tests
 * then step the host and read the particle count or positions. Collisions go through the
 * IParticleCollider service, for which Floor stands in, while HitCounter records the messages sent
 * to both sides.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;

namespace Brickvale.Tests.Rendering;

public class ParticleSystemTests
{
    static ParticleSystem Emitter(HeadlessHost host, Action<ParticleSystem>? configure = null, string name = "jet")
    {
        var e = host.Game.CreateEntity(name);
        ParticleSystem ps;
        // Adding and configuring happen in one batch, because settings such as playOnAwake and
        // seed must be in place before the system starts.
        using (host.Game.Batch())
        {
            ps = e.AddComponent<ParticleSystem>();
            // Ten seconds outlasts every run that keeps this value, so in those runs no particle
            // dies of age and the count is not lowered by it.
            ps.startLifetime = 10;
            ps.emissionRate = 10;
            configure?.Invoke(ps);
        }
        return ps;
    }

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2.5f, 25)]
    [InlineData(0f, 0)]
    public void Emission_follows_rate_times_multiplier(float multiplier, int expected)
    {
        var host = new HeadlessHost(frameTime: 0.05);
        var ps = Emitter(host, p => p.emissionRateMultiplier = multiplier);
        // 20 steps of 0.05 s make one second, so a multiplier of 2.5 gives 10 * 2.5 = 25
        // particles.
        host.Step(20); // one second
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_emit_works_while_stopped_and_the_cap_holds()
    {
        var host = new HeadlessHost(frameTime: 0.05);
        var ps = Emitter(host, p => { p.playOnAwake = false; p.maxParticles = 5; });
        host.Step(20);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);

        ps.Emit(1);
        Assert.Equal(1, ps.particleCount);
        // 1 + 10 would be 11; the cap of 5 cuts the burst short.
        ps.Emit(10);
        Assert.Equal(5, ps.particleCount);

        ps.Play();
        Assert.True(ps.isPlaying);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_a_one_shot_system_stops()
    {
        var host = new HeadlessHost(frameTime: 0.05);
        var ps = Emitter(host, p => { p.startLifetime = 0.5f; p.looping = false; p.duration = 1; p.emissionRate = 20; });
        host.Step(10);
        // After 0.5 s at 20 per second ten have been emitted, and the first is just reaching its
        // 0.5 s lifetime, so either count is right.
        Assert.InRange(ps.particleCount, 9, 10);
        // This brings the time to 1.5 s: one second of emission plus the half second the last
        // particle lives.
        host.Step(20);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Same_seed_replays_the_same_particles_and_another_seed_does_not()
    {
        // Builds a new host for each run, so the seed is the one thing that differs between runs.
        // Spread and speed variation are nonzero because without them the seed would have little
        // to act on.
        Vector2[] Run(int seed)
        {
            var host = new HeadlessHost();
            var ps = Emitter(host, p => { p.seed = seed; p.spreadAngle = 60; p.speedVariation = 0.5f; });
            host.Step(90);
            return Enumerable.Range(0, ps.particleCount).Select(ps.GetParticlePosition).ToArray();
        }
        var a = Run(3);
        Assert.Equal(a, Run(3));
        Assert.NotEqual(a, Run(4));
    }

    [Fact]
    public void Particles_fly_along_the_emitter_up_direction_and_fall()
    {
        var host = new HeadlessHost(frameTime: 0.02);
        var ps = Emitter(host, p => { p.playOnAwake = false; p.spreadAngle = 0; p.speedVariation = 0; p.startSpeed = 10; p.gravityModifier = 1; });
        ps.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2); // up turned to +x
        // Emitted by hand after the turn; with playOnAwake off, no particle has left in the old
        // direction, and index 0 is this one.
        ps.Emit(1);
        host.Step(50); // one second: x = 10, y = -g/2
        var p = ps.GetParticlePosition(0);
        Assert.Equal(10f, p.X, 1);
        // Compared in whole units, which leaves room for the error of stepping: -4.905 rounds to
        // -5.
        Assert.Equal(-9.81f / 2, p.Y, 0);
    }

    /// <summary>
    /// A floor along y = 0 that is hit from above. From y = 0.5 to y = -0.5, t is 0.5 / 1 = 0.5,
    /// halfway along the ray.
    /// </summary>
    sealed class Floor(Entity floor) : IParticleCollider
    {
        public int Casts;
        public ParticleHit? Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
        {
            Casts++;
            var end = origin + direction * distance;
            // Past this check the origin is at or above zero and the end below it, so the division
            // that follows can't be by zero.
            if (origin.Y < 0 || end.Y >= 0) return null;
            float t = origin.Y / (origin.Y - end.Y);
            return new ParticleHit(origin + (end - origin) * t, Vector2.UnitY, distance * t, floor);
        }
    }

    sealed class HitCounter : Component
    {
        public readonly List<string> Hits = new();
        protected internal override void OnParticleCollision(Entity other) => Hits.Add(other.Name);
    }

    [Fact]
    public void Colliding_particles_tell_the_emitter_and_the_collider_and_lose_their_life()
    {
        var host = new HeadlessHost(frameTime: 0.02);
        var floor = host.Game.CreateEntity("floor");
        var floorHits = floor.AddComponent<HitCounter>();
        var collider = new Floor(floor);
        host.Game.SetService<IParticleCollider>(collider);
        var ps = Emitter(host, p => { p.playOnAwake = false; p.collision = true; p.startSpeed = 2; p.spreadAngle = 0; });
        ps.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var emitterHits = ps.Entity.AddComponent<HitCounter>();
        ps.Emit(3);
        // Two seconds, time enough to rise and fall back. The lifetime is ten, so a count of zero
        // afterwards is the work of the collisions and not of age.
        host.Step(100);

        Assert.Equal(["floor", "floor", "floor"], emitterHits.Hits);
        Assert.Equal(["jet", "jet", "jet"], floorHits.Hits);
        Assert.Equal(0, ps.particleCount);

        ps.collision = false;
        // With collision off the collider must not even be asked, so the number of casts may not
        // move.
        int casts = collider.Casts;
        ps.Emit(1);
        host.Step(10);
        Assert.Equal(casts, collider.Casts);
    }
}
