using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Frontend;

/// <summary>The hint button of a level: a hint in return for a rewarded advert, when the advert manager exists.</summary>
public sealed class TipClick : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e)
    {
        FrontendLinks.Click();
        // Rewarded adverts come with the advert manager; without one the press only clicks.
    }

    public void MyAction() => MainObserver.Observer?.GetHint(0);
}
