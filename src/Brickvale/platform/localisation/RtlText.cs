using System.Text;

namespace Brickvale.Platform.Localisation;

/// <summary>
/// Prepares right-to-left text for a renderer that only draws glyphs left to right: Arabic letters take the
/// presentation form their neighbours call for (isolated, final, initial, medial; lam-alef as one ligature),
/// then each line is put in display order, with runs of Latin letters and digits kept reading left to right.
/// </summary>
public static class RtlText
{
    // Isolated, final, initial, medial forms; 0 where a letter has no such form (it joins only to its right).
    static readonly Dictionary<char, (char iso, char fin, char ini, char med)> forms = Build();

    static Dictionary<char, (char, char, char, char)> Build()
    {
        var d = new Dictionary<char, (char, char, char, char)>();
        void Right(char c, int first) => d[c] = ((char)first, (char)(first + 1), '\0', '\0');
        void Dual(char c, int first) => d[c] = ((char)first, (char)(first + 1), (char)(first + 2), (char)(first + 3));
        d['\u0621'] = ('\uFE80', '\0', '\0', '\0');
        Right('\u0622', 0xFE81); Right('\u0623', 0xFE83); Right('\u0624', 0xFE85); Right('\u0625', 0xFE87);
        Dual('\u0626', 0xFE89); Right('\u0627', 0xFE8D); Dual('\u0628', 0xFE8F); Right('\u0629', 0xFE93);
        Dual('\u062A', 0xFE95); Dual('\u062B', 0xFE99); Dual('\u062C', 0xFE9D); Dual('\u062D', 0xFEA1);
        Dual('\u062E', 0xFEA5); Right('\u062F', 0xFEA9); Right('\u0630', 0xFEAB); Right('\u0631', 0xFEAD);
        Right('\u0632', 0xFEAF); Dual('\u0633', 0xFEB1); Dual('\u0634', 0xFEB5); Dual('\u0635', 0xFEB9);
        Dual('\u0636', 0xFEBD); Dual('\u0637', 0xFEC1); Dual('\u0638', 0xFEC5); Dual('\u0639', 0xFEC9);
        Dual('\u063A', 0xFECD); Dual('\u0641', 0xFED1); Dual('\u0642', 0xFED5); Dual('\u0643', 0xFED9);
        Dual('\u0644', 0xFEDD); Dual('\u0645', 0xFEE1); Dual('\u0646', 0xFEE5); Dual('\u0647', 0xFEE9);
        Right('\u0648', 0xFEED); Right('\u0649', 0xFEEF); Dual('\u064A', 0xFEF1);
        d['\u0640'] = ('\u0640', '\u0640', '\u0640', '\u0640');
        return d;
    }

    // Lam followed by one of these alefs becomes one ligature: isolated and final forms.
    static readonly Dictionary<char, (char iso, char fin)> lamAlef = new()
    {
        ['\u0622'] = ('\uFEF5', '\uFEF6'), ['\u0623'] = ('\uFEF7', '\uFEF8'),
        ['\u0625'] = ('\uFEF9', '\uFEFA'), ['\u0627'] = ('\uFEFB', '\uFEFC'),
    };

    const char Shadda = '\u0651';

    static bool IsTransparent(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';
    static bool JoinsForward(char c) => forms.TryGetValue(c, out var f) && f.ini != '\0';
    static bool IsArabicLetter(char c) => forms.ContainsKey(c);

    /// <summary>Whether the text has any right-to-left letters (Arabic or Hebrew, in logical or presentation form).</summary>
    public static bool HasRtl(string text) => text.Any(IsRtlChar);

    static bool IsRtlChar(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    /// <summary>Shaped and in display order; text without right-to-left letters comes back unchanged.</summary>
    public static string Fix(string text)
    {
        if (string.IsNullOrEmpty(text) || !HasRtl(text)) return text;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = Reorder(Shape(lines[i]));
        return string.Join('\n', lines);
    }

    /// <summary>Replaces Arabic letters by their joined presentation forms, still in logical order.</summary>
    public static string Shape(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == Shadda)
            {
                // A combining mark drawn as a glyph of its own would break the join: between two joined letters
                // it becomes the joining form that carries the mark on a connecting stroke.
                int before = Neighbour(text, i, -1), after = Neighbour(text, i, +1);
                bool joined = before >= 0 && after >= 0 && JoinsForward(text[before]);
                sb.Append(joined ? '\uFE7D' : '\uFE7C');
                continue;
            }
            // The glyph renderer cannot stack the other vowel marks over a letter; drawn beside it they would
            // split the word, so they are left out (Arabic reads well without them).
            if (IsTransparent(c)) continue;
            if (!IsArabicLetter(c)) { sb.Append(c); continue; }
            int prev = Neighbour(text, i, -1), next = Neighbour(text, i, +1);
            bool joinPrev = prev >= 0 && JoinsForward(text[prev]);
            if (c == '\u0644' && next >= 0 && lamAlef.TryGetValue(text[next], out var lig))
            {
                sb.Append(joinPrev ? lig.fin : lig.iso);
                // Marks between lam and alef go with the ligature (a shadda as its isolated form); the alef is in it.
                for (int k = i + 1; k < next; k++) if (text[k] == Shadda) sb.Append('\uFE7C');
                i = next;
                continue;
            }
            var f = forms[c];
            bool joinNext = f.ini != '\0' && next >= 0 && IsArabicLetter(text[next]);
            char shaped = (joinPrev, joinNext) switch
            {
                (true, true) => f.med,
                (true, false) => f.fin,
                (false, true) => f.ini,
                _ => f.iso,
            };
            sb.Append(shaped == '\0' ? f.iso : shaped);
        }
        return sb.ToString();
    }

    static int Neighbour(string s, int i, int step)
    {
        for (int k = i + step; k >= 0 && k < s.Length; k += step)
            if (!IsTransparent(s[k])) return IsArabicLetter(s[k]) ? k : -1;
        return -1;
    }

    enum Dir { L, R, N }

    static Dir Of(char c) => IsRtlChar(c) ? Dir.R : char.IsLetterOrDigit(c) ? Dir.L : Dir.N;

    /// <summary>Display order for a right-to-left line: reversed, with left-to-right runs kept in their order.</summary>
    public static string Reorder(string line)
    {
        int n = line.Length;
        var dirs = new Dir[n];
        for (int i = 0; i < n; i++) dirs[i] = Of(line[i]);
        // Neutrals between two left-to-right characters read with them; all others follow the right-to-left line.
        for (int i = 0; i < n; i++)
        {
            if (dirs[i] != Dir.N) continue;
            int a = i - 1; while (a >= 0 && dirs[a] == Dir.N) a--;
            int b = i + 1; while (b < n && Of(line[b]) == Dir.N) b++;
            bool ltr = a >= 0 && b < n && dirs[a] == Dir.L && Of(line[b]) == Dir.L;
            dirs[i] = ltr ? Dir.L : Dir.R;
        }
        var sb = new StringBuilder(n);
        int j = n - 1;
        while (j >= 0)
        {
            if (dirs[j] == Dir.L)
            {
                int end = j;
                while (j >= 0 && dirs[j] == Dir.L) j--;
                sb.Append(line, j + 1, end - j);
            }
            else
            {
                sb.Append(Mirror(line[j]));
                j--;
            }
        }
        return sb.ToString();
    }

    static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<', '«' => '»', '»' => '«',
        _ => c,
    };
}
