/*
 * Chooses tip texts and shows them through two components built from prefabs. LoadInterstitial
 * stores a text and ShowInterstitial uses it up, so each full-screen show needs a load before it;
 * the banner picks its text as it is shown. Both get their component from Made, which builds it on
 * first use.
 */
using Brickvale.Platform;
using Brickvale.Platform.Scenes;

namespace Brickvale.Services;

/// <summary>
/// The desktop's advert slots: the full-screen slot shows a <see cref="TipCard"/>, the banner slot a
/// <see cref="TipBanner"/>, each made from its prefab once and kept across scenes.
/// </summary>
public sealed class TipCards : IAdSlots
{
    public const string CardPrefab = "TipCard";
    public const string BannerPrefab = "TipBanner";

    readonly Game game;
    readonly TipChooser chooser = new();
    TipCard? card;
    TipBanner? banner;
    string? loaded;

    public TipCards(Game game) => this.game = game;

    public bool IsShowing => card is { IsAlive: true, IsOpen: true };

    public void LoadInterstitial(AdRequest request) => loaded = chooser.Choose(game, !request.NonPersonalised);

    public bool ShowInterstitial()
    {
        if (loaded is null) return false;
        card = Made(card, CardPrefab);
        if (card is null) return false;
        card.Show(loaded);
        // Cleared only after the card is shown: when no card could be made, the tip stays loaded
        // for the next try.
        loaded = null;
        return true;
    }

    public void ShowBanner(AdRequest request)
    {
        banner = Made(banner, BannerPrefab);
        banner?.Show(chooser.Choose(game, !request.NonPersonalised));
    }

    public void HideBanner() => banner?.Hide();

    /// <summary>
    /// Null means the scene source is of another kind, the prefab failed to load or it holds no T;
    /// the caller stores that null, so its next show tries again.
    /// </summary>
    T? Made<T>(T? existing, string prefab) where T : Component
    {
        if (existing is { IsAlive: true }) return existing;
        if (game.Scenes.Source is not ContentSceneSource source) return null;
        try
        {
            var root = source.LoaderFor(game).Instantiate(prefab);
            game.Scenes.DontDestroyOnLoad(root);
            var made = root.GetComponentInChildren<T>(includeInactive: true);
            if (made is null) game.Log.Warning($"The prefab '{prefab}' has no {typeof(T).Name}");
            return made;
        }
        catch (Exception ex) when (ex is SceneFormatException or IOException)
        {
            game.Log.Warning($"No tip card: {ex.Message}");
            return null;
        }
    }
}
