using System.Numerics;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Fade;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Tweening;
using Brickvale.Platform.UI;

namespace Brickvale.Platform.Rendering;

/// <summary>
/// The sandbox's controls: what its buttons, toggle, slider and drop-down call. It also brings the letterbox in
/// when the scene starts and fills the drop-down with the languages of the localisation table.
/// </summary>
public sealed class SandboxShowcase : Component
{
    public CameraRig? rig;
    public float letterboxAmount = 0.12f;
    public float letterboxTime = 1.2f;
    public PopupWindow? popup;
    public ParticleSystem? fountain;
    public Dropdown? languages;
    public Transform? punchTarget;
    public string reloadScene = "Sandbox";
    public Color fadeColor = new(0.12f, 0.16f, 0.25f);
    /// <summary>Opacity per second.</summary>
    public float fadeRate = 2.5f;
    /// <summary>View widths in world units at the zoom slider's two ends.</summary>
    public float nearWidth = 16, farWidth = 34;
    /// <summary>Opens the popup this many seconds after the start, for pictures of it; never when negative.</summary>
    public float openPopupAfter = -1;
    /// <summary>A language code to switch to at the start; empty keeps the current language.</summary>
    public string startLanguage = "";

    protected internal override void Start()
    {
        rig?.Letterbox.TweenTo(letterboxAmount, letterboxTime, Ease.InOutQuart);
        if (languages is not null)
        {
            var table = LocalisationTable.Of(Game);
            if (startLanguage.Length > 0) table.SetLanguage(startLanguage);
            languages.ClearOptions();
            languages.AddOptions(table.Languages.Select(LocalisationTable.DisplayName));
            int current = table.Languages.ToList().FindIndex(l => l.Name == table.CurrentLanguage);
            languages.SetValueWithoutNotify(Math.Max(0, current));
        }
        if (openPopupAfter >= 0) Invoke(nameof(OpenPopup), openPopupAfter);
    }

    public void OpenPopup() => popup?.Open();
    public void ClosePopup() => popup?.Close();

    public void Reload() => SceneFade.Fade(Game, reloadScene, fadeColor, fadeRate);

    /// <summary>A springy punch of the target's size; a punch under way is finished first so sizes never creep.</summary>
    public void Punch()
    {
        if (punchTarget is null) return;
        Tweens.Of(Game).Kill(punchTarget, complete: true);
        punchTarget.PunchScale(new Vector3(0.25f, 0.25f, 0), 0.45f, vibrato: 8, elasticity: 0.6f);
    }

    public void SetFountain(bool on)
    {
        if (fountain is null) return;
        if (on) fountain.Play(); else fountain.Stop();
    }

    /// <summary>0 shows the nearest view, 1 the widest.</summary>
    public void SetZoom(float amount)
    {
        var fit = rig?.ContentFit;
        if (fit is null) return;
        fit.TargetWidth = nearWidth + (farWidth - nearWidth) * Math.Clamp(amount, 0, 1);
    }

    public void SetLanguage(int index)
    {
        var table = LocalisationTable.Of(Game);
        if (index >= 0 && index < table.Languages.Count) table.SetLanguage(table.Languages[index].Code);
    }
}
