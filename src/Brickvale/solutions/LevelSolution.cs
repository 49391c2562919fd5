using System.Globalization;
using System.Text.Json;

namespace Brickvale.Solutions;

/// <summary>Raised for a solution file that cannot be used: names the file, the place in it and the problem.</summary>
public sealed class SolutionFormatException(string file, string path, string problem)
    : Exception($"{Path.GetFileName(file)}: {(path.Length > 0 ? path + ": " : "")}{problem}")
{
    public string File { get; } = file;
    public string Where { get; } = path;
    public string Problem { get; } = problem;
}

/// <summary>What a phase waits for; every condition given must hold at once.</summary>
public sealed record SolutionCondition
{
    /// <summary>Seconds of game time since the phase began.</summary>
    public float? Seconds { get; init; }
    /// <summary>The driven vehicle's centre x is at or beyond this value.</summary>
    public float? XAbove { get; init; }
    public float? XBelow { get; init; }
    /// <summary>The observer's current objective index is at least this.</summary>
    public int? Objective { get; init; }
    /// <summary>The index of the driven vehicle in the observer's list.</summary>
    public int? Vehicle { get; init; }
    public bool Won { get; init; }
    /// <summary>An entity of this name is active in the hierarchy.</summary>
    public string? Active { get; init; }
    /// <summary>No entity of this name is active.</summary>
    public string? Gone { get; init; }

    /// <summary>
    /// The entity whose position and speed <see cref="XAbove"/>, <see cref="YAbove"/>, <see cref="SpeedAbove"/> and
    /// their partners test; without it they test the driven vehicle.
    /// </summary>
    public string? Entity { get; init; }
    public float? YAbove { get; init; }
    public float? YBelow { get; init; }
    /// <summary>Speed in units per second, of the entity's body (or the driven vehicle's).</summary>
    public float? SpeedAbove { get; init; }
    public float? SpeedBelow { get; init; }
    /// <summary>The driven vehicle's tilt in degrees, -180 to 180, anticlockwise positive (nose up for a vehicle facing right).</summary>
    public float? TiltAbove { get; init; }
    public float? TiltBelow { get; init; }

    /// <summary>The index of one of the driven vehicle's motorised parts, for the angle, slide and rope tests.</summary>
    public int? Part { get; init; }
    /// <summary>A hinge part's joint angle in degrees.</summary>
    public float? AngleAbove { get; init; }
    public float? AngleBelow { get; init; }
    /// <summary>A slider part's translation.</summary>
    public float? SlideAbove { get; init; }
    public float? SlideBelow { get; init; }
    /// <summary>A rope (spring) part's length.</summary>
    public float? RopeAbove { get; init; }
    public float? RopeBelow { get; init; }

    /// <summary>The name of an entity with a load container, and how many objects it must hold at least.</summary>
    public string? Container { get; init; }
    public int? CountAtLeast { get; init; }
}

/// <summary>
/// One step of a solution. It may tap a UI element (by entity name), press buttons once, hold controls, or
/// drive the vehicle to an x position by itself; it ends when its condition holds, and fails the run after
/// <see cref="Timeout"/> seconds.
/// </summary>
public sealed record SolutionPhase
{
    public string Name { get; init; } = "";
    public string? Tap { get; init; }
    public IReadOnlyList<string> Press { get; init; } = [];
    public IReadOnlyList<string> Hold { get; init; } = [];
    /// <summary>Closed-loop drive: steers toward this x and releases the drive once stopped within the tolerance.</summary>
    public float? DriveTo { get; init; }
    public float Tolerance { get; init; } = 0.3f;
    /// <summary>
    /// How much of the time a held "drive" key is down, 0 to 1: the drive is a button, so a part throttle presses it
    /// on that share of the frames, spread evenly.
    /// </summary>
    public float Throttle { get; init; } = 1;
    public SolutionCondition? Until { get; init; }
    public float Timeout { get; init; } = 30;
}

/// <summary>A level's solution: the phases that win it, and what a win must look like.</summary>
public sealed record LevelSolution
{
    public int Level { get; init; }
    public IReadOnlyList<SolutionPhase> Phases { get; init; } = [];
    /// <summary>Helmets the solution must earn.</summary>
    public int ExpectHelmets { get; init; }
    /// <summary>The level clock must read less than this when the level is won.</summary>
    public float ExpectMaxSeconds { get; init; }
    /// <summary>The file it was read from, for messages about it.</summary>
    public string File { get; init; } = "";

    public static string FileFor(string contentRoot, int level) =>
        Path.Combine(contentRoot, "solutions", level.ToString(CultureInfo.InvariantCulture) + ".json");

    public static LevelSolution Load(string file)
    {
        if (!System.IO.File.Exists(file)) throw new SolutionFormatException(file, "", "no solution file");
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Parse(doc.RootElement, file);
        }
        catch (JsonException ex)
        {
            throw new SolutionFormatException(file, Brickvale.Platform.JsonErrors.Place(ex), $"not valid JSON ({Brickvale.Platform.JsonErrors.Problem(ex)})");
        }
    }

    public static LevelSolution Parse(JsonElement root, string file)
    {
        var r = new Reader(file);
        r.Object(root, "", ["$comment", "level", "expect", "phases"]);
        int level = r.Int(r.Required(root, "level", ""), "level");
        if (level <= 0) throw r.Fail("level", "must be a level number from 1");
        var expect = r.Required(root, "expect", "");
        r.Object(expect, "expect", ["helmets", "maxSeconds"]);
        int helmets = r.Int(r.Required(expect, "helmets", "expect"), "expect.helmets");
        if (helmets is < 1 or > 3) throw r.Fail("expect.helmets", "must be 1, 2 or 3");
        float maxSeconds = r.Float(r.Required(expect, "maxSeconds", "expect"), "expect.maxSeconds");
        if (maxSeconds <= 0) throw r.Fail("expect.maxSeconds", "must be above 0");

        var phasesEl = r.Required(root, "phases", "");
        if (phasesEl.ValueKind != JsonValueKind.Array || phasesEl.GetArrayLength() == 0) throw r.Fail("phases", "must be a list of at least one phase");
        var phases = new List<SolutionPhase>();
        int i = 0;
        foreach (var p in phasesEl.EnumerateArray()) phases.Add(ParsePhase(r, p, $"phases[{i++}]"));
        return new LevelSolution { Level = level, Phases = phases, ExpectHelmets = helmets, ExpectMaxSeconds = maxSeconds, File = file };
    }

    static SolutionPhase ParsePhase(Reader r, JsonElement p, string at)
    {
        r.Object(p, at, ["$comment", "name", "tap", "press", "hold", "throttle", "driveTo", "tolerance", "until", "timeout"]);
        var phase = new SolutionPhase
        {
            Name = p.TryGetProperty("name", out var n) ? r.String(n, at + ".name") : "",
            Tap = p.TryGetProperty("tap", out var t) ? r.String(t, at + ".tap") : null,
            Press = p.TryGetProperty("press", out var pr) ? r.Actions(pr, at + ".press", axes: false) : [],
            Hold = p.TryGetProperty("hold", out var h) ? r.Actions(h, at + ".hold", axes: true) : [],
            DriveTo = p.TryGetProperty("driveTo", out var d) ? r.Float(d, at + ".driveTo") : null,
            Tolerance = p.TryGetProperty("tolerance", out var tol) ? r.Float(tol, at + ".tolerance") : 0.3f,
            Throttle = p.TryGetProperty("throttle", out var th) ? r.Float(th, at + ".throttle") : 1,
            Until = p.TryGetProperty("until", out var u) ? ParseCondition(r, u, at + ".until") : null,
            Timeout = p.TryGetProperty("timeout", out var to) ? r.Float(to, at + ".timeout") : 30,
        };
        if (phase.Timeout <= 0) throw r.Fail(at + ".timeout", "must be above 0");
        if (phase.Tolerance is <= 0 or >= 0.5f) throw r.Fail(at + ".tolerance", "must be above 0 and below 0.5 (a move-to target counts 0.5 either side)");
        if (phase.Until is null && phase.Tap is null && phase.DriveTo is null && phase.Press.Count == 0)
            throw r.Fail(at, "needs \"until\", \"tap\", \"press\" or \"driveTo\": otherwise it never ends");
        if (phase.Throttle is <= 0 or > 1) throw r.Fail(at + ".throttle", "must be above 0 and at most 1");
        if (phase.Throttle < 1 && !phase.Hold.Any(a => a.StartsWith("drive", StringComparison.Ordinal)))
            throw r.Fail(at + ".throttle", "applies to a held \"drive+\" or \"drive-\": hold one");
        if (phase.DriveTo is not null && phase.Hold.Any(a => a.StartsWith("drive", StringComparison.Ordinal)))
            throw r.Fail(at, "\"driveTo\" steers by itself: do not also hold \"drive\"");
        return phase;
    }

    static SolutionCondition ParseCondition(Reader r, JsonElement u, string at)
    {
        r.Object(u, at, ["seconds", "xAbove", "xBelow", "objective", "vehicle", "won", "active", "gone", "entity", "yAbove", "yBelow",
            "speedAbove", "speedBelow", "tiltAbove", "tiltBelow", "part", "angleAbove", "angleBelow", "slideAbove", "slideBelow",
            "ropeAbove", "ropeBelow", "container", "countAtLeast"]);
        float? F(string key) => u.TryGetProperty(key, out var v) ? r.Float(v, $"{at}.{key}") : null;
        int? I(string key) => u.TryGetProperty(key, out var v) ? r.Int(v, $"{at}.{key}") : null;
        string? S(string key) => u.TryGetProperty(key, out var v) ? r.String(v, $"{at}.{key}") : null;
        var c = new SolutionCondition
        {
            Seconds = F("seconds"), XAbove = F("xAbove"), XBelow = F("xBelow"), Objective = I("objective"), Vehicle = I("vehicle"),
            Won = u.TryGetProperty("won", out var w) && r.Bool(w, at + ".won"),
            Active = S("active"), Gone = S("gone"), Entity = S("entity"), YAbove = F("yAbove"), YBelow = F("yBelow"),
            SpeedAbove = F("speedAbove"), SpeedBelow = F("speedBelow"), TiltAbove = F("tiltAbove"), TiltBelow = F("tiltBelow"),
            Part = I("part"), AngleAbove = F("angleAbove"), AngleBelow = F("angleBelow"), SlideAbove = F("slideAbove"), SlideBelow = F("slideBelow"),
            RopeAbove = F("ropeAbove"), RopeBelow = F("ropeBelow"), Container = S("container"), CountAtLeast = I("countAtLeast"),
        };
        if (c == new SolutionCondition()) throw r.Fail(at, "is empty: name at least one condition");
        bool partTest = c.AngleAbove is not null || c.AngleBelow is not null || c.SlideAbove is not null || c.SlideBelow is not null || c.RopeAbove is not null || c.RopeBelow is not null;
        if (partTest != c.Part is not null)
            throw r.Fail(at, c.Part is null ? "an angle, slide or rope test needs \"part\" (the index of the vehicle's part)" : "\"part\" needs an angle, slide or rope test");
        if (c.Part is < 0) throw r.Fail(at + ".part", "must be a part index from 0");
        if ((c.Container is null) != (c.CountAtLeast is null)) throw r.Fail(at, "\"container\" and \"countAtLeast\" go together");
        if (c.Entity is not null && c.XAbove is null && c.XBelow is null && c.YAbove is null && c.YBelow is null && c.SpeedAbove is null && c.SpeedBelow is null)
            throw r.Fail(at + ".entity", "needs an x, y or speed test for that entity");
        return c;
    }

    sealed class Reader(string file)
    {
        public SolutionFormatException Fail(string at, string problem) => new(file, at, problem);

        public void Object(JsonElement e, string at, string[] known)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(at.Length == 0 ? "top level" : at, $"expected an object, got {e.ValueKind.ToString().ToLowerInvariant()}");
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0)
                    throw Fail(Join(at, p.Name), $"unknown field (known: {string.Join(", ", known.Where(k => k[0] != '$'))})");
        }

        public JsonElement Required(JsonElement e, string name, string at) =>
            e.TryGetProperty(name, out var v) ? v : throw Fail(Join(at, name), "is missing");

        public int Int(JsonElement e, string at) =>
            e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Fail(at, $"expected a whole number, got {e.GetRawText()}");

        public float Float(JsonElement e, string at) =>
            e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw Fail(at, $"expected a number, got {e.GetRawText()}");

        public bool Bool(JsonElement e, string at) =>
            e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Fail(at, $"expected true or false, got {e.GetRawText()}");

        public string String(JsonElement e, string at) =>
            e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : throw Fail(at, $"expected a non-empty text, got {e.GetRawText()}");

        /// <summary>Action names: an axis action with "+" or "-" (held), a button action plain.</summary>
        public IReadOnlyList<string> Actions(JsonElement e, string at, bool axes)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(at, "expected a list of action names");
            var list = new List<string>();
            int i = 0;
            foreach (var a in e.EnumerateArray()) list.Add(String(a, $"{at}[{i++}]"));
            return list;
        }

        static string Join(string at, string name) => at.Length == 0 ? name : at + "." + name;
    }
}
