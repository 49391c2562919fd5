/*
 * Checks how props answer contacts: buildings wear down and collapse, a roller crushes rocks,
 * crates knock, and a fall zone fails the level. PropWorld supplies solids, hand-made contacts and
 * a ready building, and the tests pass those contacts straight to the enter, stay and exit
 * callbacks. Results of a callback are read at once, whereas delayed ones, such as removal or the
 * end of a camera rumble, are read after the host has run for a while. The fall zone test uses a
 * level fixture instead, since it needs vehicles and an observer with objectives.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Props;
using Brickvale.Tests.Music;

namespace Brickvale.Tests.Props;

/// <summary>
/// Demolished buildings, rolled rocks and knock sounds, with the music singleton, a camera rig and recorded audio.
/// Contact callbacks are called directly, as the physics step calls them, so each rule is seen in isolation.
/// </summary>
public sealed class PropWorld : IDisposable
{
    public MusicWorld Music { get; } = new();
    public Game Game => Music.Game;
    public HeadlessHost Host => Music.Host;
    public CameraShake Shake => CameraRig.Main(Game)!.Shaker;

    /// <summary>
    /// Without a body type the entity gets a collider only, which is how the ground and the spear
    /// are made. The collider is returned because contacts are built from colliders, and its Entity
    /// leads back to the rest.
    /// </summary>
    public Collider2D Solid(string name, string tag = "Untagged", Vector2 at = default, RigidbodyType2D? body = null)
    {
        var e = Game.CreateEntity(name);
        e.Tag = tag;
        e.Transform.LocalPosition = new Vector3(at, 0);
        if (body is { } type) e.AddComponent<Rigidbody2D>().bodyType = type;
        return e.AddComponent<BoxCollider2D>();
    }

    /// <summary>
    /// The order of the arguments matters: the striking object comes first and becomes collider,
    /// and the component under test supplies its own collider as otherCollider.
    /// </summary>
    public static Collision2D Contact(Collider2D other, Collider2D own, Vector2 relativeVelocity = default) =>
        new() { collider = other, otherCollider = own, relativeVelocity = relativeVelocity };

    /// <summary>A building with its picture, collider, collapse sound and debris (child 0).</summary>
    public DemolishExtension Building(int sprites = 4, float damagePerTick = 1, bool velocityMode = false)
    {
        // The building stands at x = 50 while other solids default to the origin, so stepping the
        // host does not bring them together and add contacts of its own.
        var e = Solid("Building", at: new Vector2(50, 0)).Entity;
        e.AddComponent<SpriteRenderer>().sprite = new Sprite("intact", 1, 1);
        var sound = e.AddComponent<AudioSource>();
        sound.clip = ClipLibrary.Get("collapse");
        // With playOnAwake off here and on the debris, a sound or particle system found playing
        // must have been started by the collapse.
        sound.playOnAwake = false;
        Game.CreateEntity("Debris", e.Transform).AddComponent<ParticleSystem>().playOnAwake = false;
        var d = e.AddComponent<DemolishExtension>();
        d.DamagePerTick = damagePerTick;
        d.VelocityBasedDamage = velocityMode;
        for (int i = 0; i < sprites; i++) d.DamageLevelSprites.Add(new Sprite($"damaged {i}", 1, 1));
        // The sprites have to be in the list before this step, because a building that starts with
        // none reports an error and drops its component.
        Host.Step();
        return d;
    }

    public void Dispose() => Music.Dispose();
}

public class DemolitionTests
{
    /// <summary>
    /// Gives -1 while the building still shows its intact picture, which is not in the list.
    /// </summary>
    static int SpriteIndex(DemolishExtension d) => d.DamageLevelSprites.IndexOf(d.GetComponent<SpriteRenderer>()!.sprite!);

    [Fact]
    public void Sprites_change_at_99_87_62_and_37_hit_points_and_the_building_collapses_at_12()
    {
        using var w = new PropWorld();
        var b = w.Building();
        var own = b.GetComponent<Collider2D>()!;
        var spear = w.Solid("Spear", "Demolisher");
        var changes = new List<(float hp, int sprite)>();
        int steps = 0;
        while (!b.Collapsed && steps < 200)
        {
            b.OnCollisionStay2D(PropWorld.Contact(spear, own));
            steps++;
            // The sprite is sampled only when it differs from the last one noted, and not after
            // the collapse, so each entry is the first hit point value at which a sprite appears.
            if (!b.Collapsed && (changes.Count == 0 || changes[^1].sprite != SpriteIndex(b))) changes.Add((b.CurHitPoints, SpriteIndex(b)));
        }
        // Four sprites split 100 points into shares of 25, and the picture changes half a share
        // in. The borders are 87.5, 62.5 and 37.5, and 87, 62 and 37 are the first whole values
        // below them. The first sprite appears with the first hit, at 99.
        Assert.Equal(new[] { (99f, 0), (87f, 1), (62f, 2), (37f, 3) }, changes);
        Assert.Equal(88, steps);
        // The collapse comes below 12.5, half a share from the end, so 12 points are left over and
        // 100 - 12 gives the 88 steps.
        Assert.Equal(12, b.CurHitPoints);

        // Picture and collider go at once, but the entity lives on for about a second so that the
        // sound and debris can play.
        Assert.False(b.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(own.Enabled);
        Assert.True(b.GetComponent<AudioSource>()!.isPlaying);
        Assert.True(b.Transform.GetChild(0).Entity.GetComponent<ParticleSystem>()!.isPlaying);
        w.Host.RunSeconds(0.9);
        Assert.True(b.Entity.IsAlive);
        w.Host.RunSeconds(0.2);
        Assert.False(b.Entity.IsAlive);
    }

    /// <summary>
    /// Damage of 30 leaves 70, 40, then 10, which is below 12.5. Damage of 60 leaves 40, then -20,
    /// and 70 leaves 30, then -40. A single blow of 130 goes straight to -30.
    /// </summary>
    [Theory]
    // Blows larger than a sprite's share overshoot the count; the building must still fall.
    [InlineData(30f, 3)]
    [InlineData(60f, 2)]
    [InlineData(70f, 2)]
    [InlineData(130f, 1)]
    public void Large_blows_that_pass_the_sprite_count_still_collapse_the_building(float damage, int blowsToCollapse)
    {
        using var w = new PropWorld();
        var b = w.Building(damagePerTick: damage);
        var own = b.GetComponent<Collider2D>()!;
        var spear = w.Solid("Spear", "Demolisher");
        for (int i = 1; i <= blowsToCollapse; i++)
        {
            // Checked before each blow, so a collapse that comes too early fails the test as well
            // as one that comes too late.
            Assert.False(b.Collapsed);
            b.OnCollisionEnter2D(PropWorld.Contact(spear, own));
        }
        Assert.True(b.Collapsed);
    }

    [Fact]
    public void Only_a_demolisher_damages_and_its_rumble_stops_on_ground_contact_and_on_collapse()
    {
        using var w = new PropWorld();
        var b = w.Building(damagePerTick: 40);
        var own = b.GetComponent<Collider2D>()!;
        var ground = w.Solid("Ground");
        var truck = w.Solid("Truck", body: RigidbodyType2D.Dynamic);
        // Two harmless partners are tried, one without a body through enter and one with an
        // untagged body through stay.
        b.OnCollisionEnter2D(PropWorld.Contact(ground, own));
        b.OnCollisionStay2D(PropWorld.Contact(truck, own));
        Assert.Equal(100, b.CurHitPoints);
        Assert.False(w.Shake.IsConstantShaking);

        // The tag on the striking collider's body counts: the spear's collider is part of its vehicle's body.
        var arm = w.Solid("Arm", "Demolisher", body: RigidbodyType2D.Dynamic).Entity;
        // The head is given no tag itself, so damage from it can only come from the tag on the
        // arm, whose body its collider belongs to.
        var head = w.Game.CreateEntity("Head", arm.Transform).AddComponent<BoxCollider2D>();
        w.Host.Step();
        b.OnCollisionStay2D(PropWorld.Contact(head, own));
        Assert.Equal(60, b.CurHitPoints);
        Assert.True(w.Shake.IsConstantShaking);

        b.OnCollisionStay2D(PropWorld.Contact(ground, own));
        // The rumble is given 0.4 s to end before it is checked.
        w.Host.RunSeconds(0.4);
        Assert.False(w.Shake.IsConstantShaking);
        // Still marked as shaking: the rumble comes back only after a contact has ended.
        b.OnCollisionStay2D(PropWorld.Contact(head, own));
        // This contact still costs 40 points and leaves 20; only the rumble is held back.
        Assert.False(w.Shake.IsConstantShaking);
        // The contact that ends is the truck's, which never did damage, and it still clears the
        // mark. The next hit then takes 20 to -20 and brings the building down.
        b.OnCollisionExit2D(PropWorld.Contact(truck, own));
        b.OnCollisionStay2D(PropWorld.Contact(head, own));
        Assert.True(b.Collapsed);
        w.Host.RunSeconds(0.4);
        Assert.False(w.Shake.IsConstantShaking);
    }

    [Fact]
    public void A_building_destroyed_while_it_rumbles_stops_the_camera()
    {
        using var w = new PropWorld();
        var b = w.Building();
        b.OnCollisionStay2D(PropWorld.Contact(w.Solid("Spear", "Demolisher"), b.GetComponent<Collider2D>()!));
        Assert.True(w.Shake.IsConstantShaking);
        // The building goes without collapsing and without an exit callback, so stopping the
        // camera has to come from the destruction itself.
        w.Game.Destroy(b.Entity);
        w.Host.RunSeconds(0.4);
        Assert.False(w.Shake.IsConstantShaking);
    }

    [Fact]
    public void Velocity_mode_wears_the_building_down_by_the_speed_of_each_blow()
    {
        using var w = new PropWorld();
        var b = w.Building(damagePerTick: 5, velocityMode: true);
        var own = b.GetComponent<Collider2D>()!;
        var ball = w.Solid("Ball", "Demolisher");
        // In velocity mode a lasting contact costs nothing, even at speed 30; only the start of a
        // contact does damage.
        b.OnCollisionStay2D(PropWorld.Contact(ball, own, new Vector2(30, 0)));
        Assert.Equal(100, b.CurHitPoints);
        b.OnCollisionEnter2D(PropWorld.Contact(ball, own, new Vector2(6, 8)));
        // The speed of (6, 8) is 10, and 10 times the damage of 5 takes 50 points. That lies
        // between 62.5 and 37.5, hence sprite 2.
        Assert.Equal(50, b.CurHitPoints);
        Assert.Equal(2, SpriteIndex(b));
        // A blow gives a single shake here, not the constant rumble of the other mode.
        Assert.True(w.Shake.IsShaking);
        Assert.False(w.Shake.IsConstantShaking);
        // Direction does not matter: (0, -10) also has speed 10, and the remaining 50 points fall
        // to 0.
        b.OnCollisionEnter2D(PropWorld.Contact(ball, own, new Vector2(0, -10)));
        Assert.True(b.Collapsed);
    }

    [Fact]
    public void A_building_without_damage_sprites_reports_it_and_drops_its_demolition()
    {
        using var w = new PropWorld();
        var b = w.Building(sprites: 0);
        Assert.True(w.Game.Log.Contains(DemolishExtension.MissingSpritesError));
        // Only the component is gone; its entity remains and can still be asked for components.
        Assert.False(b.IsAlive);
        Assert.Null(b.Entity.GetComponent<DemolishExtension>());
    }
}

public class RollingTests
{
    /// <summary>A drum moving at <paramref name="speed"/> and a rock with its crumble sound (child 0) and dust (child 1).</summary>
    static (RoadRollerExtension drum, Collider2D drumCollider, Entity rock, Collider2D rockCollider) Roller(PropWorld w, float speed)
    {
        // Drum and rock stand 100 units apart and the rock has no gravity, so the contacts come
        // from the test alone. The sound must be created before the dust, since the two are told
        // apart by child index.
        var drum = w.Solid("Drum", body: RigidbodyType2D.Kinematic, at: new Vector2(-50, 5));
        var roller = drum.Entity.AddComponent<RoadRollerExtension>();
        var rockCollider = w.Solid("Rock", RoadRollerExtension.RollableTag, new Vector2(50, 5), RigidbodyType2D.Dynamic);
        var rock = rockCollider.Entity;
        rock.GetComponent<Rigidbody2D>()!.gravityScale = 0;
        var sound = w.Game.CreateEntity("Crumble", rock.Transform).AddComponent<AudioSource>();
        sound.clip = ClipLibrary.Get("crumble");
        sound.playOnAwake = false;
        w.Game.CreateEntity("Dust", rock.Transform).AddComponent<ParticleSystem>().playOnAwake = false;
        w.Host.Step();
        // The velocity is set after the step, so the callbacks that follow see just the speed
        // passed in.
        drum.Entity.GetComponent<Rigidbody2D>()!.velocity = new Vector2(speed, 0);
        return (roller, drum, rock, rockCollider);
    }

    [Fact]
    public void Twelve_contacts_leave_the_rock_at_0_39999986_and_it_crumbles_once()
    {
        using var w = new PropWorld();
        var (roller, drum, rock, rockCollider) = Roller(w, 2);
        var contact = PropWorld.Contact(rockCollider, drum);
        // Each contact takes 0.05 off the scale, so eleven leave about 0.45 and the rock is still
        // whole.
        for (int i = 0; i < 11; i++) roller.OnCollisionStay2D(contact);
        Assert.False(RoadRollerExtension.IsCrumbling(rock));
        roller.OnCollisionEnter2D(contact);
        // Twelve subtractions of 0.05 from 1 would give 0.4, but float rounding ends slightly
        // below it. The comparison is exact, so changing the order or form of the arithmetic would
        // break it.
        Assert.Equal(0.39999986f, rock.Transform.LocalScale.X);
        Assert.Equal(0.39999986f, rock.Transform.LocalScale.Y);
        Assert.True(RoadRollerExtension.IsCrumbling(rock));
        // The crumbling rock is made kinematic, so forces no longer move it during its last
        // second.
        Assert.Equal(RigidbodyType2D.Kinematic, rock.GetComponent<Rigidbody2D>()!.bodyType);
        Assert.True(rock.Transform.GetChild(1).Entity.GetComponent<ParticleSystem>()!.isPlaying);

        // The drum keeps touching it during its last second: no shrinking through zero, no second sound or tick.
        for (int i = 0; i < 20; i++) roller.OnCollisionStay2D(contact);
        // Asking for the destruction directly must also have no further effect on a rock that is
        // already crumbling.
        roller.DestroyRock(rock);
        Assert.Equal(0.39999986f, rock.Transform.LocalScale.X);
        Assert.Equal(1, w.Music.Played().Count(c => c == "crumble"));
        Assert.Equal(1, Haptics.Of(w.Game).Count(HapticType.Success));

        w.Host.RunSeconds(1.1);
        Assert.False(rock.IsAlive);
    }

    [Theory]
    [InlineData(0.15f, true, false)] // not quite rolling
    [InlineData(-3f, true, false)]   // backing up
    [InlineData(0.2f, false, false)] // a rock that is not rollable
    [InlineData(0.2f, true, true)]
    public void Only_a_roller_moving_towards_plus_x_crushes_rollable_rocks(float speed, bool rollable, bool shrinks)
    {
        using var w = new PropWorld();
        var (roller, drum, rock, rockCollider) = Roller(w, speed);
        // Roller tags its rock as rollable, so the tag is taken off afterwards for the other case.
        if (!rollable) rock.Tag = "Untagged";
        // The speed is compared with its sign: 0.2 is enough, 0.15 is too slow, and -3 fails
        // although it is fast.
        roller.OnCollisionStay2D(PropWorld.Contact(rockCollider, drum));
        Assert.Equal(shrinks ? 0.95f : 1f, rock.Transform.LocalScale.X);
    }
}

public class CollisionSoundTests
{
    static CollisionSoundEffect Knocker(PropWorld w, bool clip = true)
    {
        var e = w.Solid("Crate", body: RigidbodyType2D.Dynamic).Entity;
        var fx = e.AddComponent<CollisionSoundEffect>();
        if (clip) fx.ContactClip = ClipLibrary.Get("knock");
        w.Host.Step();
        return fx;
    }

    /// <summary>
    /// The border itself is silent: 5 gives no knock and 5.1 does. The haptic tick follows the same
    /// rule as the sound, so both are missing in the refused cases.
    /// </summary>
    [Theory]
    [InlineData(5f, "Default", true, false)]
    [InlineData(5.1f, "Default", true, true)]
    [InlineData(20f, "Silent", true, false)]
    [InlineData(20f, "Default", false, false)] // the player switched sound effects off
    public void Knocks_only_above_the_border_off_silent_partners_and_with_sound_on(float speed, string layer, bool sound, bool knocks)
    {
        using var w = new PropWorld();
        var fx = Knocker(w);
        w.Music.Music.Sound = sound;
        var other = w.Solid("Rock");
        other.Entity.LayerName = layer;
        // The velocity points down, so its y value is negative; the knock depends on the length of
        // the vector, not its sign.
        fx.OnCollisionEnter2D(PropWorld.Contact(other, fx.GetComponent<Collider2D>()!, new Vector2(0, -speed)));
        Assert.Equal(knocks ? 1 : 0, w.Music.Played().Count(c => c == "knock"));
        Assert.Equal(knocks ? 1 : 0, Haptics.Of(w.Game).Count(HapticType.Selection));
    }

    [Fact]
    public void A_second_hard_contact_restarts_the_knock_at_the_stored_volume()
    {
        using var w = new PropWorld();
        // The volume is stored before Knocker creates the component, whose source already carries
        // it when Knocker returns.
        Brickvale.Platform.Stores.Prefs.Of(w.Game).SetFloat(Brickvale.Frontend.PrefKeys.FxVolume, 0.3f);
        var fx = Knocker(w);
        Assert.Equal(0.3f, fx.src!.volume);
        var rock = w.Solid("Rock");
        var own = fx.GetComponent<Collider2D>()!;
        fx.OnCollisionEnter2D(PropWorld.Contact(rock, own, new Vector2(8, 0)));
        w.Host.Step();
        fx.OnCollisionEnter2D(PropWorld.Contact(rock, own, new Vector2(9, 0)));
        Assert.Equal(2, w.Music.Played().Count(c => c == "knock"));
        // Two plays are recorded but only one sound is active, so the second contact restarted the
        // same source and did not lay a new sound over the first.
        Assert.Equal(1, w.Music.Audio.PlayingCount);
    }

    [Fact]
    public void Without_a_clip_a_hard_contact_warns()
    {
        using var w = new PropWorld();
        var fx = Knocker(w, clip: false);
        fx.OnCollisionEnter2D(PropWorld.Contact(w.Solid("Rock"), fx.GetComponent<Collider2D>()!, new Vector2(8, 0)));
        Assert.True(w.Game.Log.Contains("Contact clip is not assigned on Crate"));
    }
}

public class FallZoneTests
{
    [Theory]
    [InlineData("vehicle", true)]
    [InlineData("needed rock", true)]
    [InlineData("debris", false)]
    public void A_vehicle_or_a_needed_object_falling_in_fails_the_level_and_debris_does_not(string what, bool fails)
    {
        // Both are filled in by the configure callback while the fixture is being built, which is
        // why they start as null and are used with a null-forgiving mark later.
        Brickvale.Props.FallZone? zone = null;
        Brickvale.Platform.Entity? rock = null;
        using var f = new Brickvale.Tests.Level.LevelFixture(configure: f =>
        {
            rock = f.Marker("Rock", 0);
            // Listing the rock in the current objective's data is what makes it needed.
            f.Observer.Objectives.Add(new Brickvale.Level.Objectives { Objective_Type = Brickvale.Level.Objectives.ObjectiveType.Roll, Executor = f.Vehicles[0], ObjectiveData = { rock.Transform } });
            zone = f.Game.CreateEntity("FallZone").AddComponent<Brickvale.Props.FallZone>();
        });
        f.Host.Step();
        // In the failing cases the collider sits on a child, so the zone has to look up the
        // hierarchy to find the vehicle or the rock. The debris has no parent and belongs to no
        // objective.
        var body = what switch
        {
            "vehicle" => f.Game.CreateEntity("Wheel", f.Vehicles[0].Transform),
            "needed rock" => f.Game.CreateEntity("Shape", rock!.Transform),
            _ => f.Game.CreateEntity("Piece"),
        };
        var collider = body.AddComponent<BoxCollider2D>();
        zone!.OnTriggerEnter2D(collider);
        Assert.Equal(fails, f.Observer.IsLevelFinished);
    }
}
