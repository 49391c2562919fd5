using System.Globalization;
using Brickvale.Platform.Services;
using Brickvale.Replays;

namespace Brickvale.Vehicles;

// The win window's replay button: the level's best run (this one, when it beat the last) in the viewer.
public partial class InputManagerVardo
{
    public void WatchBestRun()
    {
        Frontend.MusicController.Instance?.ClickSound();
        if (!int.TryParse(Game.Scenes.ActiveScene.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level)) return;
        var best = BestRuns.Of(Game);
        // The file's name comes from the level number alone, inside the save folder.
        if (best.Best(level) is null)
        {
            Log.Warning($"No best run of level {level} to watch");
            return;
        }
        if (!DesktopServices.Of(Game).Replays.Watch(best.FileFor(level))) Log.Warning("The replay viewer could not be started");
    }
}
