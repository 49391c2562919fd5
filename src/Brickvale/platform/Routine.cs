using System.Collections;

namespace Brickvale.Platform;

/// <summary>The handle of a resumable routine: it can be stopped and asked whether it still runs.</summary>
public sealed class Routine
{
    // The body, and the routines it yielded into, innermost on top. Most never nest, so the stack comes on demand.
    IEnumerator? body;
    Stack<IEnumerator>? nested;
    internal readonly Component Owner;
    internal WaitKind Waiting;
    internal double ResumeAt;
    internal long ReadyFrame;
    internal Func<bool>? Condition;
    /// <summary>The routine waits while <see cref="Condition"/> holds, not until it does.</summary>
    internal bool WhileCondition;
    internal Routine? Awaited;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
    }

    /// <summary>The innermost running body, or null once all have ended.</summary>
    internal IEnumerator? Top => nested is { Count: > 0 } ? nested.Peek() : body;
    internal void Push(IEnumerator inner) => (nested ??= new()).Push(inner);

    internal void Pop()
    {
        if (nested is { Count: > 0 }) nested.Pop();
        else body = null;
    }

    internal void Clear()
    {
        nested?.Clear();
        body = null;
    }

    public bool IsRunning { get; internal set; } = true;
    public Component Component => Owner;
}

internal enum WaitKind { Frame, ScaledTime, RealTime, Condition, FixedStep, EndOfFrame, Routine }
