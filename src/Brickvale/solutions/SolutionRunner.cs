using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Controls;
using Brickvale.Platform.Physics;
using Brickvale.Platform.UI;
using Brickvale.Vehicles;

namespace Brickvale.Solutions;

/// <summary>
/// Plays a solution through the player's own input path: at the start of every frame it writes the keyboard
/// (the keys bound to the phase's actions) and the mouse (pressed at the centre of a UI element to tap it) into
/// the game's input, then lets the frame run as usual. The same runner drives the headless host and the window.
/// </summary>
public sealed class SolutionRunner
{
    readonly Game game;
    readonly LevelSolution solution;
    readonly List<Key> keys = new();
    readonly Dictionary<string, Key> keyOf = new(StringComparer.Ordinal);

    int phase = -1;
    double phaseStart;
    int tapStep;
    bool pressedThisPhase;
    float throttleCredit;
    Vector2 mouse;
    SolutionResult? win;

    public SolutionRunner(Game game, LevelSolution solution)
    {
        this.game = game;
        this.solution = solution;
        foreach (var (action, key) in KeysFor(solution, ActionInput.Of(game).Bindings)) keyOf[action] = key;
    }

    /// <summary>
    /// The key the solution presses for each action it names. An action the bindings lack, or one with no keyboard
    /// key, is a fault of the solution file: it is raised naming the file and the phase, before anything runs.
    /// </summary>
    public static Dictionary<string, Key> KeysFor(LevelSolution solution, ActionBindings bindings)
    {
        var keys = new Dictionary<string, Key>(StringComparer.Ordinal);
        for (int i = 0; i < solution.Phases.Count; i++)
        {
            var p = solution.Phases[i];
            foreach (var a in p.Hold) keys[a] = KeyFor(solution, bindings, a, $"phases[{i}].hold");
            foreach (var a in p.Press) keys[a] = KeyFor(solution, bindings, a, $"phases[{i}].press");
            if (p.DriveTo is not null)
            {
                keys["drive+"] = KeyFor(solution, bindings, "drive+", $"phases[{i}].driveTo");
                keys["drive-"] = KeyFor(solution, bindings, "drive-", $"phases[{i}].driveTo");
            }
        }
        return keys;
    }

    public LevelSolution Solution => solution;
    public bool Finished => Result is not null;
    public SolutionResult? Result { get; private set; }
    /// <summary>The phase being played, for a person watching.</summary>
    public string CurrentPhase => phase >= 0 && phase < solution.Phases.Count ? Describe(phase) : "";

    /// <summary>The key the solution presses for an action: "drive+" is the positive side of "drive".</summary>
    static Key KeyFor(LevelSolution solution, ActionBindings bindings, string action, string at)
    {
        char sign = action[^1];
        string name = sign is '+' or '-' ? action[..^1] : action;
        var b = bindings[name] ?? throw new SolutionFormatException(solution.File, at, $"unknown action '{name}' (known: {string.Join(", ", bindings.Actions.Keys.Order())})");
        var side = sign == '-' ? b.Negative : b.Positive;
        foreach (var ib in side)
            if (ib.Kind == BindingKind.Key) return (Key)ib.Code;
        throw new SolutionFormatException(solution.File, at, $"action '{action}' has no keyboard key to press");
    }

    /// <summary>Writes this frame's input; install it as the host's input script.</summary>
    public void Poll(Input input)
    {
        keys.Clear();
        bool mouseDown = false;
        // A phase that asks the vehicle for what it does not have ends the run as not won, in the window as headless,
        // instead of taking the program down with it.
        try { if (Result is null) Advance(ref mouseDown); }
        catch (InvalidOperationException ex)
        {
            keys.Clear();
            mouseDown = false;
            Result = new SolutionResult { Level = solution.Level, Won = false, Failure = $"{Path.GetFileName(solution.File)}: {ex.Message}" };
        }
        input.SetKeys(keys);
        input.SetMouse(mouse, mouseDown);
    }

    void Advance(ref bool mouseDown)
    {
        var observer = MainObserver.Observer;
        if (win is null && observer is not null && Won(observer))
            win = new SolutionResult { Level = solution.Level, Won = true, Seconds = observer.timer, Helmets = observer.stars, WinFrame = game.Time.FrameCount };
        else if (win is null && observer is { IsLevelFinished: true })
        {
            Finish($"the level was lost during phase {Describe(phase)}");
            return;
        }

        if (phase < 0) Begin(0);
        while (phase < solution.Phases.Count)
        {
            var p = solution.Phases[phase];
            double elapsed = game.Time.UnscaledTime - phaseStart;
            if (Done(p, elapsed))
            {
                Begin(phase + 1);
                continue;
            }
            if (elapsed > p.Timeout)
            {
                Finish($"phase {Describe(phase)} did not end within {p.Timeout:0.#} s");
                return;
            }
            Drive(p, ref mouseDown);
            return;
        }
        Finish(null);
    }

    void Begin(int index)
    {
        phase = index;
        phaseStart = game.Time.UnscaledTime;
        tapStep = 0;
        pressedThisPhase = false;
        throttleCredit = 0;
    }

    bool Done(SolutionPhase p, double elapsed)
    {
        if (p.Tap is not null && tapStep < 2) return false;
        if (p.Press.Count > 0 && !pressedThisPhase) return false;
        if (p.DriveTo is { } target && p.Until is null) return Settled(target, p.Tolerance);
        if (p.Until is not { } u) return true;
        var observer = MainObserver.Observer;
        if (u.Seconds is { } s && elapsed < s) return false;
        // With an entity named, the x bounds are the entity's (checked below), not the driven vehicle's.
        if (u.Entity is null && u.XAbove is { } xa && !(VehicleX() >= xa)) return false;
        if (u.Entity is null && u.XBelow is { } xb && !(VehicleX() <= xb)) return false;
        if (u.Objective is { } o && (observer is null || observer.CurObjective < o)) return false;
        if (u.Vehicle is { } v && (observer is null || observer.CurVehicle != v)) return false;
        if (u.Won && win is null) return false;
        if (u.Active is { } a && Find(a) is null) return false;
        if (u.Gone is { } g && Find(g) is not null) return false;
        if (u.Entity is not null || u.YAbove is not null || u.YBelow is not null || u.SpeedAbove is not null || u.SpeedBelow is not null)
        {
            if (!Motion(u.Entity, out var at, out float speed)) return false;
            if (u.Entity is not null && (!Holds(at.X, u.XAbove, u.XBelow))) return false;
            if (!Holds(at.Y, u.YAbove, u.YBelow) || !Holds(speed, u.SpeedAbove, u.SpeedBelow)) return false;
        }
        if (u.TiltAbove is not null || u.TiltBelow is not null)
        {
            if (Controller.M_Controller is not { } c) return false;
            float tilt = c.Transform.EulerAngles.Z;
            if (tilt > 180) tilt -= 360;
            if (!Holds(tilt, u.TiltAbove, u.TiltBelow)) return false;
        }
        if (u.Part is { } part)
        {
            var parts = Controller.M_Controller?.Parts;
            if (parts is null || part >= parts.Count) throw new InvalidOperationException($"phase {Describe(phase)}: the driven vehicle has no part {part}");
            var joint = parts[part].Part;
            if (u.AngleAbove is not null || u.AngleBelow is not null)
            {
                if (joint is not HingeJoint2D hinge) throw new InvalidOperationException($"phase {Describe(phase)}: part {part} is not a hinge: it has no angle");
                if (!Holds(hinge.jointAngle, u.AngleAbove, u.AngleBelow)) return false;
            }
            if (u.SlideAbove is not null || u.SlideBelow is not null)
            {
                if (joint is not SliderJoint2D slider) throw new InvalidOperationException($"phase {Describe(phase)}: part {part} is not a slider: it has no slide");
                if (!Holds(slider.jointTranslation, u.SlideAbove, u.SlideBelow)) return false;
            }
            if (u.RopeAbove is not null || u.RopeBelow is not null)
            {
                if (joint is not SpringJoint2D rope) throw new InvalidOperationException($"phase {Describe(phase)}: part {part} is not a rope: it has no length");
                if (!Holds(rope.distance, u.RopeAbove, u.RopeBelow)) return false;
            }
        }
        if (u.Container is { } cn)
        {
            var container = Find(cn)?.GetComponent<Brickvale.Props.Container>();
            if (container is null || container.LoadedNumber < u.CountAtLeast) return false;
        }
        return true;
    }

    // The phases ask for entities by name every frame. An answer holds until an entity or component is made or
    // destroyed, moved, switched on or off, or the scene changes: what the lifecycle's version and the root counts follow.
    readonly Dictionary<string, Entity?> found = new(StringComparer.Ordinal);
    (int Version, Scene? Scene, int Roots, int Kept) foundFor;

    Entity? Find(string name)
    {
        var scenes = game.Scenes;
        var now = (game.Lifecycle.Version, scenes.ActiveScene, scenes.ActiveScene.RootEntities.Count, scenes.Persistent.RootEntities.Count);
        if (now != foundFor)
        {
            found.Clear();
            foundFor = now;
        }
        if (!found.TryGetValue(name, out var e)) found[name] = e = scenes.Find(name);
        return e;
    }

    static bool Holds(float v, float? above, float? below) => (above is not { } a || v >= a) && (below is not { } b || v <= b);

    // Where the named entity (or the driven vehicle) is and how fast it moves, by its body where it has one.
    bool Motion(string? name, out Vector2 at, out float speed)
    {
        at = default;
        speed = 0;
        Entity? e = name is null ? Controller.M_Controller?.Entity : Find(name);
        if (e is null) return false;
        var body = name is null ? Controller.M_Controller!.rb : e.GetComponent<Rigidbody2D>() ?? e.GetComponentInChildren<Rigidbody2D>();
        if (name is null) at = new Vector2(VehicleX(), (Controller.M_Controller!.center ?? e.Transform).Position.Y);
        else at = body is not null ? body.position : new Vector2(e.Transform.Position.X, e.Transform.Position.Y);
        speed = body?.velocity.Length() ?? 0;
        return true;
    }

    void Drive(SolutionPhase p, ref bool mouseDown)
    {
        // A part throttle: the drive key is down on that share of frames, spread evenly (an error accumulator).
        throttleCredit += p.Throttle;
        bool driveDown = throttleCredit >= 1;
        if (driveDown) throttleCredit -= 1;
        // Indexed: a foreach over the phase's read-only lists would box an enumerator every frame.
        for (int i = 0; i < p.Hold.Count; i++)
        {
            var a = p.Hold[i];
            if (driveDown || !a.StartsWith("drive", StringComparison.Ordinal)) keys.Add(keyOf[a]);
        }
        if (p.Press.Count > 0 && !pressedThisPhase)
        {
            for (int i = 0; i < p.Press.Count; i++) keys.Add(keyOf[p.Press[i]]);
            pressedThisPhase = true;
        }
        if (p.DriveTo is { } target) Steer(target, p.Tolerance);
        if (p.Tap is { } name) Tap(name, ref mouseDown);
    }

    // Tap: find the element, press on its centre for one frame, release on the next.
    void Tap(string name, ref bool mouseDown)
    {
        if (tapStep == 0)
        {
            var e = Find(name);
            var rect = e?.GetComponent<RectTransform>();
            if (rect is null) return;
            var r = rect.ScreenRect;
            mouse = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            mouseDown = true;
            tapStep = 1;
        }
        else if (tapStep == 1) tapStep = 2;
    }

    // How far the vehicle rolls once the drive is let go, from its speed; the wheel motors brake at speed 0.
    const float BrakeDeceleration = 6f;

    void Steer(float target, float tolerance)
    {
        var c = Controller.M_Controller;
        if (c is null) return;
        float d = target - VehicleX();
        float v = c.rb?.velocity.X ?? 0;
        if (MathF.Abs(d) <= tolerance) return;
        float towards = MathF.Sign(d);
        float stopping = v * towards > 0 ? v * v / (2 * BrakeDeceleration) : 0;
        if (stopping >= MathF.Abs(d) - tolerance * 0.5f) return;
        keys.Add(keyOf[towards > 0 ? "drive+" : "drive-"]);
    }

    bool Settled(float target, float tolerance)
    {
        var c = Controller.M_Controller;
        if (c is null) return false;
        return MathF.Abs(target - VehicleX()) <= tolerance && MathF.Abs(c.rb?.velocity.X ?? 0) < 0.05f;
    }

    static float VehicleX()
    {
        var c = Controller.M_Controller;
        if (c is null) return float.NaN;
        return (c.center ?? c.Transform).Position.X;
    }

    static bool Won(MainObserver o) => o.IsLevelFinished && o.Objectives.Count > 0 && o.CurObjective >= o.Objectives.Count;

    void Finish(string? failure)
    {
        if (win is not null) Result = win;
        else Result = new SolutionResult { Level = solution.Level, Won = false, Failure = failure ?? "the phases ran out before the level was won" };
    }

    string Describe(int index)
    {
        if (index < 0) return "0";
        var p = solution.Phases[index];
        return p.Name.Length > 0 ? $"{index} ({p.Name})" : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
