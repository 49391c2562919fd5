using Brickvale.Platform;
using Brickvale.Platform.Stores;
using Brickvale.Platform.UI;

namespace Brickvale.Frontend;

/// <summary>
/// The settings panel's four switches. Each toggle writes its key and sets the music singleton's switch, which
/// the rest of the game reads; the stored switches reach the singleton when the panel first shows them.
/// </summary>
public sealed class SettingsManager : Component
{
    public Toggle? Music;
    public Toggle? Vibration;
    public Toggle? Sounds;
    public Toggle? AutoVehicle;
    /// <summary>The play diary on this computer and the daily reminder; they are the game's own, not the music singleton's.</summary>
    public Toggle? Analytics;
    public Toggle? Reminders;

    protected internal override void Start() => UpdateToggles();

    public void UpdateToggles()
    {
        if (Analytics is not null) Analytics.IsOn = Brickvale.Services.EventLog.Of(Game).Enabled;
        if (Reminders is not null) Reminders.IsOn = Brickvale.Services.Reminders.Of(Game).Enabled;
        if (MusicController.Instance is null) return;
        var prefs = Prefs.Of(Game);
        // Setting a toggle runs its change handler when the state changes, which applies the stored switch.
        if (Music is not null) Music.IsOn = prefs.GetInt(PrefKeys.Music, 0) == 1;
        if (Vibration is not null) Vibration.IsOn = prefs.GetInt(PrefKeys.Vibration, 0) == 1;
        if (AutoVehicle is not null) AutoVehicle.IsOn = prefs.GetInt(PrefKeys.AutoSwitch, 0) == 1;
        if (Sounds is not null) Sounds.IsOn = prefs.GetInt(PrefKeys.Sounds, 0) == 1;
    }

    public void SetMusic()
    {
        var music = MusicController.Instance;
        music?.ClickSound();
        if (Music is null) return;
        if (Music.IsOn)
        {
            Store(PrefKeys.Music, true);
            if (music is not null) music.Music = true;
        }
        else
        {
            music?.StopMusic();
            Store(PrefKeys.Music, false);
            if (music is not null) music.Music = false;
        }
    }

    public void SetSounds()
    {
        var music = MusicController.Instance;
        music?.ClickSound();
        if (Sounds is null) return;
        Store(PrefKeys.Sounds, Sounds.IsOn);
        music?.SoundState(Sounds.IsOn);
    }

    public void SetVibration()
    {
        var music = MusicController.Instance;
        music?.ClickSound();
        if (Vibration is null) return;
        Store(PrefKeys.Vibration, Vibration.IsOn);
        music?.VibrationState(Vibration.IsOn);
    }

    public void SetAutoVehicle()
    {
        var music = MusicController.Instance;
        music?.ClickSound();
        if (AutoVehicle is null) return;
        Store(PrefKeys.AutoSwitch, AutoVehicle.IsOn);
        if (music is not null) music.AutoVehicle = AutoVehicle.IsOn;
    }

    public void SetAnalytics()
    {
        MusicController.Instance?.ClickSound();
        if (Analytics is not null) Brickvale.Services.EventLog.Of(Game).SetEnabled(Analytics.IsOn);
    }

    public void SetReminders()
    {
        MusicController.Instance?.ClickSound();
        if (Reminders is not null) Brickvale.Services.Reminders.Of(Game).SetEnabled(Reminders.IsOn);
    }

    void Store(string key, bool on) => Prefs.Of(Game).SetInt(key, on ? 1 : 0);
}
