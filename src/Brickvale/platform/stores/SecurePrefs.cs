namespace Brickvale.Platform.Stores;

/// <summary>The secure store of a game, for the level arrays: <c>SecurePrefs.Of(Game).GetIntArray("LEVELS")</c>.</summary>
public static class SecurePrefs
{
    public static SecureStore Of(Game game) => GameStores.Of(game).Secure;
}
