using System.Diagnostics;
using Brickvale.Platform.Services;

namespace Brickvale.Desktop.Services;

/// <summary>
/// Opens https and mailto addresses in the desktop's handler. The address is one argument of the desktop's opener,
/// started without a shell, so nothing in it can run as a command.
/// </summary>
public sealed class ProcessUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        if (!SafeLinks.IsOpenable(url)) return false;
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        start.UseShellExecute = false;
        start.ArgumentList.Add(url);
        start.RedirectStandardOutput = start.RedirectStandardError = true;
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
