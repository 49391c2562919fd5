namespace Brickvale.Platform.Scenes;

/// <summary>A scene or prefab file that cannot be loaded: names the file, the place inside it and the problem.</summary>
public sealed class SceneFormatException(string file, string path, string problem)
    : Exception($"{file}: {(path.Length == 0 ? "" : path + ": ")}{problem}")
{
    public string File { get; } = file;
    public string PathInFile { get; } = path;
    public string Problem { get; } = problem;
}
