using Brickvale.Platform.Services;
using Raylib_cs;

namespace Brickvale.Desktop.Services;

/// <summary>Writes the window's last drawn frame to a PNG file.</summary>
public sealed class RaylibScreenCapture : IScreenCapture
{
    public bool CaptureTo(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(image, path); }
        finally { Raylib.UnloadImage(image); }
    }
}
