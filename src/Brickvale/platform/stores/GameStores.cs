using Brickvale.Platform.UI;

namespace Brickvale.Platform.Stores;

/// <summary>
/// The stores of one game: the preference store and the secure store over it, in one folder.
/// Game code reaches them through <see cref="Prefs.Of"/> and <see cref="SecurePrefs.Of"/>, the same way
/// headless and in the window.
/// </summary>
public sealed class GameStores
{
    GameStores(Game game, string folder, bool durable)
    {
        Folder = Path.GetFullPath(folder);
        this.game = game;
        Prefs = PreferenceStore.InFolder(Folder, game.Log, durable);
        Secure = new SecureStore(Prefs, () => ResolveKeys().Keys, game.Log);
        // The player hears about saved progress that could not be read or kept, not only the log.
        var notices = PlayerNotices.Of(game);
        if (!Prefs.SavesToDisk) notices.Post(NoticeUnreadable, Prefs.FilePath);
        else if (Prefs.SetAsidePath is { } aside) notices.Post(NoticeDamaged, aside);
        else if (Prefs.PartlyReadCopyPath is { } copy) notices.Post(NoticeDamaged, copy);
        Prefs.SaveFailed += _ => notices.Post(NoticeNotSaved, Prefs.FilePath);
    }

    public const string NoticeUnreadable = "notice_store_unreadable";
    public const string NoticeDamaged = "notice_store_damaged";
    public const string NoticeNotSaved = "notice_store_not_saved";
    public const string NoticeKeyLost = "notice_key_lost";

    readonly Game game;
    SecureKeySetting.KeyState? keys;

    /// <summary>The signing keys from the deployment setting, found once per game; a lost or unreadable key is told to the player.</summary>
    public SecureKeySetting.KeyState ResolveKeys()
    {
        if (keys is not null) return keys;
        keys = SecureKeySetting.Resolve(Folder, game.Log, Secure);
        Secure.SigningKeyLost = keys.Lost;
        if (keys.Lost) PlayerNotices.Of(game).Post(NoticeKeyLost, keys.KeyFile);
        else if (keys.Unreadable && Prefs.SavesToDisk) PlayerNotices.Of(game).Post(NoticeNotSaved, keys.KeyFile);
        return keys;
    }

    public string Folder { get; }
    public PreferenceStore Prefs { get; }
    public SecureStore Secure { get; }

    /// <summary>The game's stores, opened in <see cref="StorePaths.DefaultFolder"/> on first use.</summary>
    public static GameStores Of(Game game) => game.Service(g => new GameStores(g, StorePaths.DefaultFolder(), durable: true));

    /// <summary>
    /// Opens the game's stores in <paramref name="folder"/>, replacing any opened before. A scratch folder that no
    /// later process reads (a solution run's) need not be <paramref name="durable"/>: its writes skip forcing to disk.
    /// </summary>
    public static GameStores UseFolder(Game game, string folder, bool durable = true)
    {
        var stores = new GameStores(game, folder, durable);
        game.SetService(stores);
        return stores;
    }
}
