using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Services;

namespace Brickvale.Services;

/// <summary>Keeps the screen from dimming while a level is being played; lets it go on pause, at the level's end and on exit.</summary>
public sealed class ScreenAwake : Component
{
    [RuntimeOnly] public bool holding;

    protected internal override void Update()
    {
        bool playing = MainObserver.Observer is { IsLevelFinished: false } && Game.Time.TimeScale > 0 && Game.HasFocus;
        if (playing == holding) return;
        holding = playing;
        var saver = DesktopServices.Of(Game).ScreenSaver;
        try
        {
            if (playing) saver.Hold("Playing a level");
            else saver.Release();
        }
        catch (Exception ex) { Log.Warning($"The screensaver could not be held off: {ex.Message}"); }
    }

    protected internal override void OnDestroy()
    {
        if (holding) DesktopServices.Of(Game).ScreenSaver.Release();
        holding = false;
    }
}
