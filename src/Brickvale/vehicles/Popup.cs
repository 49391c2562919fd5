using System.Collections;
using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Tweening;
using Brickvale.Platform.UI;

namespace Brickvale.Vehicles;

/// <summary>
/// One of the HUD's windows (win, lose, pause). Opening one pauses the level clock and hides the controls; the
/// window's parent carries an image that takes the touches meant for what lies behind while a window is open.
/// </summary>
public sealed class Popup : Component, IOpenState
{
    public Color backgroundColor = new(0, 0, 0, 0.6f);
    public ParticleSystem? Lights;
    public float destroyTime = 0.5f;
    [RuntimeOnly] public Entity? m_background;
    public InputManagerVardo? inputManagerVardo;

    public const string BackgroundName = "PopupBackground";
    public const float BackgroundFadeIn = 0.5f;
    public const float BackgroundFadeOut = 0.3f;

    [RuntimeOnly] public Routine? destroying;

    public bool IsOpen { get; private set; }

    public void Open()
    {
        BeginOpen();
        MusicController.Instance?.ClickSound();
        CloseOthers();
        ActivatePopUp();
        FinishOpen();
    }

    public void Open(float delay)
    {
        BeginOpen();
        CloseOthers();
        if (delay <= 0) ActivatePopUp();
        else Invoke(nameof(ActivatePopUp), delay);
        FinishOpen();
    }

    void BeginOpen()
    {
        if (MainObserver.Observer is { } observer) observer.IsGamePaused = true;
        inputManagerVardo?.ControlsVisibility(false);
        // A close still hiding the window must not hide it again once it has reopened.
        if (destroying is not null) StopRoutine(destroying);
        destroying = null;
        IsOpen = true;
    }

    void FinishOpen()
    {
        SetBlocker(true);
        AddBackground();
    }

    /// <summary>Shows the window itself; <see cref="Open(float)"/> calls it after its delay.</summary>
    public void ActivatePopUp()
    {
        if (!IsOpen) return;
        Entity.SetActive(true);
        if (Entity.GetComponent<Animator>() is { } animator) animator.Play("Open");
    }

    public void CloseOthers()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        foreach (var sibling in parent.Children.ToList())
        {
            if (sibling == Transform || !sibling.Entity.ActiveSelf) continue;
            if (sibling.Entity.GetComponent<Popup>() is { } other) other.Close(handBack: false);
        }
    }

    public void AddBackground()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        if (m_background is { IsAlive: true }) Game.Destroy(m_background);
        var background = Game.CreateEntity(BackgroundName, parent);
        var rect = RectTransform.Of(background);
        // Stretched over the whole canvas, whatever the window's parent is sized to.
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.SizeDelta = new Vector2(8000, 8000);
        rect.AnchoredPosition = Vector2.Zero;
        background.Transform.SetSiblingIndex(Math.Max(0, Transform.GetSiblingIndex()));
        var image = background.AddComponent<Image>();
        image.color = backgroundColor.WithAlpha(0);
        image.raycastTarget = true;
        // The window's colour carries the dimming: the fade runs up to its alpha.
        float target = backgroundColor.a;
        Game.Tweens().To(() => image.color.a, a => image.color = image.color.WithAlpha(a), target, BackgroundFadeIn)
            .SetEase(Ease.Linear).SetTarget(image);
        m_background = background;
        Lights?.Play();
    }

    public void Close() => Close(handBack: true);

    /// <summary>
    /// Closes the window; <paramref name="handBack"/> false when another window takes its place (the win window
    /// over the pause window), so the level stays paused and the controls stay hidden.
    /// </summary>
    public void Close(bool handBack)
    {
        Lights?.Stop();
        if (handBack && MainObserver.Observer is { } observer)
        {
            observer.IsGamePaused = false;
            observer.isPaused = false;
        }
        if (handBack) MusicController.Instance?.ClickSound();
        if (handBack && MainObserver.Observer is not { ControlsWaitForPlay: true }) inputManagerVardo?.ControlsVisibility(true);
        if (Entity.GetComponent<Animator>() is { } animator && animator.IsInState("Open")) animator.Play("Close");
        CancelInvoke(nameof(ActivatePopUp));
        IsOpen = false;
        RemoveBackground();
        if (destroying is not null) StopRoutine(destroying);
        destroying = StartRoutine(RunPopupDestroy());
        SetBlocker(false);
    }

    public void RemoveBackground()
    {
        if (m_background is not { IsAlive: true } background) return;
        if (background.GetComponent<Image>() is not { } image) return;
        Game.Tweens().Kill(image);
        Game.Tweens().To(() => image.color.a, a => image.color = image.color.WithAlpha(a), 0, BackgroundFadeOut)
            .SetEase(Ease.Linear).SetTarget(image);
    }

    public IEnumerator RunPopupDestroy()
    {
        var background = m_background;
        yield return new WaitForSeconds(destroyTime);
        background?.SetActive(false);
        Entity.SetActive(false);
        if (background is { IsAlive: true }) Game.Destroy(background);
        if (m_background == background) m_background = null;
        destroying = null;
    }

    public void QuitApp()
    {
        MusicController.Instance?.ClickSound();
        ApplicationQuit.Of(Game).Request();
    }

    void SetBlocker(bool on)
    {
        if (Transform.Parent?.Entity.GetComponent<Image>() is { } blocker) blocker.Enabled = on;
    }
}

/// <summary>The player asked to leave the game; the window host closes when it sees the request.</summary>
public sealed class ApplicationQuit
{
    public bool Requested { get; private set; }
    public event Action? Quit;

    public static ApplicationQuit Of(Game game) => game.Service(_ => new ApplicationQuit());

    public void Request()
    {
        Requested = true;
        Quit?.Invoke();
    }
}
