using System.Diagnostics;
using Brickvale.Platform.Services;

namespace Brickvale.Desktop.Services;

/// <summary>
/// Starts this program again with "--replay FILE": the viewer gets a window and a scratch save of its own, so the
/// game being played is left exactly as it is. The file is one argument, started without a shell.
/// </summary>
public sealed class ProcessReplayWindow : IReplayWindow
{
    public bool Watch(string replayFile)
    {
        var program = Environment.ProcessPath;
        if (program is null || !File.Exists(replayFile)) return false;
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        // Run through the dotnet host ("dotnet Brickvale.Desktop.dll"): name the program's own assembly first.
        if (Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            && System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } dll)
            start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--replay");
        start.ArgumentList.Add(Path.GetFullPath(replayFile));
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
