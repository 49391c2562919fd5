/*
 * Sets the daily reminder in Start and drives it from Update, since Reminders checks the clock
 * only when Tick is called.
 */
using Brickvale.Platform;
using Brickvale.Platform.Localisation;

namespace Brickvale.Services;

/// <summary>Schedules the daily reminder, 8 h 8 min 8 s after the game starts, in the current language.</summary>
public sealed class NotificationManager : Component
{
    public static readonly TimeSpan FirstDelay = new(8, 8, 8);

    protected internal override void Start()
    {
        var reminders = Reminders.Of(Game);
        reminders.Initialize();
        if (reminders.IsSetUp) ScheduleRepeatLocalNotification();
    }

    protected internal override void Update() => Reminders.Of(Game).Tick();

    /// <summary>
    /// A call at 10:00:00 makes the reminder first due at 18:08:08, then daily.
    /// </summary>
    public void ScheduleRepeatLocalNotification() =>
        Reminders.Of(Game).Schedule(PrepareNotificationContent(), FirstDelay, TimeSpan.FromDays(1));

    /// <summary>
    /// The body is translated here, so a later language change shows only after scheduling again.
    /// </summary>
    public ReminderContent PrepareNotificationContent() =>
        new("Brickvale", LocalisationTable.Of(Game).GetTranslation("notification", false), ServiceSettings.Of(Game).ApplicationId);
}
