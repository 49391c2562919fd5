/*
 * Turns calls from the game into diary names and passes them through Send to EventLog. Awake keeps
 * the first live instance and destroys the entity of a later one, so the diary has one writer
 * here. Callers reach it through Instance, which is null before Awake and after the component is
 * gone.
 */
using System.Globalization;
using Brickvale.Platform;

namespace Brickvale.Services;

/// <summary>Names game moments ("LevelWin12", "ShareIcon") and writes them to the play diary while it runs.</summary>
public sealed class AnalyticsManager : Component
{
    static AnalyticsManager? _instance;
    public static AnalyticsManager? Instance => _instance is { IsAlive: true } ? _instance : null;

    protected internal override void Awake()
    {
        if (Instance is null) _instance = this;
        else if (Instance != this)
        {
            Log.Info("DESTROY ANALYTICS MANAGER");
            Game.Destroy(Entity);
        }
    }

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void LevelPlayed(int lvl) => Send("Level" + Number(lvl));
    public void LevelWin(int lvl) => Send("LevelWin" + Number(lvl));
    public void LevelFail(int lvl, bool isTimeUp) => Send("LevelFail" + Number(lvl));
    public void GetHint(int lvl) => Send("LevelGetHint" + Number(lvl));
    public void Share() => Send("ShareIcon");
    public void Rate() => Send("Rate");

    void Send(string name)
    {
        // A name sent while the diary is off, or before its Init has run, is dropped and not
        // queued.
        var diary = EventLog.Of(Game);
        if (diary.IsInitialized) diary.LogAppEvent(name);
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
