using Brickvale.Platform;
using Brickvale.Platform.Services;
using Brickvale.Platform.Stores;

namespace Brickvale.Services;

/// <summary>What a reminder says.</summary>
public sealed record ReminderContent(string Title, string Body, string Category);

/// <summary>
/// The game's one daily reminder. Scheduling again replaces it. It is shown through the desktop's notification
/// service when it falls due while the game runs: a closed desktop game cannot wake itself to show it.
/// </summary>
public sealed class Reminders
{
    public const string SwitchKey = "Reminders";

    readonly Game game;

    Reminders(Game game) => this.game = game;

    public static Reminders Of(Game game) => game.Service(g => new Reminders(g));

    /// <summary>The wall clock; tests set their own.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public bool IsSetUp { get; private set; }
    public ReminderContent? Content { get; private set; }
    public DateTime? Due { get; private set; }
    public TimeSpan Repeat { get; private set; }
    public int Scheduled => Content is null ? 0 : 1;

    public bool Enabled => Prefs.Of(game).GetInt(SwitchKey, 1) == 1;

    /// <summary>The schedule is the game's own, so it is always ready; whether a desktop service shows it is asked when it falls due.</summary>
    public void Initialize() => IsSetUp = true;

    public void Schedule(ReminderContent content, TimeSpan delay, TimeSpan repeat)
    {
        Content = content;
        Due = Now() + delay;
        Repeat = repeat;
    }

    public void Cancel()
    {
        Content = null;
        Due = null;
    }

    public void SetEnabled(bool on) => Prefs.Of(game).SetInt(SwitchKey, on ? 1 : 0);

    /// <summary>Shows the reminder when it is due, then moves it on by its repeat.</summary>
    public void Tick()
    {
        if (Content is null || Due is not { } due) return;
        var now = Now();
        if (now < due) return;
        var notifier = DesktopServices.Of(game).Notifier;
        if (Enabled && notifier.Available)
        {
            try { notifier.Show(Content.Title, Content.Body); }
            catch (Exception ex) { game.Log.Warning($"The reminder could not be shown: {ex.Message}"); }
        }
        if (Repeat <= TimeSpan.Zero) { Cancel(); return; }
        // A game left open for days shows one reminder, not one for every day it missed.
        while (due <= now) due += Repeat;
        Due = due;
    }
}
