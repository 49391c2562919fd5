/*
 * Keeps a list of pending calls, each with its method already resolved and an absolute due time on
 * the scaled clock. Add appends, Cancel drops matches and Run invokes what has come due, so
 * nothing fires until Run is called. Cancelled marks entries to be swept from the list.
 */
using System.Reflection;

namespace Brickvale.Platform;

/// <summary>Calls of a component's parameterless methods by name after a scaled delay, once or repeating.</summary>
public sealed class DelayedCalls
{
    sealed class Call
    {
        public required Component Target;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    readonly Game game;
    readonly List<Call> calls = new();

    internal DelayedCalls(Game game) => this.game = game;

    internal void Add(Component target, string name, float delay, float interval)
    {
        var method = target.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            game.Log.Error($"Trying to Invoke method: {target.GetType().Name}.{name} couldn't be called.");
            return;
        }
        calls.Add(new Call { Target = target, Name = name, Method = method, Due = game.Time.ScaledTime + delay, Interval = interval });
    }

    internal void Cancel(Component target, string? name)
    {
        foreach (var c in calls)
            if (c.Target == target && (name is null || c.Name == name)) c.Cancelled = true;
        calls.RemoveAll(c => c.Cancelled);
    }

    internal bool IsPending(Component target, string? name)
    {
        foreach (var c in calls)
            if (!c.Cancelled && c.Target == target && (name is null || c.Name == name)) return true;
        return false;
    }

    internal void Run()
    {
        if (calls.Count == 0) return;
        // The small margin lets a call run when rounding leaves its due time a hair above the
        // clock.
        double now = game.Time.ScaledTime + 1e-6;
        // Calls added while running wait for the next frame.
        int n = calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c.Cancelled || c.Due > now) continue;
            // A disabled or inactive target still gets its calls while it is alive.
            if (!c.Target.IsActiveAndEnabled && !c.Target.IsAlive) { c.Cancelled = true; continue; }
            // Settled before the invoke, so a single call that throws is not run again. Repeats
            // step from the due time, not from now, so lateness does not add up: due 2.5 with
            // interval 1 gives 3.5, even if run at 2.7.
            if (c.Interval > 0) c.Due += c.Interval; else c.Cancelled = true;
            try { c.Method.Invoke(c.Target, null); }
            catch (TargetInvocationException ex) when (!game.RethrowCallbackExceptions)
            {
                game.Log.Error($"{c.Target}: {c.Name} failed: {ex.InnerException?.Message}");
            }
        }
        calls.RemoveAll(c => c.Cancelled);
    }
}
