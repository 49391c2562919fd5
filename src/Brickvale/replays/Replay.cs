/*
 * Holds a run in memory and turns it into a JSON file and back. ToUtf8 writes plain fields and
 * packs the frames through EncodeFrames; Load reads the text and hands it to Parse, which checks
 * the fields and unpacks the frames through DecodeFrames. The two directions must stay in step,
 * since the names, ranges and byte order written by one are what the other expects. The checks
 * report a problem as ReplayFormatException, while a ghost that cannot be decoded is dropped.
 * Beats ranks two runs without looking at their level or content.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Brickvale.Platform;
using Brickvale.Platform.Fade;

namespace Brickvale.Replays;

/// <summary>
/// One recorded run of a level: where it started, the frames of input up to the win, the result it reached and the
/// content hash of the level it was played on. A replay file is outside input: it names a level by number only and
/// is checked field by field before use.
/// </summary>
public sealed record Replay
{
    /// <summary>
    /// Parse accepts this number alone: raising it turns away files already written, and changing
    /// the layout without raising it lets old files be misread.
    /// </summary>
    public const int FormatVersion = 1;
    // A run of an hour at 240 frames per second; more is not a run this game records.
    public const int MaxFrames = 240 * 3600;

    public int Level { get; init; }
    /// <summary>
    /// Parse wants 64 lowercase hex digits, the form LevelContentHash.Of gives, so a run saved with
    /// the empty default would not load again.
    /// </summary>
    public string ContentHash { get; init; } = "";
    public ReplayStart Start { get; init; } = new();
    /// <summary>The control bindings in force, as a bindings file writes them: the keys mean the same actions again.</summary>
    public string Bindings { get; init; } = "";
    public float Seconds { get; init; }
    public int Helmets { get; init; }
    public IReadOnlyList<ReplayFrame> Frames { get; init; } = [];
    /// <summary>The vehicles' pictures through the run, for the ghost; null when absent or unreadable (the run still replays).</summary>
    public GhostTrack? Ghost { get; init; }

    /// <summary>More helmets, then less time, beats.</summary>
    public bool Beats(Replay other) => Helmets != other.Helmets ? Helmets > other.Helmets : Seconds < other.Seconds;

    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"level {Level}: won in {Seconds:0.00} s, {Helmets} helmet{(Helmets == 1 ? "" : "s")}, {Frames.Count} frames");

    public string ToJson() => System.Text.Encoding.UTF8.GetString(ToUtf8());

    /// <summary>The file's bytes: what <see cref="ToJson"/> gives, without a text copy of a long run in between.</summary>
    public byte[] ToUtf8()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("$comment", "A recorded run of a Brickvale level: its input frame by frame.");
            w.WriteNumber("format", FormatVersion);
            w.WriteNumber("level", Level);
            w.WriteString("content", ContentHash);
            w.WriteStartObject("result");
            w.WriteNumber("seconds", Seconds);
            w.WriteNumber("helmets", Helmets);
            // The packed frames carry no count of their own; DecodeFrames reads as many as this
            // says and refuses a shortfall as well as a surplus.
            w.WriteNumber("frames", Frames.Count);
            w.WriteEndObject();
            var s = Start;
            w.WriteStartObject("start");
            w.WriteNumber("unscaledTime", s.UnscaledTime);
            w.WriteNumber("scaledTime", s.ScaledTime);
            w.WriteNumber("fixedTime", s.FixedTime);
            w.WriteNumber("timeScale", s.TimeScale);
            w.WriteNumber("frameCount", s.FrameCount);
            w.WriteNumber("fixedStepCount", s.FixedStepCount);
            w.WriteNumber("accumulator", s.Accumulator);
            // Stored by name and parsed by name, so renaming a phase makes earlier files fail.
            w.WriteString("fade", s.FadePhase.ToString());
            w.WriteNumber("fadeAlpha", s.FadeAlpha);
            w.WriteStartArray("fadeColor");
            foreach (var c in new[] { s.FadeColor.r, s.FadeColor.g, s.FadeColor.b, s.FadeColor.a }) w.WriteNumberValue(c);
            w.WriteEndArray();
            w.WriteNumber("fadeRate", s.FadeRate);
            w.WriteBoolean("fadeSkipFirst", s.FadeSkipFirst);
            w.WriteBoolean("autoVehicle", s.AutoVehicle);
            w.WriteNumber("zoom", s.Zoom);
            w.WriteNumber("currentWorld", s.CurrentWorld);
            w.WriteEndObject();
            w.WritePropertyName("bindings");
            // Bindings is JSON already and goes in as it stands; written as a string it would
            // arrive as text, which Parse refuses. Text that is not valid JSON makes the writer
            // throw. Empty text becomes null, and Parse turns null back into empty text.
            if (Bindings.Length > 0) w.WriteRawValue(Bindings);
            else w.WriteNullValue();
            // Base64 written straight from the bytes: no text copy, and without the escapes a string of it would get.
            w.WriteBase64String("frames", EncodeFrames(Frames));
            if (Ghost is { } g)
            {
                w.WriteStartObject("ghost");
                // The poses are bare floats, so GhostTrack.Decode needs both counts to know where
                // the times end and how the rest divides.
                w.WriteNumber("frames", g.Count);
                w.WriteNumber("sprites", g.Sprites);
                w.WriteBase64String("poses", g.Encode());
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // The writer's block has ended by now, which flushed its buffer into ms; read inside the
        // block, the end of the document could be missing.
        return ms.ToArray();
    }

    public static Replay Load(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be opened is reported by the same exception as a malformed one,
            // so a caller such as BestRuns.Best handles both in one catch.
            throw new ReplayFormatException(file, $"cannot be read ({ex.Message})");
        }
        return Parse(text, file);
    }

    /// <summary>
    /// The local helpers each fetch one field and throw with its path, such as "start.zoom", so the
    /// code after a call can rely on the kind and range it asked for. The Replay is built last,
    /// when the required fields have passed.
    /// </summary>
    public static Replay Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException ex) { throw new ReplayFormatException(file, $"not valid JSON ({ex.Message})"); }
        using (doc)
        {
            var r = doc.RootElement;
            ReplayFormatException Fail(string problem) => new(file, problem);
            if (r.ValueKind != JsonValueKind.Object) throw Fail("expected an object");
            JsonElement Get(JsonElement e, string name, string at) =>
                e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw Fail($"{at}{name} is missing");
            double Num(JsonElement e, string name, string at)
            {
                var v = Get(e, name, at);
                // A number such as 1e999 is valid JSON but reads as infinity, which the finite
                // check turns away.
                return v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble()) ? v.GetDouble() : throw Fail($"{at}{name}: expected a number, got {v.GetRawText()}");
            }
            long Whole(JsonElement e, string name, string at, long min, long max)
            {
                var v = Get(e, name, at);
                // Both bounds are inclusive, and a fraction such as 1.5 fails TryGetInt64. The
                // callers that cast to int pass a max that fits, so the cast loses nothing.
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var i) && i >= min && i <= max ? i
                    : throw Fail($"{at}{name}: expected a whole number from {min} to {max}, got {v.GetRawText()}");
            }
            bool Bool(JsonElement e, string name, string at)
            {
                var v = Get(e, name, at);
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Fail($"{at}{name}: expected true or false");
            }

            // Checked before the other fields, so that a file of another format is reported as
            // that and not as one with missing fields.
            if (Whole(r, "format", "", 1, int.MaxValue) != FormatVersion) throw Fail($"format {Get(r, "format", "").GetRawText()} is not one this game reads (it reads {FormatVersion})");
            int level = (int)Whole(r, "level", "", 1, 9999);
            var content = Get(r, "content", "");
            // Only the form is checked here. Whether the hash matches the installed level is for
            // the user of the replay to compare, as the ghost system does; that comparison is
            // case-sensitive, hence lowercase only.
            if (content.ValueKind != JsonValueKind.String || content.GetString() is not { Length: 64 } hash || !hash.All(char.IsAsciiHexDigitLower))
                throw Fail("content: expected the level's content hash (64 hex digits)");
            var res = Get(r, "result", "");
            float seconds = (float)Num(res, "seconds", "result.");
            if (seconds < 0) throw Fail("result.seconds: must not be negative");
            int helmets = (int)Whole(res, "helmets", "result.", 0, 3);
            int frameCount = (int)Whole(res, "frames", "result.", 1, MaxFrames);

            var s = Get(r, "start", "");
            var phaseText = Get(s, "fade", "start.");
            // TryParse also takes digits, so "77" would parse to a phase that does not exist;
            // IsDefined stops it. Out is a real phase but not one a run may start in.
            if (phaseText.ValueKind != JsonValueKind.String || !Enum.TryParse<SceneFade.Phase>(phaseText.GetString(), false, out var phase) || !Enum.IsDefined(phase) || phase == SceneFade.Phase.Out)
                throw Fail("start.fade: expected \"Idle\" or \"In\"");
            var colorEl = Get(s, "fadeColor", "start.");
            if (colorEl.ValueKind != JsonValueKind.Array || colorEl.GetArrayLength() != 4 || colorEl.EnumerateArray().Any(c => c.ValueKind != JsonValueKind.Number))
                throw Fail("start.fadeColor: expected four numbers");
            // Colour parts out of range are clamped, not refused: 1.2 becomes 1.
            var col = colorEl.EnumerateArray().Select(c => Math.Clamp(c.GetSingle(), 0, 1)).ToArray();
            float timeScale = (float)Num(s, "timeScale", "start.");
            if (timeScale is < 0 or > 100) throw Fail("start.timeScale: must be from 0 to 100");
            double accumulator = Num(s, "accumulator", "start.");
            if (accumulator is < 0 or > 1) throw Fail("start.accumulator: must be from 0 to 1");
            float zoom = (float)Num(s, "zoom", "start.");
            if (zoom is < 1 or > 1000) throw Fail("start.zoom: must be from 1 to 1000");
            // The two counters stop at half the range of a long, which leaves room to count on
            // from them without overflow.
            var start = new ReplayStart
            {
                UnscaledTime = Num(s, "unscaledTime", "start."), ScaledTime = Num(s, "scaledTime", "start."), FixedTime = Num(s, "fixedTime", "start."),
                TimeScale = timeScale, FrameCount = Whole(s, "frameCount", "start.", 0, long.MaxValue / 2),
                FixedStepCount = Whole(s, "fixedStepCount", "start.", 0, long.MaxValue / 2), Accumulator = accumulator,
                FadePhase = phase, FadeAlpha = Math.Clamp((float)Num(s, "fadeAlpha", "start."), 0, 1), FadeColor = new Color(col[0], col[1], col[2], col[3]),
                FadeRate = (float)Num(s, "fadeRate", "start."), FadeSkipFirst = Bool(s, "fadeSkipFirst", "start."),
                AutoVehicle = Bool(s, "autoVehicle", "start."), Zoom = zoom, CurrentWorld = (int)Whole(s, "currentWorld", "start.", 0, 99),
            };
            if (start.UnscaledTime < 0 || start.ScaledTime < 0 || start.FixedTime < 0) throw Fail("start: the clocks must not be negative");

            var bindings = Get(r, "bindings", "");
            // Only the kind is checked here; what the object holds passes on as raw text.
            if (bindings.ValueKind is not (JsonValueKind.Object or JsonValueKind.Null)) throw Fail("bindings: expected a bindings object or null");

            var framesEl = Get(r, "frames", "");
            byte[] packed;
            // A value that is not a string throws FormatException on purpose, to end in the same
            // message as bad base64.
            try { packed = Convert.FromBase64String(framesEl.ValueKind == JsonValueKind.String ? framesEl.GetString()! : throw new FormatException()); }
            catch (FormatException) { throw Fail("frames: expected the frames as base64 text"); }
            var frames = DecodeFrames(packed, frameCount, file);
            GhostTrack? ghost = null;
            if (r.TryGetProperty("ghost", out var g) && g.ValueKind == JsonValueKind.Object
                && g.TryGetProperty("frames", out var gf) && gf.TryGetInt32(out int ghostFrames)
                && g.TryGetProperty("sprites", out var gs) && gs.TryGetInt32(out int ghostSprites)
                && g.TryGetProperty("poses", out var gp) && gp.ValueKind == JsonValueKind.String)
            {
                // Bad base64 ends like damaged poses, with a null ghost: the pictures are an
                // extra, whereas the frames are the run itself and must decode.
                try { ghost = GhostTrack.Decode(Convert.FromBase64String(gp.GetString()!), ghostFrames, ghostSprites); }
                catch (FormatException) { ghost = null; }
            }
            // GetRawText and GetString make strings of their own, so the result stays usable after
            // the document is disposed.
            return new Replay
            {
                Ghost = ghost,
                Level = level, ContentHash = hash, Start = start, Seconds = seconds, Helmets = helmets, Frames = frames,
                Bindings = bindings.ValueKind == JsonValueKind.Object ? bindings.GetRawText() : "",
            };
        }
    }

    // Frames are packed: a frame whose controls match the last one's stores only its length. Then deflated.
    static byte[] EncodeFrames(IReadOnlyList<ReplayFrame> frames)
    {
        using var ms = new MemoryStream();
        // Buffered: the compressor is handed a buffer at a time, not a call per field.
        using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(new BufferedStream(z, 1 << 14)))
        {
            // A frame is its length (8 bytes) and a marker byte, 0 for unchanged controls or 1
            // with the controls after it. Unchanged frames thus take 9 bytes before deflating; a
            // full one with no keys or buttons and six axes takes 52, plus 2 per key and 1 per
            // button.
            ReplayFrame? last = null;
            foreach (var f in frames)
            {
                w.Write(f.Delta);
                // With no frame before it the first is written in full, which DecodeFrames insists
                // on.
                bool same = last is not null && f.SameControls(last);
                w.Write(same ? (byte)0 : (byte)1);
                last = f;
                if (same) continue;
                // Sizes must fit 16 bits and be at least 1: 0 is stored as 1, and 70000 as 65535.
                w.Write((ushort)Math.Clamp(f.ScreenWidth, 1, ushort.MaxValue));
                w.Write((ushort)Math.Clamp(f.ScreenHeight, 1, ushort.MaxValue));
                // Focused with the left button down gives 1 + 4 = 5. DecodeFrames tests the same
                // bits, so the two lists must change together.
                int flags = (f.Focused ? 1 : 0) | (f.Paused ? 2 : 0) | (f.MouseLeft ? 4 : 0) | (f.MouseRight ? 8 : 0) | (f.MouseMiddle ? 16 : 0) | (f.GamepadAvailable ? 32 : 0);
                w.Write((byte)flags);
                w.Write(f.Mouse.X); w.Write(f.Mouse.Y); w.Write(f.Wheel);
                // The count is one byte, so keys past 255 are dropped; the Take below has the same
                // limit, or the reader would lose its place in the stream.
                w.Write((byte)Math.Min(f.Keys.Length, 255));
                foreach (var k in f.Keys.Take(255)) w.Write((ushort)k);
                w.Write((byte)Math.Min(f.Pad.Length, 255));
                foreach (var b in f.Pad.Take(255)) w.Write((byte)b);
                // Written without a count: DecodeFrames reads exactly six, so a frame must hold
                // six axes.
                foreach (var a in f.Axes) w.Write(a);
            }
        }
        // Only when both using blocks have ended is the buffer flushed and the deflate stream
        // finished; taken earlier, the bytes would be cut short.
        return ms.ToArray();
    }

    static List<ReplayFrame> DecodeFrames(byte[] packed, int count, string file)
    {
        // Room for at most 65536 frames is reserved up front, so a large count in a short file
        // costs little; the list grows as frames are really read.
        var frames = new List<ReplayFrame>(Math.Min(count, 1 << 16));
        try
        {
            using var z = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            using var r = new BinaryReader(new BufferedStream(z, 1 << 14));
            ReplayFrame? last = null;
            for (int i = 0; i < count; i++)
            {
                double delta = r.ReadDouble();
                // Put as a negated range so that NaN, which fails both comparisons, is refused
                // too. Messages count frames from 1.
                if (!(delta > 0 && delta <= 10)) throw new ReplayFormatException(file, $"frames: frame {i + 1} lasts {delta} s; a frame lasts more than 0 and at most 10 s");
                byte changed = r.ReadByte();
                if (changed == 0)
                {
                    if (last is null) throw new ReplayFormatException(file, "frames: the first frame has no controls");
                    // The copy differs in Delta alone and shares the Keys, Pad and Axes arrays
                    // with the frame before, so changing one in place would change the whole
                    // stretch.
                    last = last with { Delta = delta };
                    frames.Add(last);
                    continue;
                }
                if (changed != 1) throw new ReplayFormatException(file, $"frames: frame {i + 1} is damaged");
                int width = r.ReadUInt16(), height = r.ReadUInt16();
                int flags = r.ReadByte();
                var mouse = new Vector2(r.ReadSingle(), r.ReadSingle());
                float wheel = r.ReadSingle();
                var keys = new Key[r.ReadByte()];
                for (int k = 0; k < keys.Length; k++)
                {
                    keys[k] = (Key)r.ReadUInt16();
                    // A cast to an enum accepts any number, so the value is looked up. Files store
                    // the numeric value: renumbering Key would change what old runs press.
                    if (!Enum.IsDefined(keys[k]) || keys[k] == Key.None) throw new ReplayFormatException(file, $"frames: frame {i + 1} holds an unknown key");
                }
                var pad = new GamepadButton[r.ReadByte()];
                for (int b = 0; b < pad.Length; b++)
                {
                    pad[b] = (GamepadButton)r.ReadByte();
                    if (!Enum.IsDefined(pad[b]) || pad[b] == GamepadButton.None) throw new ReplayFormatException(file, $"frames: frame {i + 1} holds an unknown gamepad button");
                }
                var axes = new float[6];
                // An infinite axis is clamped to 1 or -1, but NaN passes through Clamp and is
                // caught by the check below.
                for (int a = 0; a < axes.Length; a++) axes[a] = Math.Clamp(r.ReadSingle(), -1, 1);
                if (!float.IsFinite(mouse.X) || !float.IsFinite(mouse.Y) || !float.IsFinite(wheel) || axes.Any(float.IsNaN))
                    throw new ReplayFormatException(file, $"frames: frame {i + 1} has a position that is not a number");
                last = new ReplayFrame
                {
                    Delta = delta, ScreenWidth = width, ScreenHeight = height, Focused = (flags & 1) != 0, Paused = (flags & 2) != 0,
                    MouseLeft = (flags & 4) != 0, MouseRight = (flags & 8) != 0, MouseMiddle = (flags & 16) != 0, GamepadAvailable = (flags & 32) != 0,
                    Mouse = mouse, Wheel = wheel, Keys = keys, Pad = pad, Axes = axes,
                };
                frames.Add(last);
            }
            // ReadByte gives -1 at the end of the stream; anything else is data beyond the stated
            // count.
            if (r.BaseStream.ReadByte() >= 0) throw new ReplayFormatException(file, $"frames: more data than the {count} frames the result names");
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException)
        {
            // Running out of data, or data the decompressor rejects, can show at any read above,
            // so both are turned into the format error here.
            throw new ReplayFormatException(file, $"frames: fewer frames than the {count} the result names, or damaged data");
        }
        return frames;
    }
}
