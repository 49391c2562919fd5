/*
 * Puts text on the system clipboard through raylib's open window.
 */
using Brickvale.Platform.Services;
using Raylib_cs;

namespace Brickvale.Desktop.Services;

public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
