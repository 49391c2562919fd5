using System.Numerics;
using Brickvale.Platform.Tweening;

namespace Brickvale.Platform.UI;

/// <summary>Runs its click actions when pressed and released on it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public ActionList onClick = new();
    /// <summary>The button gives a short squash and bounce when pressed.</summary>
    public bool bounce = true;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Bounce();
        Press();
    }

    /// <summary>Runs the click actions as a click would (for keyboard and gamepad, and tests).</summary>
    public void Press() => onClick.Invoke(Game);

    /// <summary>The press feedback; skipped while something else animates the button's scale.</summary>
    public void Bounce()
    {
        if (!bounce || !IsAlive || Tweens.Of(Game).IsTweening(Transform)) return;
        Transform.PunchScale(new Vector3(-0.12f, -0.12f, 0), 0.3f, 5, 0.6f);
    }
}
