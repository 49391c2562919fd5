/*
 * Gives each test a numbered folder of its own under one root per process, and removes it on
 * Dispose. The module initializer runs before other code in the test assembly and makes
 * StorePaths.DefaultFolder hand out such folders too. Those are not disposed one by one, so the
 * root is deleted when the process exits.
 */
using System.Runtime.CompilerServices;
using Brickvale.Platform.Stores;

namespace Brickvale.Tests.Stores;

/// <summary>A fresh folder under the test run's temporary folder; nothing a test writes reaches the player's data.</summary>
public sealed class ScratchFolder : IDisposable
{
    static readonly string RunRoot = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"brickvale-tests-{Environment.ProcessId}");
    static int next;

    public ScratchFolder()
    {
        // Interlocked keeps the numbers distinct when tests run in parallel.
        Path = System.IO.Path.Combine(RunRoot, Interlocked.Increment(ref next).ToString());
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

#pragma warning disable CA2255 // Must run before any test opens a game's stores.
    [ModuleInitializer]
    internal static void SendDefaultStoresToScratch()
    {
        StorePaths.DefaultFolder = () => new ScratchFolder().Path;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(RunRoot, recursive: true); } catch (IOException) { }
        };
    }
#pragma warning restore CA2255
}
