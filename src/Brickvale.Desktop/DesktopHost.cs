using System.Diagnostics;
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Art;
using Brickvale.Desktop.Audio;
using Brickvale.Platform.Controls;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Scenes;
using Raylib_cs;

namespace Brickvale.Desktop;

/// <summary>
/// One game in a Raylib window: content loaded and checked before the window opens, then the frame loop with
/// the window's size, focus and devices fed into the game, and the desktop's own keys (fullscreen, screenshot).
/// </summary>
public sealed class DesktopHost(Options options)
{
    const int DefaultWidth = 1280, DefaultHeight = 720;

    readonly Game game = new();
    Task painting = Task.CompletedTask;
    RaylibRenderer? renderer;
    bool focused = true, minimized;
    bool overlay = options.Overlay;

    /// <summary>Runs once the content is installed, before the first scene loads (the solution runner sets up its save here).</summary>
    public Action<Game>? Prepare { get; init; }
    /// <summary>When set, writes each frame's input after the devices have been read, replacing what they gave.</summary>
    public Action<Input>? Script { get; init; }
    /// <summary>When set and true, the loop ends about two seconds later.</summary>
    public Func<bool>? Done { get; init; }
    /// <summary>When set, asked after every frame for a file to write that frame to (null: none); the game then steps by exact 60ths.</summary>
    public Func<int, string?>? ScreenshotAt { get; init; }

    /// <summary>When set, the window shows this replay instead of the player's game: it loads the level and owns the input.</summary>
    public Func<Game, Brickvale.Replays.ReplayViewer>? Replay { get; init; }
    Brickvale.Replays.ReplayViewer? viewer;

    /// <summary>Frames the window stays open once <see cref="Done"/> holds.</summary>
    public int DoneFrames { get; init; } = 120;

    public int Run()
    {
        game.Log.Written += e =>
        {
            if (e.Level != LogLevel.Info) Console.Error.WriteLine($"[{e.Level}] {e.Message}");
        };
        string startScene;
        // Painted art pages are kept between runs; only the window ever paints.
        ArtLibrary.CacheRoot ??= UserFolders.Cache();
        try
        {
            var source = GameContent.Install(game, playerBindings: true);
            if (options.Language is { } language)
            {
                var table = Brickvale.Platform.Localisation.LocalisationTable.Of(game);
                if (!table.SetLanguage(language))
                {
                    Console.Error.WriteLine($"Brickvale: no language '{language}'; the languages are {string.Join(", ", table.Languages.Select(l => l.Code))}");
                    return 2;
                }
            }
            startScene = options.Scene ?? game.Scenes.NameAt(0) ?? throw new InvalidOperationException("the scene list (content/scenes/list.json) is empty; name a scene with --scene");
            if (!source.Exists(startScene))
            {
                var known = Directory.Exists(ContentPaths.Scenes)
                    ? string.Join(", ", Directory.GetFiles(ContentPaths.Scenes, "*.json").Select(Path.GetFileNameWithoutExtension).Where(n => n != "list").Order())
                    : "none";
                Console.Error.WriteLine($"Brickvale: no scene named '{startScene}'. Scenes: {known}");
                return 2;
            }
        }
        catch (Exception ex) when (ex is SceneFormatException or ArtFormatException or BindingsFormatException or DirectoryNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Brickvale: {ex.Message}");
            return 1;
        }

        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden || options.Screenshot is not null || ScreenshotAt is not null) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        var (width, height) = options.Size ?? (DefaultWidth, DefaultHeight);
        // While the window and its GL context come up: find the font and its letters, and read (or paint) the art
        // pages, so the first frame only uploads them. Warnings wait for the main thread, which owns the log.
        NativeHeap.KeepLargeBlocksMapped();
        var fontWarnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var languageCode = Brickvale.Platform.Localisation.LocalisationTable.Of(game).CurrentLanguageCode;
        var fontLookup = Task.Run(() => (File: FontLocator.Find(options.Font, fontWarnings.Enqueue), Codepoints: FontLocator.Codepoints(ContentPaths.Locales, languageCode.Length > 0 ? languageCode : null, fontWarnings.Enqueue)));
        painting = Task.Run(() =>
        {
            foreach (var page in ArtLibrary.Content.Atlases) page.Prepare();
        });
        Raylib.InitWindow(width, height, "Brickvale");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Brickvale: the window could not be opened (no OpenGL 3.3 on this display?)");
            return 3;
        }
        // Sound effects are made on a worker while the first scene loads; music on a worker when it first plays.
        Platform.Audio.ClipLibrary.WarmUp();
        using var audio = new RaylibAudioBackend();
        Platform.Audio.Audio.Of(game).Backend = audio;
        Haptics.Of(game).Backend = new GamepadRumble();
        using var bus = new Services.SessionBus(game.Log);
        var services = Platform.Services.DesktopServices.Of(game);
        services.Opener = new Services.ProcessUrlOpener();
        services.Clipboard = new Services.RaylibClipboard();
        services.Replays = new Services.ProcessReplayWindow();
        services.Capture = new Services.RaylibScreenCapture();
        services.Notifier = new Services.BusNotifier(bus);
        services.ScreenSaver = new Services.BusScreenSaver(bus);
        services.PicturesFolder = UserFolders.Pictures();
        try
        {
            return Loop(startScene, fontLookup, fontWarnings);
        }
        catch (SceneFormatException ex)
        {
            // A scene asked for during play that cannot be read: stop with its file and problem rather than a trace.
            Console.Error.WriteLine($"Brickvale: {ex.Message}");
            return 1;
        }
        finally
        {
            services.ScreenSaver.Release();
            renderer?.Dispose();
            Raylib.CloseWindow();
            // A short run still leaves every page in the cache, so the next start reads them all.
            try { painting.Wait(); }
            catch (AggregateException) { } // a page that could not be painted is painted again when drawn

        }
    }

    int Loop(string startScene, Task<(string? File, SortedSet<int> Codepoints)> fontLookup, System.Collections.Concurrent.ConcurrentQueue<string> fontWarnings)
    {
        Raylib.SetWindowMinSize(480, 270);
        SetIcon(ArtLibrary.Content.Get("hud_helmet"));
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!options.Uncapped) Raylib.SetTargetFPS(60);
        var (fontFile, codepoints) = fontLookup.GetAwaiter().GetResult();
        while (fontWarnings.TryDequeue(out var warning)) game.Log.Warning(warning);
        renderer = new RaylibRenderer(fontFile, codepoints, game.Log);
        game.InputSource = Script is null ? new DesktopInput() : new ScriptedInput(new DesktopInput(), Script);
        Prepare?.Invoke(game);
        game.Draw = Draw;
        UpdateScreen();
        if (Replay is not null)
        {
            // The replay loads its level itself, from the start it was recorded with; the devices only drive the viewer.
            viewer = Replay(game);
            game.InputSource = new ScriptedInput(new DesktopInput(), viewer.Script);
        }
        else
        {
            // Every level run is recorded from its load on; the best per level is kept in the save folder.
            Brickvale.Replays.ReplayRecorder.Of(game);
            Brickvale.Replays.Ghost.Of(game);
            game.Scenes.LoadScene(startScene);
        }
        if (options.Sprites > 0) AddStressSprites(options.Sprites);
        // Installing the content and loading the scene leave about twice their live size as garbage; handing it back
        // now (a few ms) keeps it out of the peak the first frame's texture uploads make.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

        int frames = 0, doneFrames = 0;
        var clock = Stopwatch.StartNew();
        double measureFrom = 0, windowFrom = 0, slowest = 0;
        const int warmup = 10, window = 60;
        while (!Raylib.WindowShouldClose())
        {
            HandleWindowKeys();
            UpdateScreen();
            UpdateFocus();
            Raylib.BeginDrawing();
            // A counted run steps the game by exact 60ths, so its picture is the same on a slow machine as on a fast one.
            float dt = Raylib.GetFrameTime();
            double step = options.Frames is null && ScreenshotAt is null && dt > 0 && dt < 1 ? dt : 1.0 / 60.0;
            if (viewer is null) game.Frame(step);
            else
            {
                if (HandleViewerKeys(viewer)) break;
                // Paused, or between recorded frames at a slow speed: the last picture again.
                if (viewer.Advance(step) == 0) Draw(game);
            }
            frames++;
            bool last = options.Frames is { } n && frames >= n;
            if (last && options.Screenshot is not null) WriteScreenshot(options.Screenshot, quiet: false);
            else if (ScreenshotAt?.Invoke(frames) is { } shot) WriteScreenshot(shot, quiet: false);
            else if (Raylib.IsKeyPressed(KeyboardKey.F12)) SaveScreenshotToPictures();
            Raylib.EndDrawing();
            if (frames == 1 && options.Frames is not null)
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame after {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s"));
            // Uploads, font loads and the driver's shader builds leave the C heap with free pages the system can have back (a trim takes 0.1-0.3 ms).
            if (frames == 2 || frames % 120 == 0) NativeHeap.Trim();
            if (frames == warmup) measureFrom = windowFrom = clock.Elapsed.TotalSeconds;
            else if (frames > warmup && (frames - warmup) % window == 0)
            {
                // An average can hide a slow stretch (a splash, a collapse): the slowest second is reported too.
                double now = clock.Elapsed.TotalSeconds;
                slowest = Math.Max(slowest, now - windowFrom);
                windowFrom = now;
            }
            if (last) break;
            if (Done?.Invoke() == true && ++doneFrames > DoneFrames) break;
        }
        if (options.Frames is not null)
        {
            double secs = clock.Elapsed.TotalSeconds - measureFrom;
            int measured = frames - Math.Min(frames, warmup);
            if (measured > 0 && secs > 0)
            {
                var worst = slowest > 0 ? $", slowest {window} frames at {window / slowest:0.0}" : "";
                Console.WriteLine($"{measured} frames in {secs:0.00} s: {measured / secs:0.0} frames per second{worst} ({Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()})");
            }
        }
        return 0;
    }

    void Draw(Game g)
    {
        var r = renderer!;
        var camera = Camera.Main(g);
        r.BeginFrame(camera?.backgroundColor ?? Platform.Color.Black);
        WorldDrawer.Draw(g, r);
        // Over the world: the canvases, then the scene fade on top of everything.
        Platform.UI.UiDrawer.Draw(g, r);
        if (overlay) Brickvale.Level.DebugOverlay.Draw(g, r);
        viewer?.Draw(r);
        r.EndFrame();
    }

    void UpdateScreen()
    {
        game.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        game.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        game.Screen.IsMobilePlatform = false;
    }

    void UpdateFocus()
    {
        bool nowFocused = Raylib.IsWindowFocused();
        // A hidden window for screenshots never has focus; it must run as if it did.
        if (options.Hidden || options.Screenshot is not null || ScreenshotAt is not null) nowFocused = true;
        if (nowFocused != focused)
        {
            focused = nowFocused;
            game.SetFocus(focused);
        }
        bool nowMinimized = Raylib.IsWindowMinimized();
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            game.SetPaused(minimized);
        }
    }

    /// <summary>The viewer's keys, buttons and the click on its progress bar; true to close the window.</summary>
    static bool HandleViewerKeys(Brickvale.Replays.ReplayViewer v)
    {
        bool Pad(Raylib_cs.GamepadButton b) => Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, b);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Pad(Raylib_cs.GamepadButton.RightFaceRight)) return true;
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.K) || Pad(Raylib_cs.GamepadButton.RightFaceDown)) v.TogglePause();
        if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.Equal) || Pad(Raylib_cs.GamepadButton.RightTrigger1)) v.Faster();
        if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.Minus) || Pad(Raylib_cs.GamepadButton.LeftTrigger1)) v.Slower();
        if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressedRepeat(KeyboardKey.Right) || Pad(Raylib_cs.GamepadButton.LeftFaceRight)) v.Seek(v.FramesFor(5));
        if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressedRepeat(KeyboardKey.Left) || Pad(Raylib_cs.GamepadButton.LeftFaceLeft)) v.Seek(v.FramesFor(-5));
        if (Raylib.IsKeyPressed(KeyboardKey.R) || Raylib.IsKeyPressed(KeyboardKey.Home) || Pad(Raylib_cs.GamepadButton.RightFaceUp)) v.Seek(0);
        if (Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left))
        {
            var m = Raylib.GetMousePosition();
            float fromBottom = Raylib.GetScreenHeight() - m.Y;
            if (fromBottom <= Brickvale.Replays.ReplayViewer.BarHeight) v.Seek(v.FrameAt(m.X, Raylib.GetScreenWidth()));
        }
        return false;
    }

    void HandleWindowKeys()
    {
        if (DesktopInput.AltEnterOrF11()) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay = !overlay;
    }

    void SaveScreenshotToPictures()
    {
        try
        {
            var folder = UserFolders.Pictures();
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, $"Brickvale {DateTime.Now:yyyy-MM-dd HH-mm-ss}.png");
            WriteScreenshot(file, quiet: true);
            game.Log.Info($"Screenshot saved to {file}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            game.Log.Warning($"Screenshot not saved: {ex.Message}");
        }
    }

    static void WriteScreenshot(string file, bool quiet)
    {
        // Read the frame before the buffers swap; the library's own screenshot call ignores folders.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, file)) throw new IOException($"could not write {file}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        if (!quiet) Console.WriteLine($"Screenshot written to {file}");
    }

    /// <summary>The window's icon, cut from a sprite's atlas page.</summary>
    static unsafe void SetIcon(Sprite? sprite)
    {
        if (sprite?.Atlas is not { } page) return;
        int x0 = (int)MathF.Round(sprite.Region.X * page.Width), w = (int)MathF.Round(sprite.Region.Width * page.Width);
        int h = (int)MathF.Round(sprite.Region.Height * page.Height);
        int y0 = page.Height - (int)MathF.Round((sprite.Region.Y + sprite.Region.Height) * page.Height);
        if (w <= 0 || h <= 0) return;
        // Only the icon's rows are read: the page itself goes up to the GPU later, a strip at a time.
        var rows = new byte[h * page.Width * 4];
        using (var source = page.OpenPixels())
        {
            source.Position = (long)y0 * page.Width * 4;
            source.ReadExactly(rows);
        }
        var pixels = new byte[w * h * 4];
        for (int row = 0; row < h; row++) Buffer.BlockCopy(rows, (row * page.Width + x0) * 4, pixels, row * w * 4, w * 4);
        fixed (byte* p = pixels)
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    void AddStressSprites(int count)
    {
        var camera = Camera.Main(game);
        var crate = ArtLibrary.Content.Get("crate");
        if (camera is null || crate is null) return;
        var root = game.CreateEntity("Stress", camera.Transform);
        var random = new Random(3);
        float w = camera.ViewWidth, h = camera.ViewHeight;
        for (int i = 0; i < count; i++)
        {
            var e = game.CreateEntity($"Stress {i}", root.Transform);
            e.Transform.LocalPosition = new Vector3(((float)random.NextDouble() - 0.5f) * w, ((float)random.NextDouble() - 0.5f) * h, 10);
            e.Transform.LocalScale = new Vector3(0.4f + (float)random.NextDouble() * 0.4f);
            var sr = e.AddComponent<SpriteRenderer>();
            sr.sprite = crate;
            sr.sortingOrder = 20;
        }
    }
}

/// <summary>The devices, then a script that overrides them: how a recorded solution plays in the window.</summary>
sealed class ScriptedInput(IInputSource devices, Action<Input> script) : IInputSource
{
    public void Poll(Input input)
    {
        devices.Poll(input);
        script(input);
    }
}
