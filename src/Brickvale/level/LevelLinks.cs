using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Controls;
using Brickvale.Platform.Fade;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Stores;
using Brickvale.Platform.UI;
using Brickvale.Vehicles;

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

    /// <summary>The back key, or whatever the player bound to pause (a gamepad's start button).</summary>
    /// A press that closed a window this frame (the pause window's own cancel) does not pause again.
    public static bool BackPressed(Game game) =>
        (game.Input.GetKeyDown(Key.Escape) || ActionInput.Of(game).Pressed("pause")) && !UiNavigator.Of(game).CancelHandledThisFrame;

    public static void RecordResult(Game game, int level, int helmets, bool isSkipped) =>
        LevelProgress.RecordResult(game, level, helmets, isSkipped);

    public static string Translate(Game game, string term) => LocalisationTable.Of(game).GetTranslation(term, true);

    public static void FadeToScene(Game game, string scene, float rate) => SceneFade.Fade(game, scene, Color.Black, rate);

    /// <summary>The level's camera rig; found among the entities too while the scene is still waking.</summary>
    public static CameraRig? Rig(Game game) =>
        CameraRig.Main(game) ?? game.Scenes.AllEntities().Select(e => e.GetComponent<CameraRig>()).FirstOrDefault(r => r is not null);

    /// <summary>Asks the HUD's sharing component for the rating prompt.</summary>
    public static void OfferRating(InputManagerVardo? hud)
    {
        if (hud?.myShare is { IsAlive: true } share) share.CanRate();
    }

    public static void ClearUtilAction() => UtilButton._Util = null;
}
