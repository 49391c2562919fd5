using System.Globalization;
using Brickvale.Replays;

namespace Brickvale.Vehicles;

// The win window's replay button: the level's best run (this one, when it beat the last) in the viewer.
public partial class InputManagerVardo
{
    public void WatchBestRun()
    {
        Frontend.MusicController.Instance?.ClickSound();
        if (int.TryParse(Game.Scenes.ActiveScene.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
            BestRuns.Watch(Game, level);
    }
}
