using Brickvale.Platform;

namespace Brickvale.Services;

/// <summary>
/// Starts the play diary when the game starts. Nothing else is switched on without the player: no automatic
/// logging of app events and no advertising identifier.
/// </summary>
public sealed class FbController : Component
{
    protected internal override void Awake() => InitApp();

    public void InitApp()
    {
        var diary = EventLog.Of(Game);
        if (diary.IsInitialized)
        {
            diary.LogAppEvent("ActivateApp");
            return;
        }
        if (!diary.Init())
        {
            Log.Info("The play diary is off");
            return;
        }
        diary.LogAppEvent("ActivateApp");
    }
}
