namespace Brickvale.Platform.Stores;

/// <summary>
/// The stores of one game: the preference store and the secure store over it, in one folder.
/// Game code reaches them through <see cref="Prefs.Of"/> and <see cref="SecurePrefs.Of"/>, the same way
/// headless and in the window.
/// </summary>
public sealed class GameStores
{
    GameStores(Game game, string folder)
    {
        Folder = Path.GetFullPath(folder);
        Prefs = PreferenceStore.InFolder(Folder, game.Log);
        Secure = new SecureStore(Prefs, () => SecureKeySetting.Resolve(Folder, game.Log), game.Log);
    }

    public string Folder { get; }
    public PreferenceStore Prefs { get; }
    public SecureStore Secure { get; }

    /// <summary>The game's stores, opened in <see cref="StorePaths.DefaultFolder"/> on first use.</summary>
    public static GameStores Of(Game game) => game.Service(g => new GameStores(g, StorePaths.DefaultFolder()));

    /// <summary>Opens the game's stores in <paramref name="folder"/>, replacing any opened before.</summary>
    public static GameStores UseFolder(Game game, string folder)
    {
        var stores = new GameStores(game, folder);
        game.SetService(stores);
        return stores;
    }
}
