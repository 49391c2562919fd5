namespace Brickvale.Platform.Controls;

/// <summary>A bindings file that cannot be used: the file, the place in it and the problem.</summary>
public sealed class BindingsFormatException(string file, string path, string problem)
    : Exception(path.Length > 0 ? $"{file}: {path}: {problem}" : $"{file}: {problem}")
{
    public string File { get; } = file;
}
