using System.Numerics;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.UI;

/// <summary>
/// Messages the player must read that belong to no scene, such as saved progress that could not be read or kept:
/// a strip along the top of the window over everything else, for <see cref="ShowSeconds"/> each. A notice names a
/// locale term; "{[FILE]}" in its text is replaced by the file it is about. The same notice is posted once per run.
/// </summary>
public sealed class PlayerNotices
{
    public const float ShowSeconds = 20;

    readonly Game game;
    readonly List<Notice> shown = new();
    readonly HashSet<string> posted = new(StringComparer.Ordinal);

    public sealed record Notice(string Term, string File)
    {
        /// <summary>When it was first drawn; its time on screen counts from there.</summary>
        public double? ShownFrom { get; set; }
    }

    PlayerNotices(Game game) => this.game = game;

    public static PlayerNotices Of(Game game) => game.Service(static g => new PlayerNotices(g));

    /// <summary>Every notice posted in this run, oldest first.</summary>
    public IReadOnlyList<Notice> All => shown;

    /// <summary>Posts a notice; false when the same one was posted before in this run.</summary>
    public bool Post(string term, string file)
    {
        if (!posted.Add(term + "\n" + file)) return false;
        shown.Add(new Notice(term, file));
        return true;
    }

    /// <summary>The notice's text in the current language, with its file filled in.</summary>
    public string TextOf(Notice n) =>
        LocalisationTable.Of(game).GetTranslation(n.Term, fixRightToLeft: false).Replace("{[FILE]}", n.File, StringComparison.Ordinal);

    /// <summary>Draws the notices still showing; the first frame after a post starts its time, so a slow start loses none of it.</summary>
    public static void Draw(Game game, IRenderer renderer)
    {
        if (game.TryService<PlayerNotices>() is not { } notices || notices.shown.Count == 0) return;
        double now = game.Time.UnscaledTime;
        float w = renderer.Width, h = renderer.Height;
        float size = MathF.Max(14, h / 34f), pad = size * 0.6f, y = h;
        var table = LocalisationTable.Of(game);
        for (int i = 0; i < notices.shown.Count; i++)
        {
            var n = notices.shown[i];
            n.ShownFrom ??= now;
            if (now - n.ShownFrom > ShowSeconds) continue;
            var text = notices.TextOf(n);
            var lines = Wrap(renderer, text, size, w - 2 * pad);
            if (table.IsRightToLeft) lines = lines.Select(l => RtlText.Fix(l)).ToList();
            float boxH = lines.Count * size * 1.3f + pad;
            Span<Vector2> quad = [new(0, y - boxH), new(w, y - boxH), new(w, y), new(0, y - boxH), new(w, y), new(0, y)];
            renderer.DrawTriangles(quad, [new Color(0.12f, 0.05f, 0.02f, 0.92f)]);
            float ly = y - pad / 2 - size;
            foreach (var line in lines)
            {
                renderer.DrawText(Font.Default, size, line, new Vector2(w / 2, ly), new Color(1f, 0.9f, 0.6f), TextAlign.Center);
                ly -= size * 1.3f;
            }
            y -= boxH;
        }
    }

    static List<string> Wrap(IRenderer renderer, string text, float size, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && renderer.MeasureText(Font.Default, size, next).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = next;
            }
            lines.Add(line);
        }
        return lines;
    }
}
