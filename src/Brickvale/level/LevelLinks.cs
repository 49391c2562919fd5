using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Camera;
using Brickvale.Platform.Stores;

namespace Brickvale.Level;

/// <summary>
/// The few services of the platform that level play reaches (preferences, saved progress, localisation,
/// the scene fade, the camera rig), gathered in one place so the observer and objectives read as their rules.
/// </summary>
internal static class LevelLinks
{
    public static int GetInt(Game game, string key, int absent) => Prefs.Of(game).GetInt(key, absent);
    public static void SetInt(Game game, string key, int value) => Prefs.Of(game).SetInt(key, value);
    public static float GetFloat(Game game, string key, float absent) => Prefs.Of(game).GetFloat(key, absent);

    public static void RecordResult(Game game, int level, int helmets, bool isSkipped) =>
        LevelProgress.RecordResult(game, level, helmets, isSkipped);

    public static string Translate(Game game, string term) => term;

    public static void FadeToScene(Game game, string scene, float rate) => game.Scenes.LoadScene(scene);

    public static CameraRig? Rig(Game game) => CameraRig.Main(game);

    public static void OfferRating(object? hud) { }

    public static void ClearUtilAction() { }
}
