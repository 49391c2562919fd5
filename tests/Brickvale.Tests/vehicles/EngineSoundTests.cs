/*
 * Checks which engine, reverse, parts and limit sounds play and how the engine pitch follows
 * speed. Truck spawns a driven vehicle on the ground and, unless told otherwise, runs until the
 * start clip has given way to the rolling loop. Tests set control values on the vehicle, step the
 * host and then inspect the audio sources of its EngineSoundManager. Which vehicle is audible
 * depends on the static Controller.M_Controller, and a MusicController switches sound off and on.
 */
using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Physics;
using Brickvale.Vehicles;
using Mixer = Brickvale.Platform.Audio.Audio;

namespace Brickvale.Tests.Vehicles;

public class EngineSoundTests
{
    /// <summary>A driven truck; unless <paramref name="started"/> is false, its start sound has played out.</summary>
    static (VehicleWorld w, Controller truck, EngineSoundManager engine) Truck(float rotationY = 0, bool started = true)
    {
        var w = new VehicleWorld();
        w.Ground();
        var truck = w.Spawn("TipperTruck", new Vector2(0, 1), rotationY);
        w.Seconds(0.1);
        var engine = truck.GetComponentInChildren<EngineSoundManager>()!;
        // The limit of 300 keeps a start sound that never ends from hanging the run. The assertion
        // then fails here rather than in a later check.
        if (started) Assert.True(w.Host.RunUntil(() => engine._source!.clip == engine.EngineRolling, 300));
        return (w, truck, engine);
    }

    [Fact]
    public void Start_sound_gives_way_to_the_looping_engine_whose_pitch_closes_on_the_speed_target()
    {
        var (w, truck, engine) = Truck(started: false);
        using var _ = w;
        var src = engine._source!;
        Assert.Same(ClipLibrary.Get("engine-start"), src.clip);
        Assert.Equal(0.3f, src.volume); // "CarsVolume" as first written
        Assert.Equal(0.6f, Brickvale.Platform.Stores.Prefs.Of(w.Game).GetFloat("FxVolume"));
        w.Host.RunUntil(() => src.clip != engine.EngineStart, 300);
        Assert.Same(engine.EngineRolling, src.clip);
        Assert.True(src.isPlaying && src.loop);

        // A wheel motor speed of 200 aims the pitch at 0.7 + 1.5 × 2 = 3.7; a frame closes 5 % of the gap.
        truck.Directional = 1;
        truck.MovSpeed = 200;
        // This step carries the new speed to the wheel motor. The pitch is set back to 0.7 only
        // afterwards, so exactly one frame of approach is measured below.
        w.Host.Step();
        src.pitch = 0.7f;
        w.Host.Step();
        Assert.Equal(0.7f + 3 * 0.05f, src.pitch, 4);
        Assert.Equal(200, engine.VehicleSpeed);

        truck.Directional = 0;
        // Each frame leaves 95 % of the gap, so the pitch nears its minimum without landing on it.
        // Hence the long wait and the comparison to two decimals.
        w.Seconds(3);
        Assert.Equal(engine.minPitch, src.pitch, 2);
    }

    [Fact]
    public void Speed_is_read_from_the_first_wheel_still_on_the_vehicle_when_that_one_goes()
    {
        var (w, truck, engine) = Truck();
        using var _ = w;
        var wheels = truck.Entity.GetComponentsInChildren<WheelJoint2D>();
        Assert.True(wheels.Count >= 2);
        // Different sizes and opposite signs show which wheel is read and that the sign survives.
        // No step runs in between, so the speed must be looked up at each read.
        wheels[0].motorSpeed = 120;
        wheels[1].motorSpeed = -80;
        Assert.Equal(120, engine.VehicleSpeed);
        w.Game.Destroy(wheels[0]);
        Assert.Equal(-80, engine.VehicleSpeed);
    }

    [Fact]
    public void Reversing_beeps_by_facing_and_the_parts_loop_stops_in_the_frame_the_stick_is_released()
    {
        var (w, truck, engine) = Truck(rotationY: 180); // facing left
        using var _ = w;
        truck.Directional = 1; // forward on the controls is backwards for this truck
        w.Host.Step();
        Assert.True(engine.BackwardSource!.isPlaying);
        Assert.Same(ClipLibrary.Get("reverse-beep"), engine.BackwardSource.clip);
        truck.Directional = -1;
        w.Host.Step();
        Assert.False(engine.BackwardSource.isPlaying);

        truck.YParam = 0.5f;
        w.Host.Step();
        Assert.True(engine.PartsSource!.isPlaying);
        truck.YParam = 0;
        w.Host.Step();
        Assert.False(engine.PartsSource.isPlaying);
    }

    [Fact]
    public void Sound_off_silences_all_four_sources_and_the_limit_sound_and_sound_on_brings_the_engine_back()
    {
        var (w, truck, engine) = Truck();
        using var _ = w;
        var music = w.Game.CreateEntity("Music").AddComponent<MusicController>();
        try
        {
            // The recording backend is in place before the sounds are triggered, so its count
            // covers what is started from here on.
            var rec = new RecordingAudioBackend();
            Mixer.Of(w.Game).Backend = rec;
            truck.Directional = -1; // reversing: engine and beeper
            truck.YParam = 1;       // parts loop
            w.Host.Step();
            engine.PartIsAtCapSound();
            var all = new[] { engine._source!, engine.PartsSource!, engine.FXsource!, engine.BackwardSource! };
            Assert.All(all, s => Assert.True(s.isPlaying, s.clip?.Name));

            music.SoundState(false);
            w.Host.Step();
            Assert.All(all, s => Assert.False(s.isPlaying));
            // Asks for the limit sound again while sound is off. The half second that follows
            // would reveal a source that starts late.
            engine.PartIsAtCapSound();
            w.Seconds(0.5);
            Assert.Equal(0, rec.PlayingCount);

            music.SoundState(true);
            w.Host.Step();
            Assert.True(engine._source!.isPlaying);
            Assert.Same(engine.EngineRolling, engine._source.clip);
            // Directional is still -1, so the beeper has to return without any new input.
            Assert.True(engine.BackwardSource!.isPlaying);
        }
        finally { w.Game.Destroy(music.Entity); w.Host.Step(); }
    }

    [Fact]
    public void Only_the_driven_vehicle_is_heard()
    {
        var (w, truck, engine) = Truck();
        using var _ = w;
        var other = w.Spawn("TipperTruck", new Vector2(8, 1), driven: false);
        w.Seconds(0.1);
        var otherEngine = other.GetComponentInChildren<EngineSoundManager>()!;
        Assert.True(engine._source!.isPlaying);
        Assert.False(otherEngine._source!.isPlaying);

        // Changing the static is enough to hand over: after one step the old engine is silent with
        // its pitch back at the minimum.
        Controller.M_Controller = other;
        w.Host.Step();
        Assert.False(engine._source.isPlaying);
        Assert.Equal(engine.minPitch, engine._source.pitch);
        Assert.True(otherEngine._source.isPlaying);
    }

    [Fact]
    public void A_helicopter_hums_its_rotor_quietly_and_its_pitch_follows_its_flight_speed()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var heli = (HeliController)w.Spawn("Helicopter", new Vector2(0, 5));
        w.Seconds(0.1);
        var engine = heli.GetComponentInChildren<EngineSoundManager>()!;
        var src = engine._source!;
        Assert.Equal(EngineSoundManager.HeliEngineVolume, src.volume);
        Assert.Same(ClipLibrary.Get("rotor-loop"), src.clip);
        w.Seconds(2);
        Assert.Equal(engine.minPitch, src.pitch, 2); // hovering: no speed

        heli.XDirectional = -1;
        w.Seconds(3);
        // Makes sure there is real speed first, since at 0 the formula below gives just the
        // minimum pitch. At 300 it adds three times MaxPitchMultiplayer.
        Assert.True(heli.HeliSpeed > 300);
        Assert.Equal(engine.minPitch + engine.MaxPitchMultiplayer * heli.HeliSpeed / 100, src.pitch, 2);
    }
}
