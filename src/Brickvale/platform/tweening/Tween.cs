namespace Brickvale.Platform.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops run backwards, so the value goes to the end and back.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended (value tweens only; others restart).</summary>
    Incremental,
}

/// <summary>
/// One running animation of a value. Made by <see cref="Tweens"/> or the shortcuts in <see cref="TweenShortcuts"/>,
/// configured with the fluent setters right after, and advanced once per frame after Update. The start value is
/// read when the tween begins (after its delay), so two tweens queued on one value chain naturally.
/// A tween whose target has been destroyed stops silently, without its completion callback.
/// </summary>
public abstract class Tween
{
    Action? onComplete, onUpdate, onStart, onKill;
    double time;
    bool begun;

    protected Tween(float duration) => Duration = Math.Max(0, duration);

    internal Tweens? Owner;
    internal long CreatedFrame;
    internal bool CreatedInFrame;

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Number of runs; -1 repeats for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    /// <summary>Runs on real time, not slowed or stopped by the time scale.</summary>
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>The object the tween animates; when it is destroyed, the tween stops.</summary>
    public object? Target { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;
    /// <summary>Seconds run since the delay ended, over all loops.</summary>
    public float Elapsed => (float)Math.Max(0, time - Delay);
    public int CompletedLoops => Duration <= 0 ? (IsComplete ? Math.Max(Loops, 1) : 0) : (int)Math.Floor(Elapsed / Duration);

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween OnComplete(Action action) { onComplete += action; return this; }
    public Tween OnUpdate(Action action) { onUpdate += action; return this; }
    public Tween OnStart(Action action) { onStart += action; return this; }
    public Tween OnKill(Action action) { onKill += action; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> the value jumps to its end and the completion callback runs.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!begun) Begin();
            begun = true;
            Finish();
            return;
        }
        IsKilled = true;
        onKill?.Invoke();
    }

    /// <summary>Reads start values; called once, when the delay has passed.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value for eased progress <paramref name="eased"/> of loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(float eased, int loop);

    internal bool TargetAlive => Target switch
    {
        null => true,
        Component c => c.IsAlive,
        Entity e => e.IsAlive,
        Transform t => t.Entity.IsAlive,
        _ => true,
    };

    internal void Advance(float dt)
    {
        if (!IsActive) return;
        if (!TargetAlive) { IsKilled = true; return; }
        time += dt;
        double t = time - Delay;
        if (t < 0) return;
        if (!begun)
        {
            begun = true;
            Begin();
            onStart?.Invoke();
        }
        if (Duration <= 0 || (Loops > 0 && t >= Duration * Loops))
        {
            Finish();
            return;
        }
        int loop = (int)Math.Floor(t / Duration);
        float local = (float)((t - loop * (double)Duration) / Duration);
        ApplyLoop(local, loop);
        onUpdate?.Invoke();
    }

    void ApplyLoop(float local, int loop)
    {
        bool back = LoopType == LoopType.Yoyo && loop % 2 == 1;
        Apply(Eases.Evaluate(Ease, back ? 1 - local : local), LoopType == LoopType.Incremental ? loop : 0);
    }

    void Finish()
    {
        // An endless tween killed with completion stops where a single run would end.
        int last = Loops > 0 ? Loops - 1 : 0;
        ApplyLoop(1, last);
        IsComplete = true;
        onUpdate?.Invoke();
        onComplete?.Invoke();
    }
}
