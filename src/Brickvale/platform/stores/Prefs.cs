namespace Brickvale.Platform.Stores;

/// <summary>The preference store of a game: <c>Prefs.Of(Game).GetInt("Sounds")</c>.</summary>
public static class Prefs
{
    public static PreferenceStore Of(Game game) => GameStores.Of(game).Prefs;
}
