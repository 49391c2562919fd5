/*
 * Checks the concrete stream, its sound and drum, and how two vehicles share one utility button.
 * StreamWorld builds a mixer and a fire truck with their streams stopped. Drive names the driven
 * vehicle and runs a step, in which that vehicle's extension takes the static UtilButton._Util,
 * and PressUtility then invokes whatever was put there. The button and Controller.M_Controller are
 * static and outlive a world, so a test must dispose its world to leave them empty for the next.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Props;
using Brickvale.Tests.Hud;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Props;

/// <summary>
/// A level with two bare vehicles: a mixer whose chute carries the concrete stream and a fire truck whose boom
/// carries the water jet, each stream with its sound, both stopped. Streams point straight down.
/// </summary>
public sealed class StreamWorld : IDisposable
{
    public HudWorld Level { get; } = new();
    public Game Game => Level.Game;
    public HeadlessHost Host => Level.Host;
    public Controller Mixer { get; }
    public Controller Truck { get; }
    public FillExtension Chute { get; }
    public FireTruckExtension Jet { get; }
    public SpriteRenderer Drum { get; }

    public StreamWorld()
    {
        Game.RethrowCallbackExceptions = true;
        using (Game.Batch())
        {
            Mixer = Game.CreateEntity("Mixer").AddComponent<Controller>();
            Drum = Game.CreateEntity("Drum", Mixer.Transform).AddComponent<SpriteRenderer>();
            var stream = Stream("Stream", Mixer.Transform, "concrete-pour");
            // The vehicle and drum are set before the component is added; an extension that finds
            // no vehicle removes itself.
            Chute = new FillExtension { VehicleController = Mixer, Container = Drum };
            Chute.SpritesForContainer.AddRange([new Sprite("drum0", 1, 1), new Sprite("drum1", 1, 1), new Sprite("drum2", 1, 1)]);
            stream.AddComponent(Chute);

            Truck = Game.CreateEntity("FireTruck").AddComponent<Controller>();
            Truck.Transform.LocalPosition = new Vector3(20, 0, 0);
            var boom = Game.CreateEntity("Boom", Truck.Transform);
            Jet = Stream("Jet", boom.Transform, "water-jet").AddComponent<FireTruckExtension>();
        }
        Host.Step();
    }

    /// <summary>
    /// Makes a stopped stream 5 units above its parent, with its sound. Half a turn about Z points
    /// it straight down, so it lands on a target at the same x.
    /// </summary>
    Entity Stream(string name, Transform parent, string clip)
    {
        var e = Game.CreateEntity(name, parent);
        e.Transform.LocalPosition = new Vector3(0, 5, 0);
        e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var ps = e.AddComponent<ParticleSystem>();
        // A multiplier of zero is the stopped state; starting the flow raises the multiplier and
        // leaves the base rate alone.
        ps.emissionRateMultiplier = 0;
        ps.emissionRate = 6;
        ps.startSpeed = 4;
        ps.spreadAngle = 0;
        ps.collision = true;
        var sound = e.AddComponent<AudioSource>();
        sound.clip = ClipLibrary.Get(clip);
        sound.loop = true;
        sound.playOnAwake = false;
        return e;
    }

    /// <summary>
    /// Order matters: the driven vehicle is set and the button emptied before the step, so the new
    /// vehicle's extension finds the button free and claims it.
    /// </summary>
    public void Drive(Controller c)
    {
        Controller.M_Controller = c;
        UtilButton._Util = null; // as a vehicle switch does
        Host.Step();
    }

    /// <summary>
    /// With no vehicle holding the button a press does nothing.
    /// </summary>
    public void PressUtility() => UtilButton._Util?.Invoke();

    /// <summary>A static box at the foot of a stream, tagged as given, scaled to <paramref name="scale"/>.</summary>
    public Entity Target(string tag, float x, Vector3 scale, bool trigger = false)
    {
        var e = Game.CreateEntity(tag + " target");
        e.Tag = tag;
        e.Transform.LocalPosition = new Vector3(x, 0, 0);
        e.Transform.LocalScale = scale;
        var box = e.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2, 2);
        // The offset puts the box's bottom at the entity's origin, so scaling Y raises the top and
        // leaves the foot in place. The top is at twice the Y scale.
        box.offset = new Vector2(0, 1);
        box.isTrigger = trigger;
        // A fire also gets flames and a sound of its own, the flames emitting nothing and the
        // sound silent at first.
        if (tag == FireTruckExtension.FireTag)
        {
            var flames = e.AddComponent<ParticleSystem>();
            flames.emissionRate = 0;
            e.AddComponent<AudioSource>().playOnAwake = false;
        }
        return e;
    }

    public void Dispose()
    {
        UtilButton._Util = null;
        Controller.M_Controller = null;
        Level.Dispose();
    }
}

public class FillExtensionTests
{
    [Fact]
    public void Utility_button_belongs_to_the_driven_vehicle_only_and_switching_back_reclaims_it()
    {
        using var w = new StreamWorld();
        // Neither waiting vehicle takes the button at creation.
        Assert.Null(UtilButton._Util);

        w.Drive(w.Mixer);
        w.PressUtility();
        Assert.True(w.Chute.IsFlowing);
        Assert.Equal(FillExtension.FlowingRate, w.Chute.part!.emissionRateMultiplier);

        w.Drive(w.Truck);
        Assert.True(w.Chute.IsFlowing); // a switch neither starts nor stops the stream
        // Further steps with the truck driven must not let the mixer take the button back, or the
        // press would stop the concrete.
        w.Host.Step(3);
        w.PressUtility();
        Assert.True(w.Jet.IsRunning);
        Assert.True(w.Chute.IsFlowing);

        // The switch emptied the button, so the mixer has to claim it again; the press then stops
        // its stream while the jet runs on.
        w.Drive(w.Mixer);
        w.PressUtility();
        Assert.False(w.Chute.IsFlowing);
        Assert.True(w.Jet.IsRunning);
    }

    /// <summary>
    /// The switch governs the sound alone: with it off, the jet still runs but is silent.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_streams_sound_only_while_the_sound_switch_is_on(bool sound)
    {
        using var w = new StreamWorld();
        w.Level.MusicWorld.Music.Sound = sound;
        var pour = w.Chute.GetComponent<AudioSource>()!;
        var jet = w.Jet.GetComponent<AudioSource>()!;

        w.Drive(w.Mixer);
        w.PressUtility();
        Assert.Equal(sound, pour.isPlaying);
        w.PressUtility();
        Assert.False(pour.isPlaying);

        w.Drive(w.Truck);
        w.PressUtility();
        Assert.True(w.Jet.IsRunning);
        Assert.Equal(sound, jet.isPlaying);
        w.PressUtility();
        Assert.False(jet.isPlaying);
        Assert.False(w.Jet.IsRunning);
    }

    /// <summary>
    /// A hit adds 0.003 only while Y is below 1, so 0.5 becomes 0.503 and then 0.506, while a form
    /// at exactly 1 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0.999f, 1.002f, 1.002f)] // the last hit may pass full, then growth stops
    [InlineData(0.5f, 0.503f, 0.506f)]
    [InlineData(1f, 1f, 1f)]
    public void A_hit_raises_a_form_below_full_only(float before, float afterOne, float afterTwo)
    {
        using var w = new StreamWorld();
        var form = w.Target(FillExtension.FillTag, 0, new Vector3(2, before, 1));
        // Calling the callback directly makes this exactly one hit, which a running stream could
        // not promise.
        w.Chute.OnParticleCollision(form);
        Assert.Equal(afterOne, form.Transform.LocalScale.Y, 5);
        w.Chute.OnParticleCollision(form);
        Assert.Equal(afterTwo, form.Transform.LocalScale.Y, 5);
        // Only the height grows; the width of 2 and depth of 1 stay.
        Assert.Equal(new Vector2(2, 1), new Vector2(form.Transform.LocalScale.X, form.Transform.LocalScale.Z));
    }

    [Fact]
    public void Stream_fills_the_form_under_it_and_leaves_other_bodies_alone()
    {
        using var w = new StreamWorld();
        var form = w.Target(FillExtension.FillTag, 0, new Vector3(1, 0.05f, 1));
        var rock = w.Target("Untagged", 20, new Vector3(1, 0.05f, 1));
        w.Drive(w.Mixer);
        w.PressUtility();
        // About 150 hits of 0.003 add 0.45 to the starting 0.05, so a scale near 0.5 is expected
        // and the range leaves room for timing.
        w.Host.RunSeconds(3);
        // 60 particles a second over about 2.5 s of landing: the form rose by their hits and its collider with it.
        Assert.InRange(form.Transform.LocalScale.Y, 0.3f, 0.6f);
        // The top is at twice the scale, so passing 0.5 takes a scale over 0.25 and proves that
        // the collider follows the transform.
        Assert.True(form.GetComponent<BoxCollider2D>()!.bounds.max.Y > 0.5f);
        Assert.Equal(0.05f, rock.Transform.LocalScale.Y);
    }

    /// <summary>
    /// The drum turns although no vehicle is driven and nothing flows. The samples at 1.05, 2.05,
    /// 3.05 and 4.05 s go once through the three pictures and wrap.
    /// </summary>
    [Fact]
    public void Drum_turns_about_one_picture_a_second_and_wraps()
    {
        using var w = new StreamWorld();
        var seen = new List<string?>();
        for (int s = 0; s < 4; s++)
        {
            // A frame's worth of rounding may pass before each change: sample between changes.
            w.Host.RunSeconds(s == 0 ? 1.05 : 1);
            seen.Add(w.Drum.sprite?.Name);
        }
        Assert.Equal(["drum1", "drum2", "drum0", "drum1"], seen);
    }

    [Fact]
    public void Mixer_without_its_vehicle_reports_once_and_removes_itself()
    {
        using var w = new StreamWorld();
        w.Chute.VehicleController = null;
        // Three steps give a repeated report the chance to appear; the component must remove
        // itself after the first.
        w.Host.Step(3);
        Assert.False(w.Chute.IsAlive);
        Assert.Single(w.Game.Log.Entries, e => e.Message == "Setup vehicle controller in objective parameters!");
    }
}
