using System.Collections;

namespace Brickvale.Platform;

/// <summary>The handle of a resumable routine: it can be stopped and asked whether it still runs.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal readonly Component Owner;
    internal WaitKind Waiting;
    internal double ResumeAt;
    internal long ReadyFrame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public bool IsRunning { get; internal set; } = true;
    public Component Component => Owner;
}

internal enum WaitKind { Frame, ScaledTime, RealTime, Condition, FixedStep, EndOfFrame, Routine }
