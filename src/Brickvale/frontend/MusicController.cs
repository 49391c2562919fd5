using System.Collections;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Cameras;

using Brickvale.Platform.Stores;

namespace Brickvale.Frontend;

/// <summary>
/// The one object that outlives every scene: background music with a slow fade-in, the shared sound effects with
/// their haptics, the player's four switches and the level camera's view width. A copy that comes with a later scene
/// destroys itself, so every scene sees the same switches and zoom.
/// </summary>
public sealed class MusicController : Component
{
    public List<Entity> _backGroundMusic = new();
    public Entity? _Click;
    public Entity? _Win;
    // Configured with the others but never played: the lose screen uses _Lost.
    public Entity? _Lose;
    public Entity? _Applause;
    public Entity? _SwitchVehicle;
    public Entity? _ObjetiveDone;
    public Entity? _Tick;
    public Entity? _Lost;
    public Entity? _beep;
    public Entity? _OutOfWater;
    public Entity? _HelmetSpawn;
    public Entity? _Petard;
    public float CurrentZoom = 21;
    public float DefZoom = 19;
    public float totalZoom = 25;
    [RuntimeOnly] public bool Sound = true;
    [RuntimeOnly] public bool Vibration = true;
    [RuntimeOnly] public bool Music = true;
    [RuntimeOnly] public bool AutoVehicle = true;
    [RuntimeOnly] public Routine? ZoomIE;

    static MusicController? _instance;

    public static MusicController? Instance => _instance is { IsAlive: true } ? _instance : null;

    /// <summary>The volume step of one fade tick, per second of frame time.</summary>
    public const float FadeRate = 0.1f;
    public const float MusicCeiling = 0.5f;
    public const float ZoomStep = 0.05f;
    public const float ZoomStepSeconds = 0.01f;

    protected internal override void Awake()
    {
        var keep = Transform.Parent?.Entity ?? Entity;
        if (_instance is null || !_instance.IsAlive || _instance == this) _instance = this;
        else
        {
            // The managers this copy came with are already alive: the whole copy goes, so loading the intro
            // again never piles up a second set of persistent objects.
            Game.Destroy(keep.Transform.Parent is null ? keep : Entity);
            return;
        }

        if (keep.Transform.Parent is null) Game.Scenes.DontDestroyOnLoad(keep);
        var prefs = Prefs.Of(Game);
        CurrentZoom = prefs.GetFloat(PrefKeys.Zoom, PrefKeys.ZoomWhenAbsent);
        // The player's switches hold from the start of a run, not only once the settings panel has shown them.
        if (_instance != this) return;
        Music = Stored(prefs, PrefKeys.Music, Music);
        Sound = Stored(prefs, PrefKeys.Sounds, Sound);
        Vibration = Stored(prefs, PrefKeys.Vibration, Vibration);
        AutoVehicle = Stored(prefs, PrefKeys.AutoSwitch, AutoVehicle);
        foreach (var track in _backGroundMusic)
            if (track?.GetComponent<AudioSource>() is { } source) source.music = true;
        var audio = Audio.Of(Game);
        audio.MusicVolume = prefs.GetFloat(PrefKeys.MusicVolume, 1);
        audio.EffectsVolume = prefs.GetFloat(PrefKeys.EffectsVolume, 1);
    }

    static bool Stored(PreferenceStore prefs, string key, bool absent) => prefs.HasKey(key) ? prefs.GetInt(key) == 1 : absent;

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // ---- life and state ----

    public void SoundState(bool state) => Sound = state;

    public void VibrationState(bool state) => Vibration = state;

    public void SetVolume(float volume)
    {
        Prefs.Of(Game).SetFloat(PrefKeys.Volume, volume);
        Audio.Of(Game).MasterVolume = volume;
    }

    // ---- music ----

    public void FadeInNewMusicPlayer(int index)
    {
        if (!Music) return;
        if (index < 0 || index >= _backGroundMusic.Count)
        {
            Log.Warning($"MusicController: no music track {index} (tracks 0 to {_backGroundMusic.Count - 1})");
            return;
        }
        StopMusic();
        if (_backGroundMusic[index].GetComponent<AudioSource>() is { } source)
            StartRoutine(FadeInNewMusic(source, MusicCeiling));
    }

    public void StopMusic()
    {
        foreach (var track in _backGroundMusic)
            if (track.GetComponent<AudioSource>() is { isPlaying: true } source) source.Stop();
    }

    public IEnumerator FadeInNewMusic(AudioSource source, float max)
    {
        if (!Music) yield break;
        source.volume = 0;
        source.Play();
        // The step uses the frame's duration, not the wait, so the fade is slow: about half a minute to 0.5.
        var step = new WaitForSeconds(0.1f);
        while (source.volume < max)
        {
            source.volume += FadeRate * Time.DeltaTime;
            yield return step;
        }
    }

    // ---- sound effects ----

    public void ClickSound()
    {
        Play(_Click);
        if (Vibration) Haptic(HapticType.Selection);
    }

    public void WinSound()
    {
        Play(_Win);
        if (Vibration) Haptic(HapticType.Success);
    }

    public void ApplauseSound() => Play(_Applause);

    public void SwitchVehicle()
    {
        Play(_SwitchVehicle);
        if (Sound && Vibration) Haptic(HapticType.MediumImpact);
    }

    public void ObjetiveDone()
    {
        Play(_ObjetiveDone);
        if (Sound && Vibration) Haptic(HapticType.Success);
    }

    public void Tick()
    {
        Play(_Tick);
        if (Sound && Vibration) Haptic(HapticType.Selection);
    }

    public void Beep() => Play(_beep);

    public void LoseSound()
    {
        Play(_Lost);
        if (Sound && Vibration) Haptic(HapticType.Selection);
    }

    public void OutOfWater() => Play(_OutOfWater);

    public void HelmetSpawn() => Play(_HelmetSpawn);

    public void Petard() => Play(_Petard);

    void Play(Entity? sound)
    {
        if (!Sound || sound is null) return;
        if (sound.GetComponent<AudioSource>() is { } source)
        {
            source.time = 0;
            source.Play();
        }
    }

    void Haptic(HapticType type) => Haptics.Of(Game).Play(type);

    // ---- zoom ----

    static CameraContentFit? ContentFit(Game game) => CameraRig.Main(game)?.ContentFit;

    public void SetZoom(float myZoom)
    {
        ContentFit(Game)?.SetTargetWidth(totalZoom - myZoom, instant: true);
        CurrentZoom = totalZoom - myZoom;
    }

    public void SetZoom() => ContentFit(Game)?.SetTargetWidth(CurrentZoom, instant: true);

    public void ChangeZoom(float zoom)
    {
        if (ZoomIE is { IsRunning: true }) return;
        ZoomIE = null;
        var routine = StartRoutine(ZoomTo(zoom));
        // A zoom that ends at once (already at the target, or no content fit) leaves the zoom idle.
        ZoomIE = routine.IsRunning ? routine : null;
    }

    public IEnumerator ZoomTo(float target)
    {
        var fit = ContentFit(Game);
        if (fit is null)
        {
            ZoomIE = null;
            yield break;
        }
        float current = fit.TargetWidth;
        if (target == MathF.Round(current, MidpointRounding.ToEven))
        {
            ZoomIE = null;
            yield break;
        }
        var step = new WaitForSeconds(ZoomStepSeconds);
        if (current > target)
        {
            while (current > target)
            {
                fit.SetTargetWidth(fit.TargetWidth - ZoomStep, instant: true);
                current = fit.TargetWidth;
                yield return step;
            }
        }
        else
        {
            while (current < target)
            {
                fit.SetTargetWidth(fit.TargetWidth + ZoomStep, instant: true);
                current = fit.TargetWidth;
                yield return step;
            }
        }
        ZoomIE = null;
    }
}
