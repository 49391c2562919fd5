namespace Brickvale.Platform.Audio;

/// <summary>A sound device as the game sees it. The window plays through the real device; headless a recorder keeps time.</summary>
public interface IAudioBackend : IDisposable
{
    float MasterVolume { get; set; }
    /// <summary>Starts <paramref name="clip"/> at <paramref name="startTime"/> seconds into it.</summary>
    IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop, float startTime = 0);
    /// <summary>Called once per frame with the real time that passed.</summary>
    void Update(float deltaSeconds);
}

/// <summary>One playing sound. It stops by itself at the clip's end unless it loops.</summary>
public interface IAudioVoice
{
    AudioClip Clip { get; }
    float Volume { get; set; }
    float Pitch { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Seconds into the clip.</summary>
    float Time { get; set; }
    void Pause();
    void Resume();
    void Stop();
}
