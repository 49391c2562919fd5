namespace Brickvale.Replays;

/// <summary>A replay file that cannot be used: the file and the problem.</summary>
public sealed class ReplayFormatException(string file, string problem) : Exception($"{file}: {problem}")
{
    public string File { get; } = file;
    public string Problem { get; } = problem;
}
