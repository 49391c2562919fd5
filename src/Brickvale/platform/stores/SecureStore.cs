using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brickvale.Platform.Stores;

/// <summary>
/// Integer arrays kept in the preference store as the text "v|v|...|" under their key, with an HMAC-SHA256
/// of that text under the key plus <see cref="DigestSuffix"/>. The digest tells whether the text was changed
/// outside the game; reading never compares it, only <see cref="VerifyIntArray"/> does.
/// </summary>
public sealed class SecureStore
{
    public const string DigestSuffix = ".hmac";

    readonly PreferenceStore prefs;
    readonly Func<IReadOnlyList<string>> defaultKeys;
    readonly Log? log;
    byte[][]? keys;
    readonly HashSet<string> warnedTexts = new(StringComparer.Ordinal);

    /// <param name="defaultKeys">The keys used until <see cref="SetKeys"/> hands over others; asked once, when first needed.</param>
    public SecureStore(PreferenceStore prefs, Func<IReadOnlyList<string>> defaultKeys, Log? log = null)
    {
        this.prefs = prefs;
        this.defaultKeys = defaultKeys;
        this.log = log;
    }

    public PreferenceStore Prefs => prefs;

    /// <summary>
    /// Set when the key that signed the stored arrays is missing (<see cref="SecureKeySetting.KeyState.Lost"/>):
    /// nothing can tell a changed array from a genuine one then, and dropping every result would lose the
    /// player's progress without a word, so updates go on and are signed with the stand-in key.
    /// </summary>
    public bool SigningKeyLost { get; set; }

    /// <summary>True when some array in the store carries a digest.</summary>
    public bool HoldsSignedArrays() => prefs.Keys.Any(k => k.EndsWith(DigestSuffix, StringComparison.Ordinal) && prefs.HasKey(k[..^DigestSuffix.Length]));

    /// <summary>True when every signed array in the store verifies with one of <paramref name="keyList"/>.</summary>
    public bool AllVerifyWith(IEnumerable<string> keyList)
    {
        var bytes = keyList.Select(k => Encoding.UTF8.GetBytes(k)).ToArray();
        foreach (var k in prefs.Keys.ToList())
            if (k.EndsWith(DigestSuffix, StringComparison.Ordinal) && prefs.HasKey(k[..^DigestSuffix.Length]) && !Verify(k[..^DigestSuffix.Length], bytes))
                return false;
        return true;
    }

    /// <summary>Replaces the key list; the first key signs from now on. An empty list is refused.</summary>
    public void SetKeys(IEnumerable<string> list)
    {
        var given = list.Where(k => !string.IsNullOrEmpty(k)).Select(k => Encoding.UTF8.GetBytes(k)).ToArray();
        if (given.Length == 0)
        {
            log?.Warning("SecureStore: an empty key list was handed over; the current keys stay.");
            return;
        }
        keys = given;
    }

    byte[][] Keys => keys ??= defaultKeys().Select(k => Encoding.UTF8.GetBytes(k)).ToArray();

    /// <summary>The stored array; length 0 when absent. A piece that is not a decimal integer reads as 0.</summary>
    public int[] GetIntArray(string key)
    {
        if (!prefs.HasKey(key)) return [];
        var text = prefs.GetString(key);
        var pieces = text.Split('|');
        int n = pieces.Length > 0 && pieces[^1].Length == 0 ? pieces.Length - 1 : pieces.Length;
        var result = new int[n];
        bool bad = false;
        for (int i = 0; i < n; i++)
            if (!int.TryParse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result[i])) bad = true;
        // Once per damaged text: the arrays are read on every map button.
        if (bad && warnedTexts.Add(key + "\n" + text)) log?.Warning($"SecureStore: \"{key}\" holds pieces that are not whole numbers; they read as 0.");
        return result;
    }

    public void SetIntArray(string key, IReadOnlyList<int> values)
    {
        var text = Format(values);
        // One write for both: a text saved without its digest would fail verification for good.
        prefs.SetStrings((key, text), (key + DigestSuffix, Digest(Keys[0], text)));
    }

    /// <summary>Two arrays and their digests in one write: a level's result is its state and its helmets together.</summary>
    public void SetIntArrays(string key, IReadOnlyList<int> values, string otherKey, IReadOnlyList<int> otherValues)
    {
        string text = Format(values), other = Format(otherValues);
        prefs.SetStrings((key, text), (key + DigestSuffix, Digest(Keys[0], text)),
            (otherKey, other), (otherKey + DigestSuffix, Digest(Keys[0], other)));
    }

    /// <summary>True when the stored digest matches the stored text under any configured key.</summary>
    public bool VerifyIntArray(string key) => Verify(key, Keys);

    bool Verify(string key, byte[][] keyList)
    {
        if (!prefs.HasKey(key) || !prefs.HasKey(key + DigestSuffix)) return false;
        var text = prefs.GetString(key);
        byte[] stored;
        try
        {
            stored = Convert.FromHexString(prefs.GetString(key + DigestSuffix));
        }
        catch (FormatException)
        {
            return false;
        }
        foreach (var k in keyList)
            if (CryptographicOperations.FixedTimeEquals(stored, HMACSHA256.HashData(k, Encoding.UTF8.GetBytes(text)))) return true;
        return false;
    }

    public static string Format(IReadOnlyList<int> values)
    {
        var sb = new StringBuilder(values.Count * 2);
        foreach (var v in values) sb.Append(v.ToString(CultureInfo.InvariantCulture)).Append('|');
        return sb.ToString();
    }

    static string Digest(byte[] key, string text) => Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));
}
