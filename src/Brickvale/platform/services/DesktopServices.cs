namespace Brickvale.Platform.Services;

/// <summary>
/// The desktop's own services that stand in for a phone's: opening addresses, the clipboard, screen capture,
/// notifications and holding off the screensaver. The window fills these in; headless they are recorders, so the
/// game's logic runs and is tested the same way without a desktop.
/// </summary>
public sealed class DesktopServices
{
    public static DesktopServices Of(Game game) => game.Service(_ => new DesktopServices());

    public IUrlOpener Opener { get; set; } = new RecordingUrlOpener();
    public IClipboard Clipboard { get; set; } = new RecordingClipboard();
    public IScreenCapture Capture { get; set; } = new RecordingScreenCapture();
    public INotifier Notifier { get; set; } = new RecordingNotifier();
    public IScreenSaver ScreenSaver { get; set; } = new RecordingScreenSaver();
    public IReplayWindow Replays { get; set; } = new RecordingReplayWindow();

    /// <summary>Where shared pictures are saved; null headless, where nothing is written.</summary>
    public string? PicturesFolder { get; set; }
}

/// <summary>Opens an address in the desktop's handler for it. Returns whether a handler was started.</summary>
public interface IUrlOpener
{
    bool Open(string url);
}

/// <summary>Shows a recorded run in a viewer window of its own, beside the game. Returns whether one was started.</summary>
public interface IReplayWindow
{
    bool Watch(string replayFile);
}

public sealed class RecordingReplayWindow : IReplayWindow
{
    public List<string> Watched { get; } = new();
    public bool Watch(string replayFile)
    {
        Watched.Add(replayFile);
        return true;
    }
}

public interface IClipboard
{
    void SetText(string text);
}

/// <summary>Writes the screen as last drawn to a PNG file; false when there is no screen to capture.</summary>
public interface IScreenCapture
{
    bool CaptureTo(string path);
}

/// <summary>The desktop's notification service, where one exists.</summary>
public interface INotifier
{
    bool Available { get; }
    void Show(string title, string body);
}

/// <summary>Asks the desktop not to dim or lock the screen while held.</summary>
public interface IScreenSaver
{
    void Hold(string reason);
    void Release();
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    /// <summary>What <see cref="Open"/> answers; a test sets it false for a desktop with no handler.</summary>
    public bool Succeeds { get; set; } = true;
    public bool Open(string url)
    {
        Opened.Add(url);
        return Succeeds;
    }
}

public sealed class RecordingClipboard : IClipboard
{
    public string? Text { get; private set; }
    public void SetText(string text) => Text = text;
}

public sealed class RecordingScreenCapture : IScreenCapture
{
    public List<string> Captured { get; } = new();
    public bool CaptureTo(string path)
    {
        Captured.Add(path);
        return false;
    }
}

public sealed class RecordingNotifier : INotifier
{
    public List<(string title, string body)> Shown { get; } = new();
    public bool Available { get; set; } = true;
    public void Show(string title, string body) => Shown.Add((title, body));
}

public sealed class RecordingScreenSaver : IScreenSaver
{
    public bool Held { get; private set; }
    public int Holds { get; private set; }
    public void Hold(string reason)
    {
        if (!Held) Holds++;
        Held = true;
    }
    public void Release() => Held = false;
}
