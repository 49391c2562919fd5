namespace Brickvale.Platform;

/// <summary>What a routine may yield. Yielding null waits one frame; an IEnumerator runs nested; a <see cref="Routine"/> waits for that routine.</summary>
public abstract class Wait { }

/// <summary>Waits for scaled seconds: half speed makes a wait last twice as long.</summary>
public sealed class WaitForSeconds(float seconds) : Wait { public readonly float Seconds = seconds; }

public sealed class WaitForSecondsRealtime(float seconds) : Wait { public readonly float Seconds = seconds; }

/// <summary>Resumes after drawing, at the end of the frame.</summary>
public sealed class WaitForEndOfFrame : Wait { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>Resumes after the next physics step, its contacts included.</summary>
public sealed class WaitForFixedUpdate : Wait { public static readonly WaitForFixedUpdate Instance = new(); }

public sealed class WaitUntil(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }

public sealed class WaitWhile(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
