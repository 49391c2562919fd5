namespace Brickvale.Platform.Stores;

/// <summary>Whole-file replacement that a crash or a kill cannot leave half done.</summary>
static class AtomicFile
{
    /// <summary>
    /// Writes the bytes to a temporary file beside <paramref name="path"/>, forces them to disk, then renames
    /// it over the target: readers see either the old file or the new one, never a mix or an empty file.
    /// Without <paramref name="durable"/> the bytes are not forced to disk (a scratch folder that no later process
    /// reads): the rename still keeps readers from a half-written file.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null, bool durable = true)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None,
        };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: durable);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>A free name beside <paramref name="path"/> for keeping a file that could not be read.</summary>
    public static string SetAside(string path, string reason)
    {
        var target = FreeName(path, reason);
        File.Move(path, target);
        return target;
    }

    /// <summary>A name beside <paramref name="path"/> that no file has yet, stamped with the time and the reason.</summary>
    public static string FreeName(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.{reason}-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.{reason}-{stamp}-{n}";
        return target;
    }
}
