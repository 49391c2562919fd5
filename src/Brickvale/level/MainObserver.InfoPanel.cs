/*
 * Slides the information panel in and out, points the guide arrows, blinks sprites and switches
 * HUD parts on and off. InfoRoutine opens the panel either for a set time or until a tap, and
 * DisableInfoPanel closes it, with InfoPanelIsShown telling the two when one panel has gone and
 * the next may come. ArrowMustStop holds the arrows back while UpdateArrows otherwise follows the
 * active objective. The sprite blinks share the single routine in blink, so starting one ends the
 * one before. Returning controls are checked against ControlsBelongOnScreen, which keeps them away
 * after the level's end or under an open window.
 */
using System.Collections;
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Tweening;
using Brickvale.Platform.UI;

namespace Brickvale.Level;

// The information panel, the guide arrows, blinking and the HUD switches the observer owns.
public partial class MainObserver
{
    /// <summary>
    /// Local positions of the holder, the panel's parent: zero is in view, and 2000 units up is
    /// where it rests when closed.
    /// </summary>
    static readonly Vector3 PanelOnScreen = Vector3.Zero;
    static readonly Vector3 PanelOffScreen = new(0, 2000, 0);

    /// <summary>
    /// The parent is what slides, and it carries the backdrop Image and the Button that takes the
    /// tap. Without an InfoPanel this is null, and the callers skip the moves.
    /// </summary>
    Transform? PanelHolder => InfoPanel?.Transform.Parent;

    // ---- pieces ----

    public void ClearInfoPanel()
    {
        foreach (var piece in InfoPanelPieces) Game.Destroy(piece);
        InfoPanelPieces.Clear();
    }

    public void AddTextToInfoPanel(string Text)
    {
        if (InfoPanel is null) return;
        var piece = NewPiece();
        var text = piece.AddComponent<Text>();
        text.text = Text;
        text.fontSize = FontSizeForInfoPanel;
        text.font = FontForInfoPanel;
        text.color = Color.Black;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        piece.AddComponent<LayoutElement>();
    }

    public void AddImageToInfoPanel(Sprite? Img)
    {
        if (InfoPanel is null) return;
        var piece = NewPiece();
        var image = piece.AddComponent<Image>();
        image.sprite = Img;
        image.preserveAspect = true;
        image.raycastTarget = false;
        piece.AddComponent<LayoutElement>().preferredWidth = 130;
    }

    /// <summary>
    /// Needs a non-null InfoPanel, which the callers check first. The piece is recorded in
    /// InfoPanelPieces so that ClearInfoPanel can destroy it later.
    /// </summary>
    Entity NewPiece()
    {
        var piece = Game.CreateEntity("Info", InfoPanel!.Transform);
        piece.Transform.LocalScale = Vector3.One;
        // The row lays out left to right: in a right-to-left language each new piece goes in front.
        if (Brickvale.Platform.Localisation.LocalisationTable.Of(Game).IsRightToLeft) piece.Transform.SetSiblingIndex(0);
        InfoPanelPieces.Add(piece);
        return piece;
    }

    // ---- showing and hiding ----

    public void ShowInfoPanel(float delay, bool IsHint, bool MustDisable, float duration) =>
        StartRoutine(InfoRoutine(delay, IsHint, MustDisable, duration));

    /// <summary>
    /// MustDisable picks the way out: true closes the panel by itself after duration seconds, false
    /// leaves it up until its button is tapped, and duration is then unused. IsHint hides the
    /// controls and the holder's first child; otherwise that child is shown and the arrows are
    /// held. For example, (0, true, false, 0) slides a hint in at once and ends with it still on
    /// screen.
    /// </summary>
    public IEnumerator InfoRoutine(float delay, bool IsHint, bool MustDisable, float duration)
    {
        // An open panel has to leave first. DisableInfoPanel lowers the flag about 0.7 seconds
        // later, and only then does the new panel start to move.
        if (InfoPanelIsShown)
        {
            StartRoutine(DisableInfoPanel());
            while (InfoPanelIsShown) yield return null;
        }

        // Goes straight to the HUD, so the hint reminder is not re-armed as it would be by the
        // observer's ButtonHint(false).
        inputManagerVardo?.ButtonHint(false);
        var holder = PanelHolder;
        if (IsHint)
        {
            inputManagerVardo?.ControlsVisibility(false);
            if (holder is { ChildCount: > 0 }) holder.GetChild(0).Entity.SetActive(false);
        }
        else
        {
            if (holder is { ChildCount: > 0 }) holder.GetChild(0).Entity.SetActive(true);
            ArrowMustStop = true;
        }

        var image = holder?.Entity.GetComponent<Image>();
        var button = holder?.Entity.GetComponent<Button>();
        // A timed panel gets neither backdrop nor button, so it cannot be tapped away, and
        // ControlsWaitForPlay does not count it as waiting.
        if (image is not null) image.Enabled = !MustDisable;
        if (button is not null) button.Enabled = !MustDisable;
        InfoPanel?.SetActive(true);
        if (delay > 0) yield return new WaitForSeconds(delay);

        // Raised only after the delay; until then other code sees the panel as not shown.
        InfoPanelIsShown = true;
        if (!MustDisable && image is not null)
            FadeAlpha(image, 0.4f, 0.5f).SetEase(Ease.InOutBack).SetDelay(0.3f);
        holder?.MoveLocalTo(PanelOnScreen, 0.5f).SetEase(Ease.OutQuad);

        if (!MustDisable) yield break;

        // Counted from the start of the slide, so the 0.5 seconds of sliding in are part of
        // duration.
        yield return new WaitForSeconds(duration);
        holder?.MoveLocalTo(PanelOffScreen, 0.7f).SetEase(Ease.OutQuad);
        yield return new WaitForSeconds(1f);
        InfoPanel?.SetActive(false);
        // The slide is already done; this call is for the rest of the closing: lowering
        // InfoPanelIsShown, bringing back the controls and handling FirstClick.
        StartRoutine(DisableInfoPanel());
        ArrowMustStop = false;
        yield return new WaitForSeconds(0.7f);
        if (ControlsBelongOnScreen) ButtonHint(true);
        if (ControlsBelongOnScreen) inputManagerVardo?.ButtonHint(true);
    }

    /// <summary>
    /// The opening tour runs or a panel waits for its tap: the controls come with the tap, so a window closing
    /// now (the pause window) leaves them hidden.
    /// </summary>
    public bool ControlsWaitForPlay =>
        Cinematic is { IsRunning: true } || (InfoPanelIsShown && PanelHolder?.Entity.GetComponent<Button>() is { Enabled: true });

    /// <summary>False once the level has ended or while a window is open: a panel leaving then must not bring the controls back.</summary>
    bool ControlsBelongOnScreen => !IsLevelFinished && inputManagerVardo is not
        ({ WinPopup.IsOpen: true } or { LosePopup.IsOpen: true } or { PausePopup.IsOpen: true });

    /// <summary>
    /// Slides the panel out, waits, then lowers InfoPanelIsShown and gives the controls back if
    /// they belong on screen. The first closing with FirstClick set also clears it, whether or not
    /// the controls return.
    /// </summary>
    public IEnumerator DisableInfoPanel()
    {
        var holder = PanelHolder;
        var image = holder?.Entity.GetComponent<Image>();
        if (image is { Enabled: true })
        {
            // Switched off at once, so the backdrop vanishes immediately; the fade then brings its
            // alpha to 0, from where the next opening can fade in.
            image.Enabled = false;
            if (holder!.Entity.GetComponent<Button>() is { } button) button.Enabled = false;
            FadeAlpha(image, 0f, 0.4f).SetEase(Ease.OutQuad);
        }
        holder?.MoveLocalTo(PanelOffScreen, 0.5f).SetEase(Ease.OutQuad);
        // Longer than the 0.5 second slide, so a routine waiting on the flag does not pull the
        // holder back while it is still leaving.
        yield return new WaitForSeconds(0.7f);

        InfoPanelIsShown = false;
        if (ControlsBelongOnScreen)
        {
            ControlsVisibility(true);
            ArrowMustStop = false;
            ButtonHint(false);
            inputManagerVardo?.ButtonHint(true);
        }

        if (FirstClick)
        {
            // From level 11 on, even levels offer the rating: 12 and 14 do, 10, 11 and 13 do not.
            if (lvl >= 11 && lvl % 2 == 0) LevelLinks.OfferRating(inputManagerVardo);
            FirstClick = false;
        }
        yield return null;
    }

    public void ButtonInfoPanel()
    {
        ArrowMustStop = false;
        StartRoutine(DisableInfoPanel());
    }

    /// <summary>
    /// Closes without a coroutine: the flag drops at once, and the controls, the arrows and
    /// FirstClick stay as they were.
    /// </summary>
    public void DisableInfoPanelNormal()
    {
        var holder = PanelHolder;
        if (holder is null) return;
        holder.Entity.SetActive(false);
        var image = holder.Entity.GetComponent<Image>();
        if (image is { Enabled: true })
        {
            image.Enabled = false;
            if (holder.Entity.GetComponent<Button>() is { } button) button.Enabled = false;
            FadeAlpha(image, 0f, 0.4f).SetEase(Ease.OutQuad);
        }
        holder.MoveLocalTo(PanelOffScreen, 0.5f).SetEase(Ease.OutQuad);
        InfoPanelIsShown = false;
    }

    /// <summary>
    /// Puts the panel away and opens the lost window. After ReplacePanelClickWithLost this is what
    /// a tap on the panel does.
    /// </summary>
    public void openLostPopUp()
    {
        var holder = PanelHolder;
        if (holder is not null)
        {
            var image = holder.Entity.GetComponent<Image>();
            if (InfoPanel?.GetComponent<Image>() is { Enabled: true })
            {
                if (image is not null) image.Enabled = false;
                if (holder.Entity.GetComponent<Button>() is { } button) button.Enabled = false;
            }
            holder.MoveLocalTo(PanelOffScreen, 0.5f).SetEase(Ease.OutQuad);
            if (image is not null) FadeAlpha(image, 0f, 0.4f).SetEase(Ease.OutQuad);
        }
        InfoPanel?.SetActive(false);
        ButtonHint(false);
        inputManagerVardo?.openLostPopUp(0.5f);
    }

    void AttachPanelClick()
    {
        if (PanelHolder?.Entity.GetComponent<Button>() is not { } button) return;
        button.onClick.AddListener(ButtonInfoPanel);
    }

    /// <summary>
    /// Empties the button before adding the new listener; if ButtonInfoPanel stayed attached, the
    /// same tap would also start the normal closing.
    /// </summary>
    void ReplacePanelClickWithLost()
    {
        if (PanelHolder?.Entity.GetComponent<Button>() is not { } button) return;
        button.onClick.calls.Clear();
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(openLostPopUp);
    }

    /// <summary>
    /// The clamp matters for easings that overshoot: InOutBack first swings below its start, so a
    /// fade from 0 to 0.4 would briefly give a negative alpha.
    /// </summary>
    Tween FadeAlpha(Graphic g, float alpha, float duration) =>
        Tweens.Of(Game).To(() => g.color.a, a => g.color = g.color.WithAlpha(Math.Clamp(a, 0, 1)), alpha, duration).SetTarget(g);

    // ---- arrows ----

    public void ArrowManager(bool MustStop) => ArrowMustStop = MustStop;

    /// <summary>
    /// The ArrowsCo slots keep their old handles after the stop, which is why UpdateArrows also
    /// asks whether the arrow is active before it takes a blink as running.
    /// </summary>
    public void ResetArrows()
    {
        ArrowsStopped = true;
        StopRoutine(ArrowsCo[0]);
        StopRoutine(ArrowsCo[1]);
        RightArrow?.SetActive(false);
        LeftArrow?.SetActive(false);
    }

    /// <summary>
    /// Slot 0 belongs to the right arrow and slot 1 to the left; UpdateArrows relies on the same
    /// order.
    /// </summary>
    public void StartArrows()
    {
        var hud = inputManagerVardo;
        if (hud?.RightArrow is { } right) ArrowsCo[0] = StartRoutine(BlinkArrow(right));
        if (hud?.LeftArrow is { } left) ArrowsCo[1] = StartRoutine(BlinkArrow(left));
    }

    void UpdateArrows()
    {
        if (ArrowMustStop)
        {
            if (!ArrowsStopped) ResetArrows();
            return;
        }
        if (IsLevelFinished || ActiveObjective is not { } objective) return;

        // The objective's answer picks the arrow: 0 shows none, 1 the left, and any other value
        // the right.
        int a = objective.DisplayArrow(DistanceToShowArrow);
        if (a == 0) { ResetArrows(); return; }

        var (show, hide, slot) = a == 1 ? (LeftArrow, RightArrow, 1) : (RightArrow, LeftArrow, 0);
        ArrowsStopped = false;
        // An arrow already blinking is left alone. Restarting it on each call would replay the
        // slide in and never get past the waits to the blinking.
        if (ArrowsCo[slot] is not null && show is { ActiveSelf: true }) return;
        ResetArrows();
        // The reset marks the arrows stopped; one is about to blink again.
        ArrowsStopped = false;
        if (show is null) return;
        show.SetActive(true);
        hide?.SetActive(false);
        ArrowsCo[slot] = StartRoutine(BlinkArrow(show));
    }

    /// <summary>
    /// Has no end of its own and runs until ResetArrows stops it. The waits of 1 and 0.3 seconds
    /// plus the first 0.5 second countdown put the first alpha change about 1.8 seconds after the
    /// start.
    /// </summary>
    public IEnumerator BlinkArrow(Entity Arrow)
    {
        BlinkingArrow = true;
        float blinkTimer = 0.5f;
        var image = Arrow.GetComponent<Image>();
        if (image is null)
        {
            Log.Error("Arrow does not have Image component on it!");
            yield break;
        }

        Arrow.Transform.Parent?.MoveLocalYTo(-150, 0.5f).SetEase(Ease.InOutQuart);
        yield return new WaitForSeconds(1f);
        Arrow.Transform.PunchRotation(new Vector3(0, 0, 15), 0.7f, 10, 1).SetEase(Ease.InOutQuart);
        yield return new WaitForSeconds(0.3f);

        while (true)
        {
            blinkTimer -= Time.DeltaTime;
            if (blinkTimer <= 0)
            {
                // An alpha of exactly 1 goes to 0.5 and any other value to 1, so the blink falls
                // into step whatever it starts from.
                image.color = Color.White.WithAlpha(image.color.a == 1 ? 0.5f : 1f);
                blinkTimer = 0.5f;
            }
            yield return null;
        }
    }

    // ---- blinking ----

    public void EnableBlink(bool start, SpriteRenderer? objective)
    {
        // The stop comes before the null check, so a call with a null sprite still ends the
        // running blink. The sprite of that blink keeps its last alpha unless it is passed in here
        // with start false.
        StopRoutine(blink);
        blink = null;
        if (objective is null) return;
        if (start) blink = StartRoutine(BlinkObject(objective));
        else objective.color = Color.White;
    }

    /// <summary>
    /// When stopping, MustDisable leaves the sprite fully transparent instead of opaque; the
    /// renderer itself stays enabled.
    /// </summary>
    public void EnableBlink(bool start, SpriteRenderer? objective, bool MustDisable)
    {
        StopRoutine(blink);
        blink = null;
        if (objective is null) return;
        if (start) blink = StartRoutine(BlinkObject(objective));
        else objective.color = Color.White.WithAlpha(MustDisable ? 0 : 1);
    }

    /// <summary>
    /// Blinks in the shadow range when isShadow is set, and on stopping rests a shadow at 0.3
    /// instead of 1.
    /// </summary>
    public void EnableBlink(bool start, SpriteRenderer? objective, bool MustDisable, bool isShadow)
    {
        StopRoutine(blink);
        blink = null;
        if (objective is null) return;
        if (start) blink = StartRoutine(BlinkObject(objective, isShadow));
        else objective.color = Color.White.WithAlpha(isShadow ? 0.3f : 1f);
    }

    IEnumerator BlinkObject(SpriteRenderer objective)
    {
        // Checked only at the start; a blink already running goes on past the level's end until
        // StopRoutine is called on it.
        if (IsLevelFinished) yield break;
        yield return new WaitForSeconds(0.2f);
        float t = 0.5f;
        while (true)
        {
            t -= Time.DeltaTime;
            if (t <= 0)
            {
                // The observer runs this routine, so it can outlast the sprite; a destroyed one is
                // skipped while the timer keeps going.
                if (objective.IsAlive) objective.color = objective.color.WithAlpha(objective.color.a == 1 ? 0.5f : 1f);
                t = 0.5f;
            }
            yield return null;
        }
    }

    IEnumerator BlinkObject(SpriteRenderer objective, bool isShadow)
    {
        yield return new WaitForSeconds(0.2f);
        // Sets the low end of the shadow blink first, so the first change goes up to 0.6 and the
        // next back to 0.3.
        if (isShadow) objective.color = objective.color.WithAlpha(0.3f);
        float t = 0.5f;
        while (true)
        {
            t -= Time.DeltaTime;
            if (t <= 0 && objective.IsAlive)
            {
                float a = objective.color.a;
                float next = isShadow ? (a == 0.3f ? 0.6f : 0.3f) : (a == 1 ? 0.5f : 1f);
                objective.color = objective.color.WithAlpha(next);
                t = 0.5f;
            }
            else if (t <= 0) t = 0.5f;
            yield return null;
        }
    }

    /// <summary>
    /// Blinks the active objective's LoadTo graphic as a shadow, or stops the blink. Stopping
    /// leaves the shadow at 0.3 alpha, or the graphic in full white when IsSpecial is set. A
    /// container with UsePS returns before the running blink is touched.
    /// </summary>
    public void BlickCurrentLoadTo(bool enable, bool IsSpecial)
    {
        var container = ActiveObjective?.LoadTo;
        if (container is null || container.UsePS) return;
        // Needed here because the IsSpecial branch does not go through EnableBlink; a blink left
        // running would change the alpha again after the white is set.
        StopRoutine(blink);
        blink = null;
        var graphic = container.TargetGraphic;
        if (graphic is null) return;
        if (enable) EnableBlink(true, graphic, false, true);
        else if (!IsSpecial) EnableBlink(false, graphic.GetComponentInChildren<SpriteRenderer>() ?? graphic, false, true);
        else graphic.color = Color.White;
    }

    // ---- HUD switches ----

    public void ShowUtilButtonAnim(bool isOn)
    {
        var holder = inputManagerVardo?.UtilButtonHolder;
        if (holder is null) return;
        if (holder.GetComponentInChildren<Animator>(true) is { } animator) animator.SetBool("play", isOn);
        // Stopping the animation can leave the child turned at some angle, so it is set upright by
        // hand.
        if (!isOn && holder.Transform.ChildCount > 0) holder.Transform.GetChild(0).LocalRotation = Quaternion.Identity;
    }

    public void ShowHintButtonAnim(bool isOn)
    {
        var anim = inputManagerVardo?.HintAnim;
        if (anim is null) return;
        anim.SetBool("play", isOn);
        if (!isOn && anim.Transform.ChildCount > 0) anim.Transform.GetChild(0).LocalRotation = Quaternion.Identity;
    }

    public void ControlsVisibility(bool isOn)
    {
        inputManagerVardo?.Controls?.SetActive(isOn);
        inputManagerVardo?.TopUI?.SetActive(isOn);
    }

    /// <summary>The hint button is usable exactly when <paramref name="isOn"/> is false; false also re-arms the reminder.</summary>
    public void ButtonHint(bool isOn)
    {
        inputManagerVardo?.ButtonHint(!isOn);
        if (!isOn) RearmHintReminder();
    }
}
