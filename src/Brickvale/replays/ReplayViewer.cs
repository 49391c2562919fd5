using System.Globalization;
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;

namespace Brickvale.Replays;

/// <summary>
/// Watching a replay: play and pause, speeds from half to four times, seeking to any frame and restarting. The run is
/// re-simulated, so a seek backwards starts the level again and plays up to the frame without drawing; the controls
/// are the recorded ones, fed through the game's own input, so the HUD lights them as they were pressed.
/// </summary>
public sealed class ReplayViewer
{
    public static readonly float[] Speeds = [0.5f, 1, 2, 4];
    // Frames the level keeps running after the recording ends, so the win window is seen.
    const double AfterEndFrame = 1.0 / 60;

    readonly Game game;
    readonly Replay replay;
    readonly string saveRoot, file;
    readonly Action<Input> script;
    ReplaySession session = null!;
    double owed;
    int restarts;
    int speedIndex = 1;

    public ReplayViewer(Game game, Replay replay, string saveRoot, string file)
    {
        this.game = game;
        this.replay = replay;
        this.saveRoot = saveRoot;
        this.file = file;
        script = input => session.Poll(input);
        Restart();
    }

    /// <summary>The input script to install in the host: the recorded controls of the frame being played.</summary>
    public Action<Input> Script => script;
    public bool Paused { get; set; }
    public float Speed => Speeds[speedIndex];
    public int Frame => session.FramesPlayed;
    public int FrameCount => replay.Frames.Count;
    public bool AtEnd => session.AtEnd;
    public Replay Replay => replay;

    public void TogglePause() => Paused = !Paused;
    public void Faster() => speedIndex = Math.Min(Speeds.Length - 1, speedIndex + 1);
    public void Slower() => speedIndex = Math.Max(0, speedIndex - 1);

    /// <summary>From the first frame again, as the level was loaded when the run was recorded.</summary>
    public void Restart()
    {
        // Each start is a fresh player's save of its own, so the last showing's win does not shape this one.
        session = ReplaySession.Begin(game, replay, Path.Combine(saveRoot, (restarts++).ToString(CultureInfo.InvariantCulture)), file);
        owed = 0;
    }

    /// <summary>Plays on to <paramref name="frame"/> (0 to the frame count) at once, starting again when it lies behind.</summary>
    public void Seek(int frame)
    {
        frame = Math.Clamp(frame, 0, FrameCount);
        if (frame < Frame) Restart();
        var draw = game.Draw;
        game.Draw = null;
        try
        {
            while (Frame < frame) game.Frame(session.NextDelta());
        }
        finally { game.Draw = draw; }
        owed = 0;
    }

    /// <summary>
    /// Runs as many recorded frames as <paramref name="realSeconds"/> of watching at the chosen speed covers; returns
    /// how many ran. Each runs with its recorded length, so the simulation is the one recorded.
    /// </summary>
    public int Advance(double realSeconds)
    {
        if (Paused) return 0;
        owed += realSeconds * Speed;
        int ran = 0;
        while (ran < 8)
        {
            double next = AtEnd ? AfterEndFrame : session.NextDelta();
            if (owed + 1e-9 < next) break;
            owed -= next;
            game.Frame(next);
            ran++;
        }
        // A slow machine drops the time it could not catch up on rather than falling ever further behind.
        if (ran == 8) owed = 0;
        return ran;
    }

    /// <summary>The line under the picture: where the showing is and how to drive it.</summary>
    public string Status()
    {
        double at = 0, total = 0;
        for (int i = 0; i < replay.Frames.Count; i++)
        {
            total += replay.Frames[i].Delta;
            if (i < Frame) at += replay.Frames[i].Delta;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"Replay of level {replay.Level}  {(Paused ? "paused" : "playing")}  {Speed:0.#}x  {at:0.0} / {total:0.0} s");
    }

    public const float BarHeight = 34;
    static readonly Color Panel = new(0, 0, 0, 0.6f), Track = new(1, 1, 1, 0.25f), Fill = new(1f, 0.78f, 0.2f, 1);

    /// <summary>The strip along the bottom of the window: the status line and the progress bar a click seeks on.</summary>
    public void Draw(IRenderer r)
    {
        float w = r.Width;
        Quad(r, 0, 0, w, BarHeight, Panel);
        var bar = ProgressBar(w);
        Quad(r, bar.X, bar.Y, bar.Width, bar.Height, Track);
        float done = FrameCount == 0 ? 0 : (float)Frame / FrameCount;
        Quad(r, bar.X, bar.Y, bar.Width * done, bar.Height, Fill);
        string keys = "Space play/pause   Up/Down speed   Left/Right seek   R restart   Esc quit";
        r.DrawText(Font.Default, 15, Status(), new Vector2(10, 9), Color.White, TextAlign.Left);
        var size = r.MeasureText(Font.Default, 13, keys);
        if (w > 900) r.DrawText(Font.Default, 13, keys, new Vector2(w - size.X - 10, 10), new Color(1, 1, 1, 0.8f), TextAlign.Left);
    }

    /// <summary>Where the progress bar lies, in screen pixels from the bottom left.</summary>
    public static RectangleF ProgressBar(float screenWidth) => new(0, BarHeight - 5, screenWidth, 5);

    /// <summary>The frame a click at <paramref name="x"/> on the progress bar points at.</summary>
    public int FrameAt(float x, float screenWidth) => (int)Math.Round(Math.Clamp(x / Math.Max(1, screenWidth), 0, 1) * FrameCount);

    /// <summary>Frames that make up about <paramref name="seconds"/> of the run from the current frame, forward or back.</summary>
    public int FramesFor(double seconds)
    {
        int step = Math.Sign(seconds), i = Frame;
        double left = Math.Abs(seconds);
        while (left > 0 && i + step >= 0 && i + step <= FrameCount)
        {
            left -= replay.Frames[Math.Clamp(step > 0 ? i : i - 1, 0, FrameCount - 1)].Delta;
            i += step;
        }
        return i;
    }

    static void Quad(IRenderer r, float x, float y, float w, float h, Color c)
    {
        ReadOnlySpan<Vector2> q = [new(x, y), new(x + w, y), new(x + w, y + h), new(x, y), new(x + w, y + h), new(x, y + h)];
        r.DrawTriangles(q, [c]);
    }
}
