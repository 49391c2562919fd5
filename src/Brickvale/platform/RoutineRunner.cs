/*
 * Drives resumable routines, each an enumerator body that may yield into nested ones. Start runs a
 * new routine at once through Advance, which steps it until it ends or File puts it on one of
 * three waiting lists by what it yielded. RunFrame, RunFixed and RunEndOfFrame hand their list to
 * Run, which advances the routines that are ready and puts the others back. Stopping only marks a
 * routine; its list entry goes when Run next reaches it.
 */
using System.Collections;

namespace Brickvale.Platform;

/// <summary>Advances routines at the points of the frame their waits name.</summary>
public sealed class RoutineRunner
{
    readonly Game game;
    readonly List<Routine> frameWaiters = new();
    readonly List<Routine> fixedWaiters = new();
    readonly List<Routine> endOfFrameWaiters = new();
    /// <summary>
    /// The snapshot Run walks while routines file themselves on the live lists. The three runs
    /// share it, so one must not begin inside another.
    /// </summary>
    readonly List<Routine> scratch = new();

    /// <summary>
    /// Kept as a field because naming the method in RunFrame would create a new delegate at each
    /// call.
    /// </summary>
    readonly Func<Routine, bool> ready;

    internal RoutineRunner(Game game)
    {
        this.game = game;
        ready = Ready;
    }

    public int RunningCount => frameWaiters.Count + fixedWaiters.Count + endOfFrameWaiters.Count;

    /// <summary>
    /// The body runs up to its first wait before this returns, so the handle may already have
    /// ended. An inactive owner gets an ended handle, not null.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsAlive || !owner.Entity.ActiveInHierarchy)
        {
            game.Log.Error($"Routine cannot start: '{owner.Entity.Name}' is inactive");
            r.IsRunning = false;
            return r;
        }
        Advance(r);
        return r;
    }

    /// <summary>
    /// Leaves the waiting lists alone, which lets StopAll call it while walking one and lets a body
    /// stop its own routine.
    /// </summary>
    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Clear();
    }

    internal void StopAll(Component owner)
    {
        StopAll(frameWaiters, owner);
        StopAll(fixedWaiters, owner);
        StopAll(endOfFrameWaiters, owner);
    }

    // Runs for every component that is switched off or destroyed.
    void StopAll(List<Routine> waiters, Component owner)
    {
        foreach (var r in waiters)
            if (r.Owner == owner) Stop(r);
    }

    /// <summary>Runs the routine until it waits or ends, and files it under its wait.</summary>
    void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Top;
            if (top is null) { r.IsRunning = false; return; }
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex) when (!game.RethrowCallbackExceptions)
            {
                game.Log.Error($"{r.Owner}: routine failed: {ex.GetType().Name}: {ex.Message}");
                Stop(r);
                return;
            }
            // The body may have stopped its own routine during MoveNext; without this check its
            // last yield would still be filed.
            if (!r.IsRunning) return;
            // When a nested body ends, the one that yielded it goes on in the same call, with no
            // frame between.
            if (!more) { r.Pop(); continue; }
            if (File(r, top.Current)) return;
        }
    }

    /// <summary>True when the routine now waits; false when it should go on at once.</summary>
    bool File(Routine r, object? yielded)
    {
        var t = game.Time;
        switch (yielded)
        {
            case null:
                r.Waiting = WaitKind.Frame;
                // A routine that yields in frame 10 is ready from frame 11, so a RunFrame later in
                // frame 10 passes it over.
                r.ReadyFrame = t.FrameCount + 1;
                frameWaiters.Add(r);
                return true;
            case WaitForSeconds w:
                r.Waiting = WaitKind.ScaledTime;
                // ReadyFrame applies as well, so a wait of zero seconds still lasts until the next
                // frame.
                r.ResumeAt = t.ScaledTime + w.Seconds;
                r.ReadyFrame = t.FrameCount + 1;
                frameWaiters.Add(r);
                return true;
            case WaitForSecondsRealtime w:
                r.Waiting = WaitKind.RealTime;
                r.ResumeAt = t.UnscaledTime + w.Seconds;
                r.ReadyFrame = t.FrameCount + 1;
                frameWaiters.Add(r);
                return true;
            case WaitUntil w:
                // A condition that already holds costs no frame: Advance steps the body again at
                // once.
                if (w.Condition()) return false;
                r.Waiting = WaitKind.Condition;
                r.Condition = w.Condition;
                r.WhileCondition = false;
                r.ReadyFrame = t.FrameCount + 1;
                frameWaiters.Add(r);
                return true;
            case WaitWhile w:
                if (!w.Condition()) return false;
                r.Waiting = WaitKind.Condition;
                r.Condition = w.Condition;
                r.WhileCondition = true;
                r.ReadyFrame = t.FrameCount + 1;
                frameWaiters.Add(r);
                return true;
            case WaitForFixedUpdate:
                r.Waiting = WaitKind.FixedStep;
                // Needs no ReadyFrame: Run has emptied this list before advancing, so a routine
                // that yields this again waits for the next step.
                fixedWaiters.Add(r);
                return true;
            case WaitForEndOfFrame:
                r.Waiting = WaitKind.EndOfFrame;
                endOfFrameWaiters.Add(r);
                return true;
            case Routine other:
                if (!other.IsRunning) return false;
                r.Waiting = WaitKind.Routine;
                r.Awaited = other;
                r.ReadyFrame = t.FrameCount + 1;
                frameWaiters.Add(r);
                return true;
            case IEnumerator nested:
                // Advance then steps the nested body straight away, as it is now the routine's
                // Top.
                r.Push(nested);
                return false;
            default:
                // Anything else waits a frame, as a plain yield would.
                return File(r, null);
        }
    }

    // Tolerance for float waits summed from frame times (1 s as 120 half-speed frames of 1/60 s).
    const double Epsilon = 1e-6;

    bool Ready(Routine r)
    {
        var t = game.Time;
        if (t.FrameCount < r.ReadyFrame) return false;
        // For WaitUntil the flag is false, so a true condition is ready; for WaitWhile it is true,
        // so a false one is. The last arm covers kinds kept on the other lists.
        return r.Waiting switch
        {
            WaitKind.Frame => true,
            WaitKind.ScaledTime => t.ScaledTime + Epsilon >= r.ResumeAt,
            WaitKind.RealTime => t.UnscaledTime + Epsilon >= r.ResumeAt,
            WaitKind.Condition => r.Condition!() != r.WhileCondition,
            WaitKind.Routine => !r.Awaited!.IsRunning,
            _ => false,
        };
    }

    internal void RunFrame() => Run(frameWaiters, ready);
    internal void RunFixed() => Run(fixedWaiters, static _ => true);
    internal void RunEndOfFrame() => Run(endOfFrameWaiters, static _ => true);

    void Run(List<Routine> waiters, Func<Routine, bool> isReady)
    {
        if (waiters.Count == 0) return;
        scratch.Clear();
        scratch.AddRange(waiters);
        waiters.Clear();
        foreach (var r in scratch)
        {
            // Skipping a stopped routine here is what drops it, since the live list was emptied
            // above.
            if (!r.IsRunning) continue;
            bool go;
            try { go = isReady(r); }
            catch (Exception ex) when (!game.RethrowCallbackExceptions)
            {
                game.Log.Error($"{r.Owner}: routine condition failed: {ex.Message}");
                Stop(r);
                continue;
            }
            if (go)
            {
                // Lets go of what the finished wait referred to; File sets these again if the next
                // wait needs them.
                r.Condition = null;
                r.Awaited = null;
                Advance(r);
            }
            else waiters.Add(r);
        }
        scratch.Clear();
    }
}
