/*
 * Feeds damaged content to the game and records how it copes. The constructor copies the shipped
 * content to a scratch folder and lists the files that may be damaged; Run then goes through the
 * kinds, and RunCase picks a file and gives Play its own thread and time limit. Play damages the
 * file, runs the method for its kind, sorts the ending into a result and puts the file back. Cases
 * must run one after another, because they share the content copy and some static game fields. The
 * choices all come from the constructor's seed.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brickvale.Frontend;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Art;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Controls;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Scenes;
using Brickvale.Platform.Stores;
using Brickvale.Solutions;
using Brickvale.Tests.Stores;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Fuzz;

/// <summary>
/// Damages one shipped file at a time (a scene, a prefab, a solution, a locale table, the bindings, a save) in a
/// copy of the content, then loads and plays what uses it headless. A case ends as rejected (the loader refused
/// the file and said where), ran (300 frames played), or failed: a hang, an exception that escaped, a NaN body,
/// or a rejection that does not name its file and place.
/// </summary>
public sealed class ContentFuzzer : IDisposable
{
    /// <summary>
    /// This is the length of one RunFrames call. PlaySave makes two, so a save case can play 600
    /// frames.
    /// </summary>
    public const int Frames = 300;
    /// <summary>
    /// Covers the whole of Play, with loading and teardown, because RunCase waits for the thread to
    /// end.
    /// </summary>
    static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Run takes the kinds in this order, and Play's final switch arm handles Save.
    /// </summary>
    public enum Kind { Scene, Prefab, Solution, Locale, Bindings, Save }

    /// <summary>
    /// Result is "ran", "rejected", "unnamed", "nan", "exception" or "hang". The two lists below
    /// are filled only when play returns normally; they stay empty when an exception ended the
    /// case.
    /// </summary>
    public sealed record Outcome(Kind Kind, string File, string Mutation, string Result, string? Detail)
    {
        /// <summary>Exceptions a component threw that the frame caught and logged: the game went on, but something is not handled.</summary>
        public List<string> CallbackErrors { get; init; } = new();
        /// <summary>Every distinct error the game logged: what a player's log would show for the damage.</summary>
        public List<string> Errors { get; init; } = new();
    }

    /// <summary>
    /// Used only on the thread that calls Run; a worker gets a generator of its own.
    /// </summary>
    readonly Random random;
    readonly ScratchFolder scratch = new();
    readonly string content;
    /// <summary>
    /// The shipped folder, which is only read. PlayBindings and PlaySave take undamaged bindings
    /// from it.
    /// </summary>
    readonly string original = ContentPaths.Root;
    /// <summary>
    /// Holds full paths into the content copy, except for Save, whose entries are bare file names
    /// resolved in the save folder of each case.
    /// </summary>
    readonly Dictionary<Kind, List<string>> seeds = new();
    /// <summary>
    /// Keyed by the prefab's path below "prefabs", with forward slashes and no extension, as scenes
    /// write it.
    /// </summary>
    readonly Dictionary<string, List<string>> scenesUsingPrefab = new();

    public List<Outcome> Outcomes { get; } = new();

    public ContentFuzzer(int seed)
    {
        random = new Random(seed);
        content = Path.Combine(scratch.Path, "content");
        CopyFolder(original, content);
        ArtLibrary.Content.Install();
        ClipLibrary.RegisterAssets();

        string In(string sub) => Path.Combine(content, sub);
        // Sorting matters here and below: the order of a directory listing is not guaranteed, and
        // a pick by index must give the same file for the same seed.
        seeds[Kind.Scene] = Directory.GetFiles(In("scenes"), "*.json").Where(f => Path.GetFileName(f) != "list.json").Order().ToList();
        seeds[Kind.Prefab] = Directory.GetFiles(In("prefabs"), "*.json", SearchOption.AllDirectories).Order().ToList();
        seeds[Kind.Solution] = Directory.GetFiles(In("solutions"), "*.json").Order().ToList();
        seeds[Kind.Locale] = Directory.GetFiles(In("locales"), "*.json").Order().ToList();
        seeds[Kind.Bindings] = [Path.Combine(In("settings"), ActionBindings.FileName)];
        seeds[Kind.Save] = [PreferenceStore.FileName, SecureKeySetting.FileName];
        foreach (var prefab in seeds[Kind.Prefab])
        {
            // Dropping five characters removes ".json", so a\b.json becomes a/b.
            var name = Path.GetRelativePath(In("prefabs"), prefab)[..^5].Replace('\\', '/');
            // This is a plain text search, so it relies on scenes being written with one space
            // after the colon. The closing quote keeps a name from matching a longer one that
            // starts the same way.
            scenesUsingPrefab[name] = seeds[Kind.Scene].Where(s => File.ReadAllText(s).Contains($"\"prefab\": \"{name}\"", StringComparison.Ordinal)).ToList();
        }
    }

    /// <summary>Plays <paramref name="cases"/> damaged files, the kinds in turn; stops early at a hang, whose thread cannot be stopped.</summary>
    public void Run(int cases)
    {
        var kinds = Enum.GetValues<Kind>();
        for (int i = 0; i < cases; i++)
        {
            // With six kinds, i = 6 comes back to Scene, so the counts per kind differ by one at
            // most.
            var kind = kinds[i % kinds.Length];
            var outcome = RunCase(kind);
            Outcomes.Add(outcome);
            if (outcome.Result == "hang") break;
        }
    }

    /// <summary>
    /// Leaves hang, nan, exception and unnamed. Caught component exceptions do not count as
    /// failures; Summary reports them separately.
    /// </summary>
    public IEnumerable<Outcome> Failures => Outcomes.Where(o => o.Result is not ("rejected" or "ran"));

    public string Summary()
    {
        int Count(string r) => Outcomes.Count(o => o.Result == r);
        var byKind = string.Join(", ", Outcomes.GroupBy(o => o.Kind).Select(g => $"{g.Key} {g.Count()}"));
        return $"files tried {Outcomes.Count} ({byKind}); rejected {Count("rejected")}, ran {Count("ran")}, hangs {Count("hang")}, NaN {Count("nan")}, "
            + $"escaped exceptions {Count("exception")}, rejections without file or place {Count("unnamed")}; "
            + $"runs with a component exception caught and logged {Outcomes.Count(o => o.CallbackErrors.Count > 0)}";
    }

    Outcome RunCase(Kind kind)
    {
        var list = seeds[kind];
        var target = list[random.Next(list.Count)];
        // A case takes a fixed two draws from the shared generator, this seed and the file pick.
        // However many draws Play makes, the cases after it stay the same.
        var caseRandom = new Random(random.Next());
        Outcome? outcome = null;
        // A background thread does not keep the process alive if the case hangs.
        var worker = new Thread(() => outcome = Play(kind, target, caseRandom)) { IsBackground = true, Name = "fuzz case" };
        worker.Start();
        // The mutation is given as "?" because the worker still holds it. That worker may also
        // still be using the damaged file, which is why Run must not start another case.
        if (!worker.Join(HangAfter)) return new Outcome(kind, target, "?", "hang", $"still running after {HangAfter.TotalSeconds} s");
        // Join has returned true, so the worker's assignment is complete and visible here.
        return outcome!;
    }

    Outcome Play(Kind kind, string target, Random r)
    {
        string mutation = "";
        var saveFolder = new ScratchFolder();
        // Content files are shared between cases and must be put back. A save lives in a folder
        // made for this case, so there is nothing to restore.
        string? restore = kind == Kind.Save ? null : File.ReadAllText(target);
        HeadlessHost? host = null;
        try
        {
            if (kind == Kind.Save)
            {
                // The save is written by the game's own code first, so the damage starts from a
                // valid file.
                WritePlayedSave(saveFolder.Path);
                var file = Path.Combine(saveFolder.Path, target);
                (var text, mutation) = Mutate(File.ReadAllText(file), r, file.EndsWith(".txt") ? TextKind.Lines : TextKind.Json);
                // Only saves are really removed, which tests a start with one of the two files
                // missing.
                if (text is null) File.Delete(file);
                else File.WriteAllText(file, text);
                // Makes the outcome report the full path. The finally block does not write to it,
                // since restore is null for saves.
                target = file;
            }
            else
            {
                (var text, mutation) = Mutate(restore!, r, TextKind.Json);
                // A null text becomes an empty file here, so a content file is always present when
                // the loader looks for it.
                File.WriteAllText(target, text ?? "");
            }

            host = new HeadlessHost();
            var game = host.Game;
            game.Screen.Width = 1280;
            game.Screen.Height = 720;
            // Points the game at the copy, so it reads the damaged file together with its intact
            // neighbours.
            var source = new ContentSceneSource(content);
            game.Scenes.Source = source;
            game.Scenes.SetSceneList(source.ReadSceneList());

            var result = kind switch
            {
                Kind.Scene => PlayScene(host, saveFolder.Path, Path.GetFileNameWithoutExtension(target), null),
                Kind.Prefab => PlayPrefab(host, saveFolder.Path, target, r),
                Kind.Solution => PlaySolution(host, saveFolder.Path, target),
                Kind.Locale => PlayLocale(host, saveFolder.Path, target, r),
                Kind.Bindings => PlayBindings(host, saveFolder.Path, target, r),
                _ => PlaySave(host, saveFolder.Path),
            };
            // Distinct keeps one entry for an error repeated with the same message over many
            // frames.
            return new Outcome(kind, target, mutation, result.Result, result.Detail) { CallbackErrors = CallbackErrors(host.Game), Errors = host.Game.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Distinct().ToList() };
        }
        catch (Exception ex) when (Rejection(ex) is { } named)
        {
            // Rejection also judges the message. Bindings need a further ": " after the file name:
            // "b.json: Jump: bad key" is named, "b.json: bad key" is not. A locale message needs
            // three parts split by ": ". An unnamed refusal counts as a failure.
            return new Outcome(kind, target, mutation, named.Named ? "rejected" : "unnamed", ex.Message);
        }
        catch (Exception ex)
        {
            // Reached by exceptions that Rejection does not know as a reader's refusal. The full
            // text keeps the stack trace for the report.
            return new Outcome(kind, target, mutation, "exception", ex.ToString());
        }
        finally
        {
            // Teardown runs one more frame, so it comes before the save folder is disposed.
            if (host is not null) TearDown(host.Game);
            // Without this the damage would pile up, and a later failure could not be tied to one
            // mutation.
            if (restore is not null) File.WriteAllText(target, restore);
            saveFolder.Dispose();
        }
    }

    /// <summary>A refusal by one of the game's file readers, and whether it names the file and a place in it.</summary>
    static (bool Named, string File)? Rejection(Exception ex) => ex switch
    {
        SceneFormatException s => (s.File.Length > 0 && s.PathInFile.Length > 0, s.File),
        SolutionFormatException s => (s.File.Length > 0 && s.Where.Length > 0, s.File),
        BindingsFormatException b => (b.File.Length > 0 && b.Message.Length > b.File.Length + 2 && b.Message[(b.File.Length + 2)..].Contains(": "), b.File),
        LocaleFormatException l => (l.Message.Split(": ").Length >= 3, l.Message.Split(':')[0]),
        _ => null,
    };

    /// <summary>
    /// What a finished run reports: "ran", "nan" or "rejected". The other results are decided in
    /// Play and RunCase.
    /// </summary>
    readonly record struct Played(string Result, string? Detail);

    Played PlayScene(HeadlessHost host, string saves, string scene, LevelSolution? solution)
    {
        var game = host.Game;
        // The stores are prepared and the input script attached before LoadScene, so the scene
        // starts with both in place. A null solution means the scene runs without scripted input.
        PrepareFreshPlayer(game, saves);
        SolutionRunner? runner = solution is null ? null : new SolutionRunner(game, solution);
        if (runner is not null) host.InputScript = runner.Poll;
        game.Scenes.LoadScene(scene);
        return RunFrames(host);
    }

    Played PlayPrefab(HeadlessHost host, string saves, string prefab, Random r)
    {
        var name = Path.GetRelativePath(Path.Combine(content, "prefabs"), prefab)[..^5].Replace('\\', '/');
        var users = scenesUsingPrefab[name];
        // A scene that places the prefab is preferred, because it runs among the objects it
        // normally meets.
        if (users.Count > 0) return PlayScene(host, saves, Path.GetFileNameWithoutExtension(users[r.Next(users.Count)]), null);
        PrepareFreshPlayer(host.Game, saves);
        // No scene mentions this prefab, so it is created alone in an empty one. The cast below
        // holds because Play installed a ContentSceneSource.
        host.Game.Scenes.CreateEmpty("fuzz");
        ((ContentSceneSource)host.Game.Scenes.Source!).LoaderFor(host.Game).Instantiate(name);
        return RunFrames(host);
    }

    Played PlaySolution(HeadlessHost host, string saves, string file)
    {
        var solution = LevelSolution.Load(file);
        // Damage can change the level number to one that has no scene, such as 999999. That counts
        // as rejected, where loading the scene would end in some other error.
        if (!File.Exists(Path.Combine(content, "scenes", SolveSession.SceneName(solution.Level) + ".json"))) return new Played("rejected", "no level for this solution");
        return PlayScene(host, saves, SolveSession.SceneName(solution.Level), solution);
    }

    Played PlayLocale(HeadlessHost host, string saves, string file, Random r)
    {
        // The return value is dropped: an exception thrown here ends the case before the whole
        // directory is loaded.
        LocalisationTable.LoadFile(file);
        var table = LocalisationTable.LoadDirectory(Path.Combine(content, "locales"), host.Game.Log);
        // The file name is the language name. Selecting it makes the game draw its texts from the
        // damaged table.
        table.SetLanguage(Path.GetFileNameWithoutExtension(file));
        host.Game.SetService(table);
        return PlayScene(host, saves, r.Next(2) == 0 ? "1" : "mountains", null);
    }

    Played PlayBindings(HeadlessHost host, string saves, string file, Random r)
    {
        var game = host.Game;
        bool asPlayersFile = r.Next(2) == 0;
        // Taken from the shipped folder because the copy in the content folder is the damaged one.
        var shipped = Path.Combine(original, "settings", ActionBindings.FileName);
        // As the player's own file a damaged one is reported and the defaults apply; as the defaults it is refused.
        var defaults = ActionInput.LoadDefaults(asPlayersFile ? shipped : file);
        PrepareFreshPlayer(game, saves);
        game.SetService(new ActionInput(game, defaults, asPlayersFile ? file : null));
        // Only one file is damaged at a time, so this solution is intact. Playing it presses the
        // actions that the damaged bindings should serve.
        var solution = LevelSolution.Load(Path.Combine(content, "solutions", "1.json"));
        var runner = new SolutionRunner(game, solution);
        host.InputScript = runner.Poll;
        game.Scenes.LoadScene("1");
        return RunFrames(host);
    }

    Played PlaySave(HeadlessHost host, string saves)
    {
        var game = host.Game;
        // Uses the folder as it stands instead of PrepareFreshPlayer, so the intro starts from the
        // damaged save.
        GameStores.UseFolder(game, saves);
        game.SetService(new ActionInput(game, ActionInput.LoadDefaults(Path.Combine(original, "settings", ActionBindings.FileName)), null));
        game.Scenes.LoadScene("Intro");
        var played = RunFrames(host);
        // A bad first half is returned at once, so the second half cannot hide it.
        if (played.Result != "ran") return played;
        // As the intro's consent answer or play button would: arrays made or rebuilt, then a level won.
        LevelProgress.CreateLevels(game);
        LevelProgress.RecordResult(game, 1, 3, isSkipped: false);
        game.Scenes.LoadScene("mountains");
        return RunFrames(host);
    }

    static void PrepareFreshPlayer(Game game, string saves) => SolveSession.PrepareFreshPlayer(game, saves);

    /// <summary>
    /// Checks the bodies once, after the last frame, and returns the first bad one. IsFinite fails
    /// for infinity as well as NaN, so "nan" covers both. A game with no Physics2D service skips
    /// the check.
    /// </summary>
    static Played RunFrames(HeadlessHost host)
    {
        host.Step(Frames);
        if (host.Game.TryService<Physics2D>() is { } physics)
            foreach (var b in physics.World.BodyList)
                if (!(float.IsFinite(b.Position.X) && float.IsFinite(b.Position.Y) && float.IsFinite(b.Rotation)
                      && float.IsFinite(b.LinearVelocity.X) && float.IsFinite(b.LinearVelocity.Y) && float.IsFinite(b.AngularVelocity)))
                    return new Played("nan", $"{(b.Tag as PhysicsBody)?.Entity.Name} at {b.Position}");
        return new Played("ran", null);
    }

    /// <summary>
    /// Matches an exception type between two colons, as in "Wheel: System.NullReferenceException:
    /// ...". Errors logged without an exception type do not match.
    /// </summary>
    static readonly System.Text.RegularExpressions.Regex CallbackException = new(@": [A-Za-z.]*Exception: ");

    static List<string> CallbackErrors(Game game) =>
        game.Log.Entries.Where(e => e.Level == LogLevel.Error && CallbackException.IsMatch(e.Message)).Select(e => e.Message).Distinct().ToList();

    static void TearDown(Game game)
    {
        try
        {
            // ToList fixes the set of root entities before Destroy starts changing the scene.
            foreach (var e in game.Scenes.AllEntities().Where(e => e.Transform.Parent is null).ToList()) game.Destroy(e);
            game.Frame(1.0 / 60);
        }
        catch (Exception) { }
        // These statics outlive the Game, so they are cleared to keep the next case from meeting
        // objects of this one. They sit after the catch so that a failed teardown still clears
        // them; its exception is dropped because the outcome is already decided.
        MainObserver.Observer = null;
        Controller.M_Controller = null;
    }

    /// <summary>A save of a player some way in: set up, three levels won, a language and a zoom chosen.</summary>
    static void WritePlayedSave(string folder)
    {
        var game = new Game();
        GameStores.UseFolder(game, folder);
        // The level arrays must exist before results are recorded in them.
        LevelProgress.CreateLevels(game);
        // The third argument falls as the level rises: level 1 gets 3, level 2 gets 2 and level 3
        // gets 1, so the save holds three different values.
        for (int level = 1; level <= 3; level++) LevelProgress.RecordResult(game, level, 4 - level, isSkipped: false);
        Prefs.Of(game).SetString(LocalisationTable.LanguageKey, "Deutsch");
        Prefs.Of(game).SetFloat(PrefKeys.Zoom, 24);
        Prefs.Of(game).SetInt(PrefKeys.CurrentLvl, 4);
    }

    // ------------------------------------------------------------------ mutations

    enum TextKind { Json, Lines }

    // Values far outside what a file may hold, then extreme ones the loader lets through for the game to survive.
    static readonly string[] RawNumbers = ["1e39", "-1e8", "3.4e38", "1e-45", "-1e7", "2147483648", "1e400", "99999999999999999999",
        "0", "-1", "7", "-3", "0.5", "-0.0", "999999", "-999999", "99999", "0.0001", "-360", "1e-29", "100000"];
    /// <summary>
    /// Texts that strain name lookups and parsing: an empty name, paths that climb out of a folder,
    /// words for numbers and a NUL character.
    /// </summary>
    static readonly string[] Strings = ["", "../../etc/passwd", "/tmp/x", "@nope", "@", "ghost", "Default", "NaN", "Infinity", "\u0000", "..", "a/../../b"];

    /// <summary>The damaged text (null: the file is deleted) and a short account of the damage.</summary>
    static (string? Text, string Mutation) Mutate(string text, Random r, TextKind kind)
    {
        // Of twenty rolls, 0 and 1 damage the raw text, 2 replaces the top level, and the other
        // seventeen edit one node of the parsed tree. Line-based files have no tree, so they go to
        // MutateBytes whatever the roll.
        int roll = r.Next(20);
        if (kind == TextKind.Lines || roll < 2) return MutateBytes(text, r);
        if (roll == 2) return (new[] { "[]", "null", "42", "\"text\"", "{}" }[r.Next(5)], "top level replaced");
        JsonNode? root;
        // Comments and trailing commas are accepted so that a file using them can still be edited
        // as a tree. They are gone from the text written back.
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return MutateBytes(text, r); }
        if (root is null) return MutateBytes(text, r);
        var nodes = new List<(JsonNode? Node, JsonNode Parent, string Path)>();
        Collect(root, "$", nodes);
        // An empty object or array has no node to pick, and r.Next(0) would give an index that
        // does not exist.
        if (nodes.Count == 0) return MutateBytes(text, r);
        // Numbers are where most faults were: favour them.
        var numbers = nodes.Where(n => n.Node is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
        // Half the picks come from numbers alone and half from all nodes. With 10 numbers among
        // 100 nodes, a number is hit 55 times in 100.
        var pick = numbers.Count > 0 && r.Next(2) == 0 ? numbers[r.Next(numbers.Count)] : nodes[r.Next(nodes.Count)];
        string what;
        JsonNode? replacement;
        // 0 and 1 write a number, 2 a null, 3 a text and 4 a wrong kind; 5 to 7 leave the value
        // alone and change the structure around it.
        int op = r.Next(8);
        switch (op)
        {
            case 0 or 1:
                var raw = RawNumbers[r.Next(RawNumbers.Length)];
                // Parsing keeps the digits as written, so 1e400 reaches the file even though no
                // double can hold it.
                replacement = JsonNode.Parse(raw);
                what = $"number {raw}";
                break;
            case 2:
                replacement = null;
                what = "null";
                break;
            case 3:
                var s = Strings[r.Next(Strings.Length)];
                replacement = JsonValue.Create(s);
                what = $"text \"{s}\"";
                break;
            case 4:
                replacement = r.Next(3) switch { 0 => new JsonArray(), 1 => new JsonObject(), _ => JsonValue.Create(true) };
                what = $"wrong kind {replacement!.ToJsonString()}";
                break;
            default:
                return Structural(root, pick, r);
        }
        // Edits the tree in place, so it must come before root is turned back into text.
        Replace(pick.Parent, pick.Node, replacement);
        return (root.ToJsonString(), $"{pick.Path} := {what}");
    }

    /// <summary>
    /// Changes the tree around the picked node: an object's entry is removed or renamed, while a
    /// list loses, doubles, empties or repeats its items.
    /// </summary>
    static (string? Text, string Mutation) Structural(JsonNode root, (JsonNode? Node, JsonNode Parent, string Path) pick, Random r)
    {
        switch (pick.Parent)
        {
            case JsonObject o:
                var key = o.First(p => ReferenceEquals(p.Value, pick.Node)).Key;
                if (r.Next(2) == 0)
                {
                    o.Remove(key);
                    return (root.ToJsonString(), $"{pick.Path} removed");
                }
                var value = o[key];
                // A JsonNode can have only one parent, so the value must be detached before it is
                // added under the new name. For example, "mass" becomes "massx", which leaves one
                // key missing and one unknown.
                o.Remove(key);
                o[key + "x"] = value;
                return (root.ToJsonString(), $"{pick.Path} renamed");
            case JsonArray a:
                int i = a.IndexOf(pick.Node);
                switch (r.Next(4))
                {
                    case 0: a.RemoveAt(i); return (root.ToJsonString(), $"{pick.Path} removed");
                    // The clone is needed because the original already belongs to this list. A
                    // null item stays null.
                    case 1: a.Insert(i, pick.Node?.DeepClone()); return (root.ToJsonString(), $"{pick.Path} doubled");
                    case 2: a.Clear(); return (root.ToJsonString(), $"{pick.Path} list emptied");
                    default:
                        // The copies go at the end, so a list of 3 grows to 203.
                        for (int k = 0; k < 200; k++) a.Add(pick.Node?.DeepClone());
                        return (root.ToJsonString(), $"{pick.Path} repeated 200 times");
                }
        }
        return (root.ToJsonString(), "unchanged");
    }

    /// <summary>
    /// Works on characters and ignores structure, so the result need not parse. A null text asks
    /// the caller to delete the file.
    /// </summary>
    static (string? Text, string Mutation) MutateBytes(string text, Random r)
    {
        switch (r.Next(5))
        {
            // The range includes both ends: a cut at 0 leaves nothing, and a cut at the full
            // length leaves the text whole.
            case 0: int cut = r.Next(text.Length + 1); return (text[..cut], $"cut at {cut}");
            case 1: return (null, "deleted");
            case 2: return ("", "emptied");
            case 3:
                // An empty text has no character to change, so one is supplied.
                if (text.Length == 0) return ("\u0001", "one control character");
                int at = r.Next(text.Length);
                var sb = new StringBuilder(text);
                // Gives codes 1 to 127. The draw can match the old character and leave the text as
                // it was.
                sb[at] = (char)r.Next(1, 128);
                return (sb.ToString(), $"character {at} changed");
            default:
                // In a JSON file the 64 nines land after the closing bracket, which tests that
                // trailing content is noticed.
                return (text + new string('9', 64), "digits appended");
        }
    }

    /// <summary>
    /// Lists nodes depth first with the parent needed to replace them and a path such as
    /// $.items[2].x for the report. Null values are listed but not entered. The root is not listed,
    /// since it has no parent to change it through.
    /// </summary>
    static void Collect(JsonNode node, string path, List<(JsonNode?, JsonNode, string)> into)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    into.Add((v, o, $"{path}.{k}"));
                    if (v is not null) Collect(v, $"{path}.{k}", into);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    into.Add((a[i], a, $"{path}[{i}]"));
                    if (a[i] is { } child) Collect(child, $"{path}[{i}]", into);
                }
                break;
        }
    }

    /// <summary>
    /// Finds the old node by reference, so another node with an equal value is not taken for it. A
    /// null replacement is written as JSON null.
    /// </summary>
    static void Replace(JsonNode parent, JsonNode? old, JsonNode? with)
    {
        switch (parent)
        {
            case JsonObject o: o[o.First(p => ReferenceEquals(p.Value, old)).Key] = with; break;
            case JsonArray a: a[a.IndexOf(old)] = with; break;
        }
    }

    /// <summary>
    /// Copies subfolders by calling itself. File.Copy without an overwrite flag throws if the
    /// target exists, so the destination must be new, as the constructor's scratch subfolder is.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// The damaged copies live in this folder, so dispose only after the last case.
    /// </summary>
    public void Dispose() => scratch.Dispose();
}
