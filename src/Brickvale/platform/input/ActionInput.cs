using Brickvale.Platform.Scenes;

namespace Brickvale.Platform.Controls;

/// <summary>
/// The player's actions as the game reads them, whatever device sends them: <c>ActionInput.Of(game).Value("drive")</c>
/// is -1..1, <see cref="Pressed"/> is true in the frame a bound key or button goes down.
/// The bindings are the game's defaults with the player's own file laid over them; a broken player file is
/// reported with its name and the defaults are used, and the file is left as it is.
/// </summary>
public sealed class ActionInput
{
    readonly Game game;
    readonly HashSet<string> reportedUnknown = new();

    public ActionInput(Game game, ActionBindings defaults, string? userFile = null)
    {
        this.game = game;
        Defaults = defaults;
        UserFile = userFile;
        Bindings = LoadUser(defaults, userFile, game.Log, out userFileBroken);
    }

    bool userFileBroken;

    public ActionBindings Defaults { get; }
    public ActionBindings Bindings { get; private set; }
    public string? UserFile { get; }

    /// <summary>The game's service: defaults from the content's settings, the player's file from their config folder.</summary>
    public static ActionInput Of(Game game) => game.Service(static g =>
        new ActionInput(g, LoadDefaults(Path.Combine(ContentPaths.Root, "settings", ActionBindings.FileName)),
                        Path.Combine(ActionBindings.UserConfigFolder(), ActionBindings.FileName)));

    /// <summary>Every action the game reads; the shipped defaults must bind each, or a control would do nothing without a word.</summary>
    public static readonly IReadOnlySet<string> GameActions = new HashSet<string>(StringComparer.Ordinal)
    {
        "drive", "extra", "leftStickX", "leftStickY", "rightStickX", "rightStickY",
        "utility", "switchVehicle", "switchSides", "pause", "zoom",
    };

    /// <summary>The shipped defaults; a broken one is a content fault and stops the game with the file and the problem.</summary>
    public static ActionBindings LoadDefaults(string file)
    {
        if (!File.Exists(file)) throw new BindingsFormatException(file, "", "the default bindings file is missing");
        var bindings = ActionBindings.Parse(File.ReadAllText(file), file);
        var missing = GameActions.Where(a => bindings[a] is null).Order(StringComparer.Ordinal).ToList();
        if (missing.Count > 0)
            throw new BindingsFormatException(file, "actions", $"the defaults must bind every action; missing: {string.Join(", ", missing)}");
        return bindings;
    }

    static ActionBindings LoadUser(ActionBindings defaults, string? file, Log log, out bool broken)
    {
        broken = false;
        if (file is null || !File.Exists(file)) return defaults;
        try
        {
            var known = defaults.Actions.Keys.ToHashSet();
            return defaults.With(ActionBindings.Parse(File.ReadAllText(file), file, known));
        }
        catch (Exception ex) when (ex is BindingsFormatException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Bindings file not used, defaults apply: {ex.Message}");
            broken = true;
            return defaults;
        }
    }

    /// <summary>-1..1: the strongest positive control minus the strongest negative one.</summary>
    public float Value(string action)
    {
        var b = Find(action);
        if (b is null) return 0;
        var input = game.Input;
        float pos = 0, neg = 0;
        foreach (var x in b.Positive) pos = MathF.Max(pos, x.Read(input, Bindings.Deadzone));
        foreach (var x in b.Negative) neg = MathF.Max(neg, x.Read(input, Bindings.Deadzone));
        return Math.Clamp(pos - neg, -1, 1);
    }

    /// <summary>True while the action is pushed at least halfway in either direction.</summary>
    public bool Held(string action) => MathF.Abs(Value(action)) >= 0.5f;

    /// <summary>True in the frame one of the action's keys or buttons goes down.</summary>
    public bool Pressed(string action)
    {
        var b = Find(action);
        if (b is null) return false;
        foreach (var x in b.Positive) if (x.WentDown(game.Input)) return true;
        foreach (var x in b.Negative) if (x.WentDown(game.Input)) return true;
        return false;
    }

    /// <summary>Binds an action anew for this session; <see cref="SaveUserBindings"/> keeps it.</summary>
    public void Rebind(string action, ActionBinding binding)
    {
        if (!Defaults.Actions.ContainsKey(action)) throw new ArgumentException($"unknown action '{action}'", nameof(action));
        Bindings = Bindings.Rebind(action, binding);
    }

    public void ResetToDefaults() => Bindings = Defaults;

    /// <summary>
    /// Writes the actions that differ from the defaults to the player's file, whole, through a temporary file (a crash
    /// never leaves half of one); later changes to the shipped defaults still reach the actions the player left alone.
    /// A player's file that could not be read is moved aside first, never overwritten. False (logged) if it failed.
    /// </summary>
    public bool SaveUserBindings()
    {
        if (UserFile is null) return false;
        try
        {
            if (userFileBroken && File.Exists(UserFile))
            {
                game.Log.Warning($"Unreadable bindings file kept as {Brickvale.Platform.Stores.AtomicFile.SetAside(UserFile, "unreadable")}");
                userFileBroken = false;
            }
            var changed = Bindings.Actions.Where(a => Defaults[a.Key] is not { } d || !Same(d, a.Value)).ToDictionary(a => a.Key, a => a.Value);
            Brickvale.Platform.Stores.AtomicFile.Write(UserFile, System.Text.Encoding.UTF8.GetBytes(new ActionBindings(changed, Bindings.Deadzone).ToJson()));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            game.Log.Error($"Bindings not saved: {UserFile}: {ex.Message}");
            return false;
        }
    }

    static bool Same(ActionBinding a, ActionBinding b) => a.Positive.AsSpan().SequenceEqual(b.Positive) && a.Negative.AsSpan().SequenceEqual(b.Negative);

    ActionBinding? Find(string action)
    {
        var b = Bindings[action];
        if (b is null && reportedUnknown.Add(action)) game.Log.Error($"No input action named '{action}'");
        return b;
    }
}
