using System.Numerics;

namespace Brickvale.Platform.Tweening;

/// <summary>
/// The tweens of one game: makes them and advances them every frame after Update. A tween made during a frame
/// first moves on the next frame, so a 0.5 s tween ends 0.5 s of game time after the call that made it.
/// </summary>
public sealed class Tweens : IGameSystem
{
    readonly Game game;
    readonly List<Tween> active = new();
    readonly List<Tween> added = new();

    Tweens(Game game) => this.game = game;

    public static Tweens Of(Game game) => game.Service(g =>
    {
        var t = new Tweens(g);
        g.AddSystem(SystemPhase.AfterUpdate, t);
        return t;
    });

    /// <summary>Randomness of shakes; seeded so that runs repeat exactly.</summary>
    public Random Random { get; set; } = new(20240607);

    public int ActiveCount => active.Count(t => t.IsActive) + added.Count(t => t.IsActive);

    public T Add<T>(T tween) where T : Tween
    {
        tween.Owner = this;
        tween.CreatedFrame = game.Time.FrameCount;
        tween.CreatedInFrame = game.InFrame;
        added.Add(tween);
        return tween;
    }

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => b - a, static (a, d, n) => a + d * n));

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, end, duration, Vector3.Lerp, static (a, b) => b - a, static (a, d, n) => a + d * n));

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, end, duration, Vector2.Lerp, static (a, b) => b - a, static (a, d, n) => a + d * n));

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueTween<Color>(getter, setter, end, duration, LerpColor, static (a, b) => b, static (a, _, _) => a));

    public Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Add(new PunchTween(getter, setter, punch, duration, vibrato, elasticity));

    public Tween Shake(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato = 10,
        float randomness = 90, bool fadeOut = true) =>
        Add(new ShakeTween(getter, setter, strength, duration, vibrato, randomness, fadeOut, Random));

    /// <summary>Reveals <paramref name="text"/> one character after another through <paramref name="setter"/>.</summary>
    public Tween Typing(Action<string> setter, string text, float duration) =>
        Add(new TypingTween(setter, text, duration)).SetEase(Ease.Linear);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>.</summary>
    public Tween DelayedCall(float seconds, Action action) => Add(new IntervalTween(seconds)).SetEase(Ease.Linear).OnComplete(action);

    /// <summary>Stops every tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        // A callback of a killed tween may make new ones: those are not killed. Only the frame's run removes any.
        int n = 0, activeCount = active.Count, addedCount = added.Count;
        for (int i = 0; i < activeCount + addedCount; i++)
        {
            var t = i < activeCount ? active[i] : added[i - activeCount];
            if (t.IsActive && Equals(t.Target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        int activeCount = active.Count, addedCount = added.Count;
        for (int i = 0; i < activeCount + addedCount; i++) (i < activeCount ? active[i] : added[i - activeCount]).Kill(complete);
    }

    public bool IsTweening(object target)
    {
        foreach (var t in active)
            if (t.IsActive && Equals(t.Target, target)) return true;
        foreach (var t in added)
            if (t.IsActive && Equals(t.Target, target)) return true;
        return false;
    }

    void IGameSystem.Run(Game g)
    {
        long frame = g.Time.FrameCount;
        for (int i = added.Count - 1; i >= 0; i--)
        {
            var t = added[i];
            if (t.CreatedInFrame && t.CreatedFrame == frame) continue;
            active.Add(t);
            added.RemoveAt(i);
        }
        float scaled = g.Time.DeltaTime, unscaled = g.Time.UnscaledDeltaTime;
        // Callbacks may make or kill tweens: new ones wait in 'added', killed ones are swept below.
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            try { t.Advance(t.IgnoreTimeScale ? unscaled : scaled); }
            catch (Exception ex) when (!g.RethrowCallbackExceptions)
            {
                g.Log.Error($"Tween failed: {ex.GetType().Name}: {ex.Message}");
                t.Kill();
            }
        }
        active.RemoveAll(static t => !t.IsActive);
    }

    static Color LerpColor(Color a, Color b, float t) =>
        new(Clamp01(a.r + (b.r - a.r) * t), Clamp01(a.g + (b.g - a.g) * t), Clamp01(a.b + (b.b - a.b) * t), Clamp01(a.a + (b.a - a.a) * t));

    static float Clamp01(float x) => Math.Clamp(x, 0, 1);
}

/// <summary>Easy access from anything that has the game.</summary>
public static class TweensGameExtensions
{
    public static Tweens Tweens(this Game game) => Tweening.Tweens.Of(game);
}
