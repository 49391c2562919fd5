using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Frontend;

/// <summary>The hint button of a level: a short tip card, then the hint.</summary>
public sealed class TipClick : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e)
    {
        FrontendLinks.Click();
        // Without the card manager (a level started on its own) the hint still comes, on the next frame.
        if (Brickvale.Services.AdmobManager.Instance is { } cards) cards.ShowRewardedAd(MyAction);
        else Game.DelayedCalls.Add(this, nameof(MyAction), 0, 0);
    }

    public void MyAction() => MainObserver.Observer?.GetHint(0);
}
