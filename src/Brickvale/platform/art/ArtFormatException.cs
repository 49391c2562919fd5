namespace Brickvale.Platform.Art;

/// <summary>An art file that cannot be read: the file, the place in it and the problem.</summary>
public sealed class ArtFormatException(string file, string path, string problem)
    : Exception(path.Length > 0 ? $"{Path.GetFileName(file)}: {path}: {problem}" : $"{Path.GetFileName(file)}: {problem}")
{
    public string File { get; } = file;
    public string PathInFile { get; } = path;
    public string Problem { get; } = problem;
}
