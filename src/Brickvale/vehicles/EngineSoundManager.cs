using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Stores;

namespace Brickvale.Vehicles;

/// <summary>
/// A vehicle's sounds, on a child of its chassis: the engine start, then a running engine (a helicopter's rotor)
/// whose pitch follows the speed, a loop while parts move, a beeper while reversing and a clank when a part reaches
/// a limit. Only the driven vehicle (or the other half of a two-part one) is heard. With sound effects off every
/// source is stopped; they start again, with the running engine, when sound comes back.
/// Clips left unset fall back to the game's own engine sounds.
/// </summary>
public class EngineSoundManager : Component
{
    public const string CarsVolumeKey = "CarsVolume", PartsVolumeKey = "PartsVolume", FxVolumeKey = "FxVolume";
    public const float HeliEngineVolume = 0.3f;

    public float MaxPitchMultiplayer = 1.5f;
    public float minPitch = 0.7f;
    public float pitchSpeed = 0.05f;
    public AudioClip? EngineStart = ClipLibrary.TryGet("engine-start");
    public AudioClip? EngineRolling = ClipLibrary.TryGet("engine-loop");
    public AudioClip? PartsRolling = ClipLibrary.TryGet("parts-loop");
    public AudioClip? PartAtCap = ClipLibrary.TryGet("limit");
    public AudioClip? BackwardSound = ClipLibrary.TryGet("reverse-beep");
    [RuntimeOnly] public AudioSource? _source;
    [RuntimeOnly] public AudioSource? FXsource;
    [RuntimeOnly] public AudioSource? PartsSource;
    [RuntimeOnly] public AudioSource? BackwardSource;

    /// <summary>How often a part has arrived at a limit.</summary>
    [RuntimeOnly] public int CapSounds;

    bool silenced;

    /// <summary>The vehicle this sound belongs to.</summary>
    public Controller? M_Controlller
    {
        get
        {
            FindVehicle();
            return ownVehicle;
        }
    }

    /// <summary>A helicopter's flight speed, else the motor speed of the vehicle's first wheel, else 0.</summary>
    public float VehicleSpeed
    {
        get
        {
            FindVehicle();
            if (ownVehicle is HeliController heli) return heli.HeliSpeed;
            return ownWheel?.motorSpeed ?? 0;
        }
    }

    // Asked every frame; looked up again only when the game's entities or components change.
    LookupStamp stamp;
    Controller? ownVehicle;
    WheelJoint2D? ownWheel;

    void FindVehicle()
    {
        if (!stamp.Changed(Game)) return;
        ownVehicle = GetComponentInParent<Controller>();
        ownWheel = (Transform.Parent?.Entity ?? Entity).GetComponentInChildren<WheelJoint2D>();
    }

    protected internal override void Start()
    {
        _source = Entity.AddComponent<AudioSource>();
        PartsSource = Entity.AddComponent<AudioSource>();
        FXsource = Entity.AddComponent<AudioSource>();
        BackwardSource = Entity.AddComponent<AudioSource>();
        foreach (var s in Sources()) s.playOnAwake = false;
        _source.pitch = 1;

        var prefs = Prefs.Of(Game);
        if (!prefs.HasKey(CarsVolumeKey))
        {
            prefs.SetFloat(CarsVolumeKey, 0.3f);
            prefs.SetFloat(PartsVolumeKey, 0.4f);
            prefs.SetFloat(FxVolumeKey, 0.6f);
        }
        _source.volume = prefs.GetFloat(CarsVolumeKey, 0.3f);
        PartsSource.volume = prefs.GetFloat(PartsVolumeKey, 0.4f);
        FXsource.volume = prefs.GetFloat(FxVolumeKey, 0.6f);
        BackwardSource.volume = prefs.GetFloat(CarsVolumeKey, 0.3f);
        if (M_Controlller is HeliController) _source.volume = HeliEngineVolume;

        BackwardSource.loop = true;
        PartsSource.Stop();
        PartsSource.loop = true;
        if (PartsRolling is not null) PartsSource.clip = PartsRolling;

        _source.clip = EngineStart;
        _source.Play();
    }

    IEnumerable<AudioSource> Sources()
    {
        if (_source is not null) yield return _source;
        if (PartsSource is not null) yield return PartsSource;
        if (FXsource is not null) yield return FXsource;
        if (BackwardSource is not null) yield return BackwardSource;
    }

    protected internal override void Update()
    {
        if (_source is null || PartsSource is null || BackwardSource is null || FXsource is null) return;
        var vehicle = M_Controlller;
        if (MusicController.Instance is { Sound: false })
        {
            if (!silenced) StopAll();
            silenced = true;
            return;
        }
        silenced = false;

        var current = Controller.M_Controller;
        if (vehicle is null || (vehicle != current && (current is null || !vehicle.Sides.Contains(current))))
        {
            StopAll();
            return;
        }

        if (_source.isPlaying && _source.clip == EngineStart && EngineStart is not null) return;

        if (!_source.isPlaying || _source.clip is null)
        {
            _source.clip = EngineRolling;
            // The running sound loops on the device: a restart from here would leave a gap of a frame at every end.
            _source.loop = true;
            _source.Play();
        }

        float target = vehicle.Directional != 0 || vehicle is HeliController
            ? minPitch + MaxPitchMultiplayer * MathF.Abs(VehicleSpeed / 100)
            : minPitch;
        _source.pitch += (target - _source.pitch) * pitchSpeed;

        bool partsMoving = vehicle.XParam != 0 || vehicle.YParam != 0 || vehicle.AdditionalParam != 0;
        if (!PartsSource.isPlaying && partsMoving) PartsSource.Play();
        else if (!partsMoving) PartsSource.Stop();

        float r = vehicle.Directional * vehicle.GetFacingDir();
        if (!BackwardSource.isPlaying && r < 0)
        {
            BackwardSource.clip = BackwardSound;
            BackwardSource.Play();
        }
        else if (r >= 0) BackwardSource.Stop();
    }

    void StopAll()
    {
        if (_source is { isPlaying: true })
        {
            _source.Stop();
            _source.pitch = minPitch;
        }
        if (PartsSource is { isPlaying: true }) PartsSource.Stop();
        if (FXsource is { isPlaying: true }) FXsource.Stop();
        if (BackwardSource is { isPlaying: true }) BackwardSource.Stop();
    }

    /// <summary>A part arrived at the end of its travel.</summary>
    public virtual void PartIsAtCapSound()
    {
        CapSounds++;
        if (MusicController.Instance is { Sound: false } || FXsource is null) return;
        FXsource.Stop();
        FXsource.volume = Prefs.Of(Game).GetFloat(FxVolumeKey, 0.6f);
        FXsource.clip = PartAtCap;
        FXsource.Play();
    }
}
