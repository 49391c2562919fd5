using System.Collections;
using System.Globalization;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Services;
using Brickvale.Platform.Stores;
using Brickvale.Platform.UI;

namespace Brickvale.Services;

/// <summary>
/// Sharing, the rating popup and feedback. On the desktop a share saves the screen to the Pictures folder under a
/// name of its own and puts the message and link on the clipboard; rating and feedback open the desktop's browser
/// or mail program through <see cref="SafeLinks"/> addresses only.
/// </summary>
public sealed class ShareAndRating : Component
{
    public Entity? RateButtons;
    public Entity? SubmitButtons;
    public PopupWindow? Rating;
    /// <summary>A line that says where a shared picture went; hidden again after a few seconds.</summary>
    public Text? Toast;
    public Entity? ToastPanel;
    public float toastSeconds = 4;

    public string StoreListingLink => ServiceSettings.Of(Game).StoreListingLink;

    public void ShareTexture()
    {
        MusicController.Instance?.ClickSound();
        StartRoutine(SaveScreenshot("share_icon"));
        AnalyticsManager.Instance?.Share();
    }

    public void ShareScreen() => StartRoutine(SaveScreenshot("share_screen"));

    public IEnumerator SaveScreenshot() => SaveScreenshot("share_screen");

    IEnumerator SaveScreenshot(string term)
    {
        yield return new WaitForEndOfFrame();
        var services = DesktopServices.Of(Game);
        var message = LocalisationTable.Of(Game).GetTranslation(term, false, true) + " " + StoreListingLink;
        services.Clipboard.SetText(message.TrimEnd());
        if (services.PicturesFolder is not { } folder) yield break;
        var file = UniquePicture(folder, DateTime.Now);
        try
        {
            Directory.CreateDirectory(folder);
            if (!services.Capture.CaptureTo(file)) yield break;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The picture was not saved to {folder}: {ex.Message}");
            yield break;
        }
        Log.Info($"Shared picture saved to {file}");
        ShowToast(LocalisationTable.Of(Game).GetTranslation("share_saved", true).Replace("{0}", file, StringComparison.Ordinal));
    }

    /// <summary>"Brickvale-date-time.png", with a number added while that name is taken, so no share overwrites another.</summary>
    public static string UniquePicture(string folder, DateTime now)
    {
        var stem = "Brickvale-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var file = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(file); n++) file = Path.Combine(folder, $"{stem}-{n}.png");
        return file;
    }

    void ShowToast(string text)
    {
        if (Toast is null) return;
        Toast.text = text;
        (ToastPanel ?? Toast.Entity).SetActive(true);
        CancelInvoke(nameof(HideToast));
        Invoke(nameof(HideToast), toastSeconds);
    }

    public void HideToast() => (ToastPanel ?? Toast?.Entity)?.SetActive(false);

    /// <summary>The link post of the phone design has no desktop counterpart beyond the clipboard.</summary>
    public void FbShare()
    {
        DesktopServices.Of(Game).Clipboard.SetText(StoreListingLink);
        AnalyticsManager.Instance?.Share();
    }

    public void CanRate()
    {
        if (Prefs.Of(Game).HasKey(PrefKeys.Rated) || Rating is null) return;
        SetButtons(0);
        Rating.Open();
        // The level waits while the question is up, so answering it costs no time.
        if (heldTimeScale < 0)
        {
            heldTimeScale = Game.Time.TimeScale;
            Game.Time.TimeScale = 0;
            Rating.onClose.AddListener(ResumeAfterRating);
        }
    }

    [RuntimeOnly] public float heldTimeScale = -1;

    void ResumeAfterRating()
    {
        Rating?.onClose.RemoveListener(ResumeAfterRating);
        if (heldTimeScale >= 0 && Game.Time.TimeScale == 0) Game.Time.TimeScale = heldTimeScale;
        heldTimeScale = -1;
    }

    public void RateGame(int val)
    {
        MusicController.Instance?.ClickSound();
        AnalyticsManager.Instance?.Rate();
        SetButtons(val);
        if (SubmitButtons is null || SubmitButtons.Transform.ChildCount < 2) return;
        SubmitButtons.Transform.GetChild(0).Entity.SetActive(val >= 4);
        SubmitButtons.Transform.GetChild(1).Entity.SetActive(val < 4);
    }

    public void SetButtons(int val)
    {
        if (val == 0 && SubmitButtons is not null)
            foreach (var child in SubmitButtons.Transform.Children) child.Entity.SetActive(false);
        if (RateButtons is null) return;
        for (int i = 0; i < RateButtons.Transform.ChildCount; i++)
        {
            var star = RateButtons.Transform.GetChild(i);
            if (star.ChildCount > 0) star.GetChild(0).Entity.SetActive(i < val);
        }
    }

    /// <summary>Opens the rating page; "Rated" is kept only when the desktop really opened it, so a failure asks again later.</summary>
    public void RateNow(bool MustRate)
    {
        if (!MustRate) return;
        var link = SafeLinks.Https(StoreListingLink);
        if (link is null || !Open(link)) return;
        AnalyticsManager.Instance?.Rate();
        Prefs.Of(Game).SetInt(PrefKeys.Rated, 1);
        Rating?.Close();
    }

    public void SendEmail()
    {
        var code = LocalisationTable.Of(Game).CurrentLanguageCode;
        var link = SafeLinks.Mailto(ServiceSettings.Of(Game).FeedbackAddress, "Brickvale Feedback", $"Brickvale feedback\r\nCountry: {code}\r\n");
        if (link is null)
        {
            Log.Warning("No feedback address is set; the mail was not opened");
            return;
        }
        if (Open(link)) Rating?.Close();
    }

    public static string MyEscapeURL(string url) => SafeLinks.Escape(url);

    bool Open(string url)
    {
        if (!SafeLinks.IsOpenable(url)) return false;
        try { return DesktopServices.Of(Game).Opener.Open(url); }
        catch (Exception ex)
        {
            Log.Warning($"Could not open {url}: {ex.Message}");
            return false;
        }
    }
}
