using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Stores;
using Brickvale.Vehicles;

namespace Brickvale.Services;

/// <summary>
/// The one advert manager of the run. It counts play time across scenes and, once 180 s have passed, shows a card at
/// the next break; it also gives the hint a player asks for. On the desktop every slot shows one of the game's own
/// tip cards (<see cref="TipCards"/>): nothing is fetched and nothing leaves the computer.
/// </summary>
public sealed class AdmobManager : Component, IHudAdverts
{
    static AdmobManager? _instance;
    public static AdmobManager? Instance => _instance is { IsAlive: true } ? _instance : null;

    public ActionList OnAdLoadedEvent = new(), OnAdFailedToLoadEvent = new(), OnAdOpeningEvent = new(), OnAdFailedToShowEvent = new(),
        OnUserEarnedRewardEvent = new(), OnAdClosedEvent = new(), OnAdLeavingApplicationEvent = new();

    [RuntimeOnly] public bool adsConsent;
    [RuntimeOnly] public bool MustReward;
    [RuntimeOnly] public bool IsInitializated;
    [RuntimeOnly] public bool mustShowAd;
    public float timeMax = 180;
    [RuntimeOnly] public float timer;
    [RuntimeOnly] public bool isPaused;
    [RuntimeOnly] public Action? rewardVideoAction;
    [RuntimeOnly] public bool bannerShown;

    /// <summary>The tip-card slots; the game's own cards unless a test puts a recorder here.</summary>
    public IAdSlots Slots => Game.TryService<IAdSlots>() ?? Game.Service<TipCards>(g => new TipCards(g));

    protected internal override void Awake()
    {
        if (Instance is { } other && other != this) { Game.Destroy(Entity); return; }
        _instance = this;
    }

    protected internal override void OnEnable()
    {
        if (Instance == this) Game.SetService<IHudAdverts>(this);
    }

    protected internal override void OnDisable() => Game.RemoveService<IHudAdverts>(this);

    protected internal override void OnDestroy()
    {
        Game.RemoveService<IHudAdverts>(this);
        if (_instance == this) _instance = null;
    }

    protected internal override void Start()
    {
        adsConsent = Prefs.Of(Game).GetInt(PrefKeys.Consent, 0) == 1;
        OnUserEarnedRewardEvent.AddListener(OnUserEarnedReward);
        Slots.LoadInterstitial(CreateAdRequest());
        // The slots are ready at once on the desktop; the set-up still finishes on the next frame, as it would
        // when a slow service reported back.
        initFrame = Game.Time.FrameCount + 1;
    }

    long initFrame = -1;

    void HandleInitComplete()
    {
        IsInitializated = true;
        Slots.LoadInterstitial(CreateAdRequest());
        RequestBannerAd();
        ShowBanner();
    }

    protected internal override void Update()
    {
        if (initFrame >= 0 && Game.Time.FrameCount >= initFrame)
        {
            initFrame = -1;
            HandleInitComplete();
        }
        if (!mustShowAd && !isPaused)
        {
            timer += Game.Time.DeltaTime;
            if (timer > timeMax) mustShowAd = true;
        }
        // A rewarded card grants its reward once the player has closed it; with no card on screen, at once.
        if (MustReward && !Slots.IsShowing)
        {
            MustReward = false;
            var reward = rewardVideoAction;
            reward?.Invoke();
        }
    }

    /// <summary>Personalised tips only with the player's yes: every other answer marks the request "npa" = "1".</summary>
    public AdRequest CreateAdRequest()
    {
        var request = new AdRequest();
        if (!adsConsent) request.Extras["npa"] = "1";
        return request;
    }

    public void CanShowAds()
    {
        if (!mustShowAd) return;
        ShowCard();
        mustShowAd = false;
        timer = 0;
    }

    public void ShowInterstitialAd() => ShowCard();

    public void ShowRewardedAd(Action action)
    {
        ShowInterstitialAd();
        rewardVideoAction = action;
        MustReward = true;
    }

    public void ResetAdsCounters()
    {
        mustShowAd = false;
        timer = 0;
    }

    public void OnUserEarnedReward() => MustReward = true;

    public void RequestBannerAd() => bannerShown = false;

    public void ShowBanner()
    {
        Slots.ShowBanner(CreateAdRequest());
        bannerShown = true;
    }

    public void HideBanner()
    {
        if (!bannerShown) return;
        Slots.HideBanner();
        bannerShown = false;
    }

    public void DestroyBannerAd() => HideBanner();

    public void RequestAndLoadInterstitialAd(bool MustShow)
    {
        Slots.LoadInterstitial(CreateAdRequest());
        if (MustShow) ShowInterstitialAd();
    }

    void ShowCard()
    {
        var slots = Slots;
        if (slots.ShowInterstitial()) OnAdOpeningEvent.Invoke(Game);
        else OnAdFailedToShowEvent.Invoke(Game);
        slots.LoadInterstitial(CreateAdRequest());
    }
}
