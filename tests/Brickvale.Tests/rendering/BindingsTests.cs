/*
 * Checks how controls are loaded, merged, read and saved through ActionInput. xUnit builds a new
 * instance for every test case, so each gets its own temp folder and its own load of the shipped
 * defaults, and Dispose removes the folder. The usual path is to write a player file with
 * UserFile, hand it with the defaults to an ActionInput on a HeadlessHost, then look at the merged
 * Bindings, the log or the saved file. Because the defaults load in a field initializer, a broken
 * shipped file makes the whole class fail before a test body runs.
 */
using Brickvale.Platform;
using Brickvale.Platform.Controls;
using Brickvale.Platform.Scenes;

namespace Brickvale.Tests.Rendering;

public sealed class BindingsTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases that run at the same time out of each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "brickvale-bindings-" + Guid.NewGuid().ToString("N"));
    readonly ActionBindings defaults = ActionInput.LoadDefaults(Path.Combine(ContentPaths.Root, "settings", ActionBindings.FileName));

    public BindingsTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Every call uses the same file name, so a second call in one test overwrites the first. With
    /// null nothing is written and the path is returned as it stands.
    /// </summary>
    string UserFile(string? json)
    {
        var f = Path.Combine(dir, "bindings.json");
        if (json is not null) File.WriteAllText(f, json);
        return f;
    }

    [Fact]
    public void Default_bindings_cover_every_action_the_game_reads()
    {
        // These names are written out here, so an action added to the game needs adding to this
        // list as well.
        foreach (var a in new[] { "drive", "extra", "leftStickX", "leftStickY", "rightStickX", "rightStickY", "utility", "switchVehicle", "switchSides", "pause", "zoom" })
            Assert.NotNull(defaults[a]);
        Assert.Contains(InputBinding.OfKey(Key.Escape), defaults["pause"]!.Positive);
    }

    [Fact]
    public void Keys_buttons_and_axes_give_values_with_a_deadzone()
    {
        var host = new HeadlessHost();
        var actions = new ActionInput(host.Game, defaults);
        // Left is on the negative side of drive, hence -1. It stays held through the second step,
        // where Pressed turns false because it reports the frame the key goes down.
        host.InputScript = i => i.SetKeys([Key.Left]);
        host.Step();
        Assert.Equal(-1f, actions.Value("drive"));
        Assert.True(actions.Pressed("drive"));
        host.Step();
        Assert.False(actions.Pressed("drive"));

        // Raylib's sticks read y down: pushing up is a negative axis.
        host.InputScript = i => { i.SetKeys([]); i.SetGamepad([GamepadButton.FaceDown], [0.1f, -0.6f, 0, 0, -1, -1]); };
        // Pushing up gives -0.6, which must come out positive: the sign is turned and the range
        // beyond the 0.2 deadzone is stretched to 0..1. The two -1 values are triggers at rest, so
        // a raw -1 there has to count as no drive at all.
        host.Step();
        Assert.Equal(0f, actions.Value("leftStickX"));               // inside the deadzone
        Assert.Equal(0.5f, actions.Value("leftStickY"), 3);          // (0.6 - 0.2) / 0.8
        Assert.Equal(0f, actions.Value("drive"));                    // triggers at rest
        Assert.True(actions.Pressed("utility"));

        // An unknown action reads as zero instead of throwing. It is read twice to prove that the
        // log gets one entry and not one per read.
        Assert.Equal(0f, actions.Value("fly"));
        Assert.Equal(0f, actions.Value("fly"));
        Assert.Single(host.Game.Log.Entries, e => e.Message == "No input action named 'fly'");
    }

    [Fact]
    public void A_player_file_replaces_only_the_actions_it_names_and_survives_a_round_trip()
    {
        var host = new HeadlessHost();
        var file = UserFile("""{ "actions": { "utility": ["key:U"] } }""");
        var actions = new ActionInput(host.Game, defaults, file);
        // The player's list takes the place of the default list and is not added to it, so U is
        // the sole key left.
        Assert.Equal([InputBinding.OfKey(Key.U)], actions.Bindings["utility"]!.Positive);
        Assert.Equal(defaults["drive"], actions.Bindings["drive"]);

        // One key and one axis direction, so that both written forms go through saving and
        // loading.
        actions.Rebind("pause", new([InputBinding.OfKey(Key.P), InputBinding.OfAxis(GamepadAxis.RightY, -1)], []));
        actions.SaveUserBindings();
        // A new ActionInput on a new host shares no state with the first but the defaults, so the
        // rebound pause can have come from the file alone.
        var again = new ActionInput(new HeadlessHost().Game, defaults, file);
        Assert.Equal(actions.Bindings["pause"]!.Positive, again.Bindings["pause"]!.Positive);
        Assert.Equal([InputBinding.OfKey(Key.U)], again.Bindings["utility"]!.Positive);
        Assert.False(File.Exists(file + ".tmp"));
    }

    /// <summary>
    /// Each row breaks one rule: an unknown key name, a key given by number, an unknown action, an
    /// unknown field, a deadzone out of range, and a missing closing brace.
    /// </summary>
    [Theory]
    [InlineData("""{ "actions": { "utility": ["key:Spacebar"] } }""", "actions.utility[0]: not a control: \"key:Spacebar\"")]
    [InlineData("""{ "actions": { "utility": ["key:65"] } }""", "actions.utility[0]: not a control")]
    [InlineData("""{ "actions": { "teleport": ["key:T"] } }""", "actions.teleport: unknown action")]
    [InlineData("""{ "actions": { "drive": { "forward": ["key:W"] } } }""", "actions.drive.forward: unknown field")]
    [InlineData("""{ "deadzone": 1.5, "actions": {} }""", "deadzone: expected a number")]
    [InlineData("""{ "actions": { "utility": ["key:U"] }""", "bad JSON")]
    public void A_broken_player_file_is_named_in_the_log_and_the_defaults_apply(string json, string problem)
    {
        var host = new HeadlessHost();
        var file = UserFile(json);
        var actions = new ActionInput(host.Game, defaults, file);

        var error = Assert.Single(host.Game.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(file, error.Message);
        Assert.Contains(problem, error.Message);
        // The same instance, not an equal copy: one bad entry rejects the whole file, and nothing
        // from it is merged.
        Assert.Same(defaults, actions.Bindings);
        Assert.Equal(json, File.ReadAllText(file)); // the player's file is left for them to fix
    }

    [Fact]
    public void A_broken_default_file_stops_with_its_name()
    {
        var f = UserFile("""{ "actions": [] }""");
        var ex = Assert.Throws<BindingsFormatException>(() => ActionInput.LoadDefaults(f));
        Assert.Contains(f, ex.Message);
        // Well formed but binding too little: every action the game reads must be there.
        var partial = UserFile("""{ "actions": { "drive": ["key:Right"], "pause": ["key:Escape"] } }""");
        ex = Assert.Throws<BindingsFormatException>(() => ActionInput.LoadDefaults(partial));
        // drive and pause are bound, so the list of missing actions starts at extra.
        Assert.Contains($"{partial}: actions: the defaults must bind every action; missing: extra, leftStickX", ex.Message);
        Assert.Throws<BindingsFormatException>(() => ActionInput.LoadDefaults(UserFile("""{ "actions": {} }""")));
        // A missing file must surface as the same exception type as a malformed one, so callers
        // need one catch.
        Assert.Throws<BindingsFormatException>(() => ActionInput.LoadDefaults(Path.Combine(dir, "missing.json")));
    }

    [Fact]
    public void Saving_over_a_broken_player_file_keeps_the_broken_one_aside()
    {
        var host = new HeadlessHost();
        // The last brace is missing, so the file can't be parsed and the session starts on the
        // defaults.
        var file = UserFile("""{ "actions": { "utility": ["key:U"] }""");
        var actions = new ActionInput(host.Game, defaults, file);
        actions.Rebind("utility", new([InputBinding.OfKey(Key.U)], []));
        Assert.True(actions.SaveUserBindings());
        // Saving moves the unreadable file to a name with an added suffix before the new one takes
        // its place; exactly one such copy may exist, with its text unchanged.
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".unreadable-*"));
        Assert.Equal("""{ "actions": { "utility": ["key:U"] }""", File.ReadAllText(kept));
        Assert.Equal([InputBinding.OfKey(Key.U)], new ActionInput(new HeadlessHost().Game, defaults, file).Bindings["utility"]!.Positive);
    }
}
