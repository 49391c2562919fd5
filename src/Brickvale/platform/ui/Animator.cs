using System.Numerics;

namespace Brickvale.Platform.UI;

/// <summary>
/// A small state machine of procedural animations on a transform. A state plays while its bool parameter is true
/// (the first such state wins), otherwise the entry state plays; <see cref="Play"/> jumps to a state by name.
/// Moving animations start from the pose the transform had when the state began and put it back when it ends.
/// Presets: "wiggle" and "pulse" (a state of that name while "play" is true), "popup" ("Open" on enable, "Close").
/// </summary>
public sealed class Animator : Component
{
    public enum Motion { None, Wiggle, Pulse, Bounce, Spin, OpenScale, CloseScale }

    public sealed class State
    {
        public string name = "";
        public Motion motion;
        /// <summary>Degrees for turns, a fraction of the size for scales, canvas or world units for bounces.</summary>
        public float amplitude = 10;
        /// <summary>Seconds per cycle, or the length of a one-shot state.</summary>
        public float period = 1;
        /// <summary>The bool parameter that holds this state; empty for states entered by name or at entry.</summary>
        public string whileBool = "";
        public bool loop = true;
    }

    public string preset = "";
    public List<State> states = new();
    /// <summary>Played when no bool holds a state (and on enable); empty for a resting state.</summary>
    public string entryState = "";
    /// <summary>Animates on real time, so that UI keeps moving while the game is paused.</summary>
    public bool unscaledTime = true;
    /// <summary>The transform moved; this entity's when not set.</summary>
    public Transform? target;

    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    State? current;
    float stateTime;
    Quaternion restRotation;
    Vector3 restScale, restPosition;

    public string CurrentStateName => current?.name ?? "";
    public bool IsInState(string name) => current?.name == name;
    /// <summary>Time in the current state as a fraction of its period (past 1 when a one-shot state has finished).</summary>
    public float NormalizedTime => current is null || current.period <= 0 ? 0 : stateTime / current.period;

    Transform Target => target ?? Transform;

    public void SetBool(string name, bool value)
    {
        bools[name] = value;
        Choose();
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Jumps to a state by name, from its beginning.</summary>
    public void Play(string stateName)
    {
        var s = Named(stateName);
        if (s is null)
        {
            Log.Warning($"Animator on '{Entity.Name}' has no state '{stateName}'");
            return;
        }
        Enter(s);
    }

    protected internal override void Awake()
    {
        if (states.Count == 0) AddPreset();
    }

    void AddPreset()
    {
        switch (preset.ToLowerInvariant())
        {
            case "wiggle":
                states.Add(new State { name = "Wiggle", motion = Motion.Wiggle, amplitude = 12, period = 1.4f, whileBool = "play" });
                break;
            case "pulse":
                states.Add(new State { name = "Pulse", motion = Motion.Pulse, amplitude = 0.08f, period = 1f, whileBool = "play" });
                break;
            case "bounce":
                states.Add(new State { name = "Bounce", motion = Motion.Bounce, amplitude = 20, period = 0.8f, whileBool = "Play" });
                break;
            case "popup":
                states.Add(new State { name = "Open", motion = Motion.OpenScale, period = 0.3f, loop = false });
                states.Add(new State { name = "Close", motion = Motion.CloseScale, period = 0.25f, loop = false });
                if (entryState.Length == 0) entryState = "Open";
                break;
            case "":
                break;
            default:
                Log.Warning($"Animator on '{Entity.Name}' has an unknown preset '{preset}'");
                break;
        }
    }

    protected internal override void OnEnable()
    {
        current = null;
        Choose(restartEntry: true);
    }

    protected internal override void OnDisable() => Leave();

    void Choose(bool restartEntry = false)
    {
        var held = Held();
        if (held is not null) { if (held != current) Enter(held); return; }
        if (current is not null && current.whileBool.Length == 0 && !restartEntry) return;
        var entry = entryState.Length > 0 ? Named(entryState) : null;
        if (entry is not null) { if (entry != current || restartEntry) Enter(entry); }
        else Leave();
    }

    // Game code sets its bools every frame: these look-ups are plain loops, without a closure each time.
    State? Named(string name)
    {
        foreach (var s in states)
            if (s.name == name) return s;
        return null;
    }

    State? Held()
    {
        foreach (var s in states)
            if (s.whileBool.Length > 0 && GetBool(s.whileBool)) return s;
        return null;
    }

    void Enter(State s)
    {
        Leave();
        current = s;
        stateTime = 0;
        var t = Target;
        restRotation = t.LocalRotation;
        restScale = s.motion == Motion.OpenScale || s.motion == Motion.CloseScale ? Vector3.One : t.LocalScale;
        restPosition = t.LocalPosition;
        Pose(0);
    }

    /// <summary>Ends the current state and puts the pose it moved back where it began.</summary>
    void Leave()
    {
        if (current is null) return;
        var t = Target;
        switch (current.motion)
        {
            case Motion.Wiggle or Motion.Spin: t.LocalRotation = restRotation; break;
            case Motion.Pulse: t.LocalScale = restScale; break;
            case Motion.Bounce: t.LocalPosition = restPosition; break;
        }
        current = null;
    }

    protected internal override void Update()
    {
        if (current is null) return;
        stateTime += unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Pose(stateTime);
        if (!current.loop && stateTime >= current.period && current.name != entryState) Choose();
    }

    void Pose(float time)
    {
        var s = current!;
        var t = Target;
        float period = s.period > 0 ? s.period : 1;
        float phase = s.loop ? (time % period) / period : Math.Clamp(time / period, 0, 1);
        switch (s.motion)
        {
            case Motion.Wiggle:
            {
                // A quick shake in the first half of the cycle, still in the second: it catches the eye without nagging.
                float a = phase < 0.5f ? MathF.Sin(phase * 2 * MathF.PI * 4) * (1 - phase * 2) * s.amplitude : 0;
                t.LocalRotation = restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * MathF.PI / 180);
                break;
            }
            case Motion.Pulse:
                t.LocalScale = restScale * (1 + s.amplitude * 0.5f * (1 - MathF.Cos(phase * 2 * MathF.PI)));
                break;
            case Motion.Bounce:
                t.LocalPosition = restPosition + new Vector3(0, MathF.Abs(MathF.Sin(phase * MathF.PI)) * s.amplitude, 0);
                break;
            case Motion.Spin:
                t.LocalRotation = restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -phase * 2 * MathF.PI);
                break;
            case Motion.OpenScale:
                t.LocalScale = restScale * OutBack(phase);
                break;
            case Motion.CloseScale:
                t.LocalScale = restScale * (1 - phase * phase);
                break;
        }
    }

    static float OutBack(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(x - 1, 3) + c1 * MathF.Pow(x - 1, 2);
    }
}
