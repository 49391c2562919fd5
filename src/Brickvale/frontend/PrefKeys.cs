namespace Brickvale.Frontend;

/// <summary>
/// Every key the game stores, with what a reader gets while the key was never written.
/// Switches hold 1 for on and 0 for off.
/// </summary>
public static class PrefKeys
{
    /// <summary>int; absent until the first-run set-up writes 1; read for presence only.</summary>
    public const string First = "first";
    /// <summary>int, 0 when absent: the consent answer, 1 agreed, 0 declined.</summary>
    public const string Consent = "consent";
    /// <summary>int, 0 when absent (no world entered yet): the world last entered, counted from 1.</summary>
    public const string CurrentWorld = "currentWorld";
    /// <summary>int: the level last entered; when absent the level map reads 1 and the HUD label 0.</summary>
    public const string CurrentLvl = "CurrentLvl";
    /// <summary>float, 22 when absent: the camera view width in world units.</summary>
    public const string Zoom = "Zoom";
    /// <summary>int switch, 0 when absent.</summary>
    public const string Music = "Music";
    /// <summary>int switch, 0 when absent.</summary>
    public const string Sounds = "Sounds";
    /// <summary>int switch, 0 when absent.</summary>
    public const string Vibration = "Vibration";
    /// <summary>int switch, 0 when absent: switch to the next objective's vehicle by itself.</summary>
    public const string AutoSwitch = "AutoSwitch";
    /// <summary>int; absent until the player chose to rate; read for presence only.</summary>
    public const string Rated = "Rated";
    /// <summary>float, 0 when absent; the engine sound writes the three volumes once, together.</summary>
    public const string CarsVolume = "CarsVolume";
    /// <summary>float, 0 when absent.</summary>
    public const string PartsVolume = "PartsVolume";
    /// <summary>float: 0.6 when absent for collision sounds, 0 for every other reader.</summary>
    public const string FxVolume = "FxVolume";
    /// <summary>float, written by the music singleton's master volume and read by nobody.</summary>
    public const string Volume = "volume";
    /// <summary>The settings' music and effects volumes, 0 to 1 (1 when absent).</summary>
    public const string MusicVolume = "musicVolume";
    public const string EffectsVolume = "effectsVolume";

    /// <summary>Secure integer array of <see cref="LevelState"/> values, entry i for level i.</summary>
    public const string Levels = "LEVELS";
    /// <summary>Secure integer array of the helmets of each level's latest result, entry i for level i.</summary>
    public const string Helmets = "HELMETS";

    public const float ZoomWhenAbsent = 22f;
    public const int CurrentLvlWhenAbsentForMap = 1;
    public const int CurrentLvlWhenAbsentForHud = 0;
    public const float FxVolumeWhenAbsentForCollisions = 0.6f;
}
