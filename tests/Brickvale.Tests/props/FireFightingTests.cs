/*
 * Checks a water jet that shrinks fires and puts them out, and a barrel that loses health from
 * hard contacts and fast movement until it explodes. One component type plays two parts in the
 * fire tests: on the truck it is the jet, and the jet's first hit attaches another to the fire to
 * hold that fire's state. Particle hits are mostly passed in by hand, while one test runs the real
 * jet. BarrelWorld builds the barrel prop in a level, so its tests can hit it, move its body and
 * see the level fail.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Props;
using Brickvale.Tests.Hud;

namespace Brickvale.Tests.Props;

public class FireTruckExtensionTests
{
    [Fact]
    public void First_hit_attaches_the_fires_state_then_hits_shrink_it_and_other_tags_are_ignored()
    {
        using var w = new StreamWorld();
        w.Jet.ImpactPerTick = 0.01f;
        var fire = w.Target(FireTruckExtension.FireTag, 0, Vector3.One, trigger: true);
        var crate = w.Target("Untagged", 5, Vector3.One);

        w.Jet.OnParticleCollision(crate);
        Assert.Null(crate.GetComponent<FireTruckExtension>());

        w.Jet.OnParticleCollision(fire);
        var state = fire.GetComponent<FireTruckExtension>();
        Assert.NotNull(state);
        // The fire's component takes over the jet's impact value, so later hits shrink it at the
        // jet's rate.
        Assert.Equal(0.01f, state.ImpactPerTick);
        // The first hit only attaches the state, so a fire needs one hit more than its size alone
        // suggests.
        Assert.Equal(Vector3.One, fire.Transform.LocalScale);

        w.Jet.OnParticleCollision(fire);
        Assert.Equal(new Vector3(0.99f), fire.Transform.LocalScale);
        Assert.Equal(1, fire.GetComponent<ParticleSystem>()!.particleCount); // the puff
    }

    [Fact]
    public void Fire_at_the_limit_goes_out_on_its_next_hit_once_and_is_removed_a_moment_later()
    {
        using var w = new StreamWorld();
        // A scale of 0.3 is already at the limit, so once the state is attached the next hit puts
        // the fire out and does not shrink it.
        var fire = w.Target(FireTruckExtension.FireTag, 0, new Vector3(0.3f), trigger: true);
        fire.Name = "Fire 1";
        var flames = fire.GetComponent<ParticleSystem>()!;
        w.Jet.OnParticleCollision(fire); // attaches
        Assert.Equal(1, flames.emissionRateMultiplier);

        w.Jet.OnParticleCollision(fire);
        Assert.Equal(0, flames.emissionRateMultiplier);
        Assert.True(fire.GetComponent<FireTruckExtension>()!.IsOut);
        // Hits during the last moment neither shrink it again nor repeat the log.
        for (int i = 0; i < 5; i++) { w.Jet.OnParticleCollision(fire); w.Host.Step(); }
        // The scale is still 0.3 after five more hits, and a single log entry shows that the fire
        // went out once.
        Assert.Equal(new Vector3(0.3f), fire.Transform.LocalScale);
        Assert.Single(w.Game.Log.Entries, e => e.Message == "Fire 1 FireExtinguished!" && e.Level == LogLevel.Info);

        w.Host.RunSeconds(0.2);
        Assert.False(fire.IsAlive);
    }

    [Fact]
    public void Jet_aimed_at_a_fire_puts_it_out_in_a_few_seconds()
    {
        using var w = new StreamWorld();
        var fire = w.Target(FireTruckExtension.FireTag, 20, new Vector3(0.5f), trigger: true);
        w.Drive(w.Truck);
        // Here the particles fly and collide by themselves. After one second the fire must be
        // smaller but alive, and by four seconds it must be gone.
        w.PressUtility();
        w.Host.RunSeconds(1);
        Assert.True(fire.IsAlive);
        Assert.True(fire.Transform.LocalScale.X < 0.5f);
        w.Host.RunSeconds(3);
        Assert.False(fire.IsAlive);
    }

    [Fact]
    public void Jet_without_a_vehicle_above_it_reports_and_removes_itself()
    {
        using var w = new StreamWorld();
        // The entity has no parent, so the search for a vehicle finds nothing.
        var loose = w.Game.CreateEntity("Loose jet");
        loose.AddComponent<ParticleSystem>();
        var jet = loose.AddComponent<FireTruckExtension>();
        w.Host.Step(2);
        Assert.False(jet.IsAlive);
        // Expecting a single entry over two steps shows that the error is not repeated.
        Assert.Single(w.Game.Log.Entries, e => e.Message == "Vehicle controller not found! On Loose jet" && e.Level == LogLevel.Error);
    }
}

/// <summary>A barrel prop: picture, the barrel with its collider, the bar with its fill, a shadow, the explosion.</summary>
public sealed class BarrelWorld : IDisposable
{
    public HudWorld Level { get; } = new();
    public Game Game => Level.Game;
    public Entity Prop { get; }
    public Rigidbody2D Body { get; }
    public FlammableExtension Barrel { get; }
    public Entity Bar { get; }
    public Entity Explosion { get; }

    public BarrelWorld()
    {
        Game.RethrowCallbackExceptions = true;
        using (Game.Batch())
        {
            Prop = Game.CreateEntity("Barrel prop");
            Body = Prop.AddComponent<Rigidbody2D>();
            // A kinematic body ignores gravity and keeps the velocity it is given, so the barrel
            // rests until a test moves it and then holds a steady speed.
            Body.bodyType = RigidbodyType2D.Kinematic;
            Game.CreateEntity("Picture", Prop.Transform).AddComponent<SpriteRenderer>();
            var barrel = Game.CreateEntity("Barrel", Prop.Transform);
            barrel.AddComponent<CircleCollider2D>().radius = 0.4f;
            Bar = Game.CreateEntity("HitPoints", Prop.Transform);
            var fill = Game.CreateEntity("Damage", Bar.Transform);
            Bar.SetActive(false);
            Game.CreateEntity("Shadow", Prop.Transform);
            Explosion = Game.CreateEntity("Explosion", Prop.Transform);
            Explosion.SetActive(false);
            // The bar and its fill are handed over before the component is added. The explosion is
            // not, so the component has to find it within the prop, and the tree built here
            // matters.
            Barrel = new FlammableExtension { HitPoints = Bar, Damage = fill };
            barrel.AddComponent(Barrel);
        }
        Level.Host.Step();
    }

    /// <summary>
    /// The barrel's own collider stands in for both sides, so the outcome depends on the relative
    /// speed alone.
    /// </summary>
    public void Hit(float speed) => Barrel.OnCollisionEnter2D(new Collision2D
    {
        collider = Barrel.GetComponent<Collider2D>()!, otherCollider = Barrel.GetComponent<Collider2D>()!,
        relativeVelocity = new Vector2(0, speed),
    });

    public int Failures => Game.Log.Entries.Count(e => e.Message == "LevelFailed!");

    public void Dispose() => Level.Dispose();
}

public class FlammableExtensionTests
{
    /// <summary>
    /// A contact at 6 costs 0.6 and leaves 0.4. At exactly 5 nothing is lost, and the bar stays
    /// hidden until there is damage to show.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, false)]
    [InlineData(6f, 0.4f, true)]
    [InlineData(4f, 1f, false)]
    public void A_contact_harder_than_five_costs_a_tenth_of_its_speed(float speed, float health, bool barShown)
    {
        using var w = new BarrelWorld();
        w.Hit(speed);
        Assert.Equal(health, w.Barrel.Health, 5);
        Assert.Equal(barShown, w.Bar.ActiveSelf);
        Assert.False(w.Barrel.isDestroyed);
    }

    [Fact]
    public void A_barrel_at_four_units_a_second_loses_point_four_every_0_3_s_and_breaks_on_the_third_loss()
    {
        using var w = new BarrelWorld();
        w.Level.Host.RunSeconds(1);
        Assert.Equal(1f, w.Barrel.Health); // resting, it never wears

        w.Body.velocity = new Vector2(4, 0);
        var losses = new List<(double at, float health)>();
        float last = 1;
        double start = w.Game.Time.ScaledTime;
        // The limit of 60 steps ends the loop even if the barrel never breaks.
        for (int i = 0; i < 60 && !w.Barrel.isDestroyed; i++)
        {
            w.Level.Host.Step();
            // The assignment inside the tuple stores the new health as last, so each loss is noted
            // once.
            if (w.Barrel.Health != last) losses.Add((w.Game.Time.ScaledTime - start, last = w.Barrel.Health));
        }
        Assert.Equal(3, losses.Count);
        // Each loss is 0.4, a tenth of the speed of 4: 1, 0.6, 0.2, and then 0 where plain
        // subtraction would give -0.2.
        Assert.Equal(0.6f, losses[0].health, 4);
        Assert.Equal(0.2f, losses[1].health, 4);
        Assert.Equal(0f, losses[2].health); // the bar stops at empty, never below
        // Two intervals of 0.3 s lie between the first and third loss. Measuring from the first
        // leaves out the time before it.
        Assert.Equal(0.6, losses[2].at - losses[0].at, 0.05);
        Assert.True(w.Barrel.isDestroyed);
    }

    [Fact]
    public void A_broken_barrel_explodes_fails_the_level_once_and_is_removed_after_a_second()
    {
        using var w = new BarrelWorld();
        // A speed of 20 would cost 2, twice the full health, so one contact breaks the barrel.
        w.Hit(20);
        Assert.True(w.Barrel.isDestroyed);
        Assert.Equal(0f, w.Barrel.Health);
        Assert.True(w.Explosion.ActiveSelf);
        Assert.True(w.Level.Observer.IsLevelFinished);
        Assert.Equal(1, w.Failures);
        Assert.Contains(w.Game.Log.Entries, e => e.Message == "Barrel is destroyed!" && e.Level == LogLevel.Warning);

        // Another hit and fast movement both reach the broken barrel while it waits to be removed,
        // and neither may fail the level again.
        w.Hit(20);
        w.Body.velocity = new Vector2(10, 0);
        w.Level.Host.RunSeconds(0.5);
        Assert.Equal(1, w.Failures);
        // The whole prop, not just the barrel, is still there at 0.5 s and gone by 1.1 s.
        Assert.True(w.Prop.IsAlive);
        w.Level.Host.RunSeconds(0.6);
        Assert.False(w.Prop.IsAlive);
    }
}
