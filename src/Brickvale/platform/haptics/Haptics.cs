namespace Brickvale.Platform;

public enum HapticType { Selection, Success, MediumImpact, HeavyImpact }

/// <summary>What gives the feedback: the window makes it gamepad rumble; headless nothing does.</summary>
public interface IHapticsBackend
{
    void Play(HapticType type);
}

/// <summary>Haptic feedback of one game. Every request is recorded (tests read <see cref="History"/>) and passed to the backend when there is one.</summary>
public sealed class Haptics
{
    readonly List<(HapticType type, long frame)> history = new();
    readonly Game game;

    Haptics(Game game) => this.game = game;

    public static Haptics Of(Game game) => game.Service(g => new Haptics(g));

    public IHapticsBackend? Backend { get; set; }
    public IReadOnlyList<(HapticType type, long frame)> History => history;

    public void Play(HapticType type)
    {
        history.Add((type, game.Time.FrameCount));
        if (history.Count > 1000) history.RemoveRange(0, 500);
        try { Backend?.Play(type); }
        catch (Exception ex) { game.Log.Warning($"Haptic feedback failed: {ex.Message}"); }
    }

    public void Selection() => Play(HapticType.Selection);
    public void Success() => Play(HapticType.Success);
    public void MediumImpact() => Play(HapticType.MediumImpact);
    public void HeavyImpact() => Play(HapticType.HeavyImpact);

    public int Count(HapticType type) => history.Count(h => h.type == type);
    public void Clear() => history.Clear();
}
