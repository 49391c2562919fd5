/*
 * Checks the services around the game: tip cards in the advert slots, rating and sharing, links,
 * reminders, the play diary and keeping the screen awake. The tests share one pattern: a game on a
 * headless host keeps its stores in a scratch folder, components are added to entities, and the
 * host is stepped so that they can act. Effects that would leave the game, such as opening a page
 * or showing a notice, are read back from recording services. The Adverts and Rating helpers build
 * the larger set-ups.
 */
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Services;
using Brickvale.Platform.Stores;
using Brickvale.Platform.UI;
using Brickvale.Services;
using Brickvale.Tests.Stores;

namespace Brickvale.Tests.Services;

public sealed class DesktopServicesTests : IDisposable
{
    readonly ScratchFolder folder = new();
    readonly HeadlessHost host = new();
    Game Game => host.Game;

    public DesktopServicesTests()
    {
        // An exception in a component's callback then reaches the test and fails it.
        Game.RethrowCallbackExceptions = true;
        GameStores.UseFolder(Game, folder.Path);
    }

    public void Dispose()
    {
        // Destroying the roots takes their children along. ToList fixes the list first, because
        // destroying changes the set being walked.
        foreach (var e in Game.Scenes.AllEntities().Where(e => e.Transform.Parent is null).ToList()) Game.Destroy(e);
        // Lets the destruction happen while the folder is still there for anything written on the
        // way out.
        host.Step();
        folder.Dispose();
    }

    /// <summary>
    /// Counts calls in place of showing cards. With CanShow false, ShowInterstitial returns false
    /// and counts nothing, which plays the part of a card that is not available. IsShowing changes
    /// only when a test sets it.
    /// </summary>
    sealed class RecordingSlots : IAdSlots
    {
        public int Shown, Loaded, Banners;
        public List<AdRequest> Requests { get; } = new();
        public bool IsShowing { get; set; }
        public bool CanShow { get; set; } = true;
        public void LoadInterstitial(AdRequest request) { Loaded++; Requests.Add(request); }
        public bool ShowInterstitial() { if (CanShow) Shown++; return CanShow; }
        public void ShowBanner(AdRequest request) { Banners++; Requests.Add(request); }
        public void HideBanner() { }
    }

    (AdmobManager manager, RecordingSlots slots) Adverts()
    {
        var slots = new RecordingSlots();
        // Set before the manager is added, so that the manager finds these slots when it starts.
        Game.SetService<IAdSlots>(slots);
        var manager = Game.CreateEntity("Adverts").AddComponent<AdmobManager>();
        host.Step(2);
        return (manager, slots);
    }

    [Fact]
    public void A_card_shows_at_the_first_break_after_180_s_of_play_and_the_count_restarts()
    {
        var (manager, slots) = Adverts();
        // Four stretches of 40 s make 160 s, short of the 180 needed; the 21 s that follow bring
        // it to 181. A break that shows nothing must leave the count alone, or those last 21 s
        // would not be enough.
        for (int i = 0; i < 4; i++)
        {
            host.RunSeconds(40);
            manager.CanShowAds();
        }
        Assert.Equal(0, slots.Shown);

        host.RunSeconds(21);
        manager.CanShowAds();
        Assert.Equal(1, slots.Shown);
        Assert.Equal(0, manager.timer);

        // A paused game (time scale 0) does not count.
        Game.Time.TimeScale = 0;
        // If paused time counted, 200 s would be past the limit and the next break would show a
        // second card.
        host.RunSeconds(200);
        manager.CanShowAds();
        Assert.Equal(1, slots.Shown);
        Game.Time.TimeScale = 1;

        // Skipping a level shows a card at once, whatever the count.
        manager.ShowInterstitialAd();
        Assert.Equal(2, slots.Shown);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(null, true)]
    public void Only_a_yes_gives_personalised_tips(int? consent, bool nonPersonalised)
    {
        // A null case writes nothing, so the key stays absent as for a player who was never asked.
        // The answer has to be stored before Adverts runs, because the manager sends its first
        // request while starting.
        if (consent is { } c) Prefs.Of(Game).SetInt(PrefKeys.Consent, c);
        var (_, slots) = Adverts();
        // Assert.All passes on an empty list, so at least one request has to be shown to exist
        // first.
        Assert.NotEmpty(slots.Requests);
        Assert.All(slots.Requests, r => Assert.Equal(nonPersonalised, r.NonPersonalised));
    }

    [Fact]
    public void The_hint_comes_after_the_card_is_closed_or_on_the_next_frame_without_one()
    {
        var (manager, slots) = Adverts();
        int hints = 0;
        // Acts as a card that stays open: the callback has to wait through 30 steps and then run
        // on the first step after the card is gone.
        slots.IsShowing = true;
        manager.ShowRewardedAd(() => hints++);
        host.Step(30);
        Assert.Equal(0, hints);
        slots.IsShowing = false;
        host.Step();
        Assert.Equal(1, hints);

        // With no card to wait for, the hint still arrives, one step later.
        slots.CanShow = false;
        manager.ShowRewardedAd(() => hints++);
        host.Step();
        Assert.Equal(2, hints);
        // Ten more steps show that the callback is used once and not called again.
        host.Step(10);
        Assert.Equal(2, hints);
    }

    [Fact]
    public void The_tip_card_from_its_prefab_pauses_play_until_Enter_closes_it()
    {
        // The card is built from a prefab, so this test needs a host with content instead of the
        // plain one the class holds.
        var content = HeadlessHost.WithContent();
        var game = content.Game;
        GameStores.UseFolder(game, folder.Path);
        LevelProgress.FirstRunSetUp(game);
        var cards = new TipCards(game);
        cards.LoadInterstitial(new AdRequest());
        Assert.True(cards.ShowInterstitial());
        content.Step();
        Assert.True(cards.IsShowing);
        // Play stops through the time scale, which has to be back at 1 once the card is closed.
        Assert.Equal(0, game.Time.TimeScale);
        var body = game.Scenes.AllEntities().Select(e => e.GetComponent<TipCard>()).First(c => c is not null)!.Body!.text;
        Assert.False(string.IsNullOrWhiteSpace(body));

        // Enter is down for one step and up for the next, which gives the card a whole key press.
        content.InputScript = input => input.SetKeys([Key.Enter]);
        content.Step();
        content.InputScript = input => input.SetKeys([]);
        content.Step();
        Assert.False(cards.IsShowing);
        Assert.Equal(1, game.Time.TimeScale);
        Assert.False(cards.ShowInterstitial()); // nothing loaded until the next load
    }

    [Fact]
    public void Personalised_tips_come_from_the_players_progress()
    {
        LevelProgress.FirstRunSetUp(Game);
        Game.Scenes.SetSceneList(["Intro", "1", "2", "3"]);
        var chooser = new TipChooser();
        Assert.Contains("1", chooser.Choose(Game, personalised: true));
        LevelProgress.RecordResult(Game, 1, 2, false);
        // A result of 2 on level 1 leaves something to gain there, so the tip still names it; with
        // 3 the tip moves on to level 2.
        Assert.Contains("Level 1", chooser.Choose(Game, personalised: true));
        LevelProgress.RecordResult(Game, 1, 3, false);
        Assert.Contains("Level 2", chooser.Choose(Game, personalised: true));
        // Two general tips asked for in a row must differ.
        Assert.NotEqual(chooser.Choose(Game, false), chooser.Choose(Game, false));
    }

    /// <summary>
    /// Builds the tree that ShareAndRating walks by position: five stars, each with its filling as
    /// first child, and a submit group with "Rate now" as child 0 and "Send feedback" as child 1.
    /// The tests use the same indexes, so the order of creation matters.
    /// </summary>
    ShareAndRating Rating(out PopupWindow popup)
    {
        var share = Game.CreateEntity("Share").AddComponent<ShareAndRating>();
        var stars = Game.CreateEntity("Stars", share.Transform);
        for (int i = 0; i < 5; i++)
        {
            var star = Game.CreateEntity($"Star {i + 1}", stars.Transform);
            Game.CreateEntity("Filled", star.Transform);
        }
        var submit = Game.CreateEntity("Submit", share.Transform);
        Game.CreateEntity("Rate now", submit.Transform);
        Game.CreateEntity("Send feedback", submit.Transform);
        var window = Game.CreateEntity("Rating", share.Transform);
        popup = window.AddComponent<PopupWindow>();
        window.SetActive(false);
        // The links are set before the step, so the component has them when it starts.
        share.RateButtons = stars;
        share.SubmitButtons = submit;
        share.Rating = popup;
        host.Step();
        return share;
    }

    /// <summary>
    /// Reads each star's first child in order, so index 0 is the first star.
    /// </summary>
    static bool[] Filled(ShareAndRating s) => Enumerable.Range(0, 5).Select(i => s.RateButtons!.Transform.GetChild(i).GetChild(0).Entity.ActiveSelf).ToArray();

    [Fact]
    public void Stars_fill_up_to_the_press_and_the_store_page_counts_as_rated_only_when_it_opened()
    {
        var share = Rating(out var popup);
        share.CanRate();
        Assert.True(popup.IsOpen);
        // The open popup pauses the game; rating successfully has to start it again.
        Assert.Equal(0, Game.Time.TimeScale);
        Assert.All(Filled(share), f => Assert.False(f));
        Assert.All(share.SubmitButtons!.Transform.Children, c => Assert.False(c.Entity.ActiveSelf));

        // Three stars lead to the feedback button and five to the store button, and the other one
        // stays hidden.
        share.RateGame(3);
        Assert.Equal([true, true, true, false, false], Filled(share));
        Assert.False(share.SubmitButtons.Transform.GetChild(0).Entity.ActiveSelf);
        Assert.True(share.SubmitButtons.Transform.GetChild(1).Entity.ActiveSelf);
        share.RateGame(5);
        Assert.All(Filled(share), f => Assert.True(f));
        Assert.True(share.SubmitButtons.Transform.GetChild(0).Entity.ActiveSelf);

        var opener = (RecordingUrlOpener)DesktopServices.Of(Game).Opener;
        // A page that failed to open must not store the Rated key, since that key keeps the popup
        // from ever coming back.
        opener.Succeeds = false;
        share.RateNow(true);
        Assert.False(Prefs.Of(Game).HasKey(PrefKeys.Rated));
        opener.Succeeds = true;
        share.RateNow(true);
        Assert.Equal(1, Prefs.Of(Game).GetInt(PrefKeys.Rated, 0));
        Assert.Equal(1, Game.Time.TimeScale);
        Assert.StartsWith("https://", opener.Opened[^1]);

        host.RunSeconds(1);
        // The Rated key is stored by now, so asking again must leave the popup shut.
        share.CanRate();
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void Feedback_opens_an_escaped_mail_and_bad_addresses_never_reach_the_opener()
    {
        // Spaces become %20, the colon %3A and each line break %0D%0A, so the subject and body
        // each stay a single value in the link.
        Assert.Equal("mailto:team@brickvale.example?subject=Brickvale%20Feedback&body=Brickvale%20feedback%0D%0ACountry%3A%20en%0D%0A",
            SafeLinks.Mailto("team@brickvale.example", "Brickvale Feedback", "Brickvale feedback\r\nCountry: en\r\n"));
        // Extra fields, a display name, empty or plain text and a line break each have to give
        // null, not a shortened link.
        foreach (var bad in new[] { "a@b.example?cc=x@y", "Name <a@b.example>", "a@b.example&body=x", "", "not an address", "a@b.example\r\nBcc: c@d" })
            Assert.Null(SafeLinks.Mailto(bad, "s", "b"));
        // Refused in turn for plain http, a file path, a name and password in the address, a
        // script, and text that a program could read as an option.
        foreach (var bad in new[] { "http://brickvale.example/", "file:///etc/passwd", "https://user:pw@brickvale.example/", "javascript:alert(1)", "--help" })
            Assert.Null(SafeLinks.Https(bad));
        // The fixed part goes through Https and the changing part through Escape before they are
        // joined, so only the value's space is turned into %20.
        Assert.Equal("https://brickvale.example/rate?id=a%20b", SafeLinks.Https("https://brickvale.example/rate?id=") + SafeLinks.Escape("a b"));

        var log = new Log(() => 0);
        var file = folder.File("services.json");
        File.WriteAllText(file, """{ "storeListingLinkPrefix": "file:///x?", "feedbackAddress": "a@b.example?cc=c@d" }""");
        // Load does not throw on a refused value: it drops it and logs the file and field, so the
        // mistake can be found.
        var settings = ServiceSettings.Load(file, log);
        Assert.Equal("", settings.StoreListingLink);
        Assert.Equal("", settings.FeedbackAddress);
        Assert.Contains(log.Entries, e => e.Message.Contains("services.json: storeListingLinkPrefix"));
        Assert.Contains(log.Entries, e => e.Message.Contains("services.json: feedbackAddress"));
    }

    [Fact]
    public void Shared_pictures_never_overwrite_each_other()
    {
        var at = new DateTime(2026, 12, 24, 10, 0, 0);
        var first = ShareAndRating.UniquePicture(folder.Path, at);
        // The first name has to exist on disk before the second is asked for, because a name
        // counts as taken by its file. The same time then gives the ending -2.
        File.WriteAllText(first, "");
        var second = ShareAndRating.UniquePicture(folder.Path, at);
        Assert.NotEqual(first, second);
        Assert.EndsWith("Brickvale-20261224-100000-2.png", second);
    }

    [Fact]
    public void One_reminder_is_kept_first_due_8h08m08s_after_start_then_daily()
    {
        var now = new DateTime(2026, 12, 24, 10, 0, 0);
        var reminders = Reminders.Of(Game);
        // The lambda reads the local variable, so each new value given to now moves the reminder's
        // clock without any waiting.
        reminders.Now = () => now;
        var manager = Game.CreateEntity("Notifications").AddComponent<NotificationManager>();
        host.Step();
        manager.ScheduleRepeatLocalNotification();
        Assert.Equal(1, reminders.Scheduled);
        // 10:00:00 plus 8 h 8 min 8 s is 18:08:08 on the same day.
        Assert.Equal(new DateTime(2026, 12, 24, 18, 8, 8), reminders.Due);
        Assert.Equal("Brickvale", reminders.Content!.Title);

        var shown = (RecordingNotifier)DesktopServices.Of(Game).Notifier;
        // A reminder is due at exactly its time, not only after it, and the next one is set a day
        // later.
        now = new DateTime(2026, 12, 24, 18, 8, 8);
        host.Step();
        Assert.Single(shown.Shown);
        Assert.Equal(new DateTime(2026, 12, 25, 18, 8, 8), reminders.Due);

        // Days missed while the game stayed open bring one reminder, not one for each day.
        now = now.AddDays(3.5);
        // Three due times have passed in these 3.5 days, yet the count only goes from 1 to 2.
        host.Step();
        Assert.Equal(2, shown.Shown.Count);
        reminders.SetEnabled(false);
        // Another due time passes here, so the unchanged count shows that switching off works.
        now = now.AddDays(1);
        host.Step();
        Assert.Equal(2, shown.Shown.Count);
    }

    [Fact]
    public void Events_go_to_the_play_diary_only_while_it_is_on()
    {
        var diary = EventLog.Of(Game);
        var analytics = Game.CreateEntity("Analytics").AddComponent<AnalyticsManager>();
        var second = Game.CreateEntity("Analytics 2").AddComponent<AnalyticsManager>();
        host.Step();
        // The second manager removes itself on its first step and leaves the first as Instance.
        Assert.False(second.IsAlive);
        Assert.Same(analytics, AnalyticsManager.Instance);

        analytics.LevelWin(1); // not started yet: dropped
        // FbController's start writes ActivateApp and opens the diary to the events that follow.
        Game.CreateEntity("Fb").AddComponent<FbController>();
        host.Step();
        analytics.LevelWin(1);
        analytics.LevelFail(30, true);
        diary.SetEnabled(false);
        analytics.GetHint(4);
        // The second word of each line is the event's name; the first word is left out of the
        // comparison.
        var lines = File.ReadAllLines(diary.FilePath).Select(l => l.Split(' ')[1]).ToArray();
        // LevelWin1 appears once because the call made before the start left no line, and the hint
        // is missing because the diary was off by then.
        Assert.Equal(["ActivateApp", "LevelWin1", "LevelFail30"], lines);
    }

    [Fact]
    public void The_screen_is_held_awake_only_while_a_level_is_played()
    {
        // The observer is static and outlives a test, so it is cleared before the first check and
        // again at the end.
        Brickvale.Level.MainObserver.Observer = null;
        var saver = (RecordingScreenSaver)DesktopServices.Of(Game).ScreenSaver;
        Game.CreateEntity("Awake").AddComponent<ScreenAwake>();
        host.Step();
        Assert.False(saver.Held);
        var observer = Game.CreateEntity("Observer").AddComponent<Brickvale.Level.MainObserver>();
        Brickvale.Level.MainObserver.Observer = observer;
        host.Step();
        Assert.True(saver.Held);
        Game.Time.TimeScale = 0;
        host.Step();
        Assert.False(saver.Held);
        // Play is resumed before the level is marked finished, so the last check depends on that
        // flag alone and not on the pause.
        Game.Time.TimeScale = 1;
        observer.IsLevelFinished = true;
        host.Step();
        Assert.False(saver.Held);
        Brickvale.Level.MainObserver.Observer = null;
    }
}
