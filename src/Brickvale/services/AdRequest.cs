namespace Brickvale.Services;

/// <summary>What a tip-card slot is asked with: extra key-value pairs, of which "npa" = "1" marks non-personalised.</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new();

    public bool NonPersonalised => Extras.TryGetValue("npa", out var v) && v == "1";
}

/// <summary>
/// The slots the advert manager fills. On the desktop they show the game's own tip cards: no third-party advert and
/// no network. Tests record the calls.
/// </summary>
public interface IAdSlots
{
    void LoadInterstitial(AdRequest request);
    /// <summary>Shows the loaded card; false when none was loaded.</summary>
    bool ShowInterstitial();
    void ShowBanner(AdRequest request);
    void HideBanner();
    /// <summary>A full-screen card is on screen and the player has not closed it yet.</summary>
    bool IsShowing { get; }
}
