using System.Diagnostics;
using Brickvale.Platform.Localisation;

namespace Brickvale.Desktop;

/// <summary>
/// Finds a TTF on this machine for the game's text: the BRICKVALE_FONT setting, else fontconfig on Linux
/// (run directly, never through a shell), else the usual system fonts. Null when there is none.
/// </summary>
public static class FontLocator
{
    public const string OverrideVariable = "BRICKVALE_FONT";

    static readonly string[] WellKnown =
    [
        @"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\tahoma.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf", "/Library/Fonts/Arial Unicode.ttf", "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    ];

    public static string? Find(string? overridePath, Action<string> warn)
    {
        var wanted = overridePath ?? Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrEmpty(wanted))
        {
            if (IsFontFile(wanted)) return Path.GetFullPath(wanted);
            warn($"Font '{wanted}' is not a readable .ttf or .otf file; looking for a system font instead");
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // Latin, Cyrillic and Arabic letters: a font that has all three serves every locale table.
            foreach (var pattern in (string[])["sans-serif:charset=41 410 627", "sans-serif"])
            {
                var f = FcMatch(pattern);
                if (f is not null && IsFontFile(f)) return f;
            }
        }
        return WellKnown.FirstOrDefault(File.Exists);
    }

    static bool IsFontFile(string path) =>
        File.Exists(path) && Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf";

    static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig here
        }
    }

    /// <summary>
    /// The characters fonts start with: printable ASCII and Latin-1, every language's own name (the language menu
    /// shows them all), and every string of the chosen language's table, right-to-left ones also as drawn (shaped).
    /// Any other character is added when it is first drawn. Null <paramref name="languageCode"/> takes every table.
    /// </summary>
    public static SortedSet<int> Codepoints(string localesFolder, string? languageCode, Action<string> warn)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 256; c++) set.Add(c);
        if (!Directory.Exists(localesFolder)) return set;
        var table = LocalisationTable.LoadDirectory(localesFolder);
        foreach (var error in table.LoadErrors) warn($"{error}: its characters are not in the font");
        foreach (var language in table.Languages)
        {
            AddText(language.Name, set);
            AddText(LocalisationTable.DisplayName(language), set);
            if (languageCode is not null && language.Code != languageCode) continue;
            foreach (var text in language.Terms.Values)
            {
                AddText(text, set);
                // Arabic is drawn in its shaped presentation forms, which the files themselves do not contain.
                if (language.RightToLeft || RtlText.HasRtl(text)) AddText(RtlText.Fix(text), set);
            }
        }
        return set;
    }

    public static void AddText(string text, ISet<int> set)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32) set.Add(rune.Value);
    }
}
