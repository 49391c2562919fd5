/*
 * Starts a separate writer process on a scratch folder, kills it after a short random wait, then
 * opens the same folder in the test process to check that the files left behind are whole. One
 * test keeps hitting a single store and watches that its counter never goes back. The other also
 * varies the key file: newly made, in place, or taken away and later put back. State carries over
 * between runs through the folder on disk, so each run begins with whatever the kill before it
 * left there.
 */
using System.Diagnostics;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Stores;

namespace Brickvale.Tests.Stores;

public class StoreKillTests
{
    /// <summary>
    /// Builds the start information for one writer run. DOTNET_HOST_PATH, when set, names the
    /// running dotnet host; otherwise "dotnet" is looked up on the path. The redirected output,
    /// which needs UseShellExecute off, carries the "ready" line back to the tests.
    /// </summary>
    static ProcessStartInfo Writer(string folder, int seed)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Brickvale.StoreWriter.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each entry by itself, so a scratch folder with spaces in its path
        // still arrives as one argument.
        foreach (var a in new[] { dll, folder, seed.ToString() }) info.ArgumentList.Add(a);
        return info;
    }

    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_a_whole_store()
    {
        using var dir = new ScratchFolder();
        var random = new Random(1234);
        int lastCounter = 0, advanced = 0;
        var budget = Stopwatch.StartNew();

        // Stops at 30 kills or 15 seconds, whichever comes first. The time is checked between runs
        // only, so a run that has begun is also verified.
        for (int kill = 0; kill < 30 && budget.Elapsed < TimeSpan.FromSeconds(15); kill++)
        {
            using var writer = Process.Start(Writer(dir.Path, kill))!;
            // Blocks until the writer has opened the store and reported, so the wait before the
            // kill doesn't include process start-up. A writer that exits without a word gives
            // null, which fails the same check.
            var first = writer.StandardOutput.ReadLine();
            if (first != "ready")
            {
                writer.WaitForExit();
                Assert.Fail($"run {kill}: the writer found the store broken: {first} {writer.StandardError.ReadToEnd()}");
            }
            Thread.Sleep(random.Next(2, 50));
            writer.Kill();
            // Kill only asks for the end; the files may be read only once the process is really
            // gone.
            writer.WaitForExit();

            var log = new Log(() => 0);
            var prefs = PreferenceStore.InFolder(dir.Path, log);
            Assert.Null(prefs.SetAsidePath);
            Assert.Empty(log.Entries);
            var secure = new SecureStore(prefs, () => SecureKeySetting.Resolve(dir.Path));
            Assert.True(secure.VerifyIntArray(PrefKeys.Levels), $"run {kill}: LEVELS fails verification");
            Assert.True(secure.VerifyIntArray(PrefKeys.Helmets), $"run {kill}: HELMETS fails verification");
            Assert.Equal(61, secure.GetIntArray(PrefKeys.Levels).Length);
            Assert.Equal(1, prefs.GetInt(PrefKeys.First));

            int counter = prefs.GetInt("counter");
            // An equal counter is fine, because the kill may come before this run has saved
            // anything new; only a lower one means saved progress was lost.
            Assert.True(counter >= lastCounter, $"run {kill}: the counter went back from {lastCounter} to {counter}");
            if (counter > lastCounter) advanced++;
            lastCounter = counter;
        }

        // Without this the test would pass even if each writer died before its first save.
        Assert.True(advanced > 0, "no run wrote anything before it was killed");
        Assert.Empty(Directory.GetFiles(dir.Path, "*corrupt*"));
    }

    /// <summary>The keys a whole key file holds; fails when the file exists but holds none (cut short or empty).</summary>
    static void WholeKeyFile(string path, string run)
    {
        // A missing file passes, since the kill may come before the file is made.
        if (!File.Exists(path)) return;
        var keys = File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        Assert.True(keys.Count == 1 && keys[0].Length == 44, $"{run}: {Path.GetFileName(path)} is not whole: '{File.ReadAllText(path)}'");
    }

    [Fact]
    public void A_writer_killed_while_it_makes_or_stands_in_for_its_key_leaves_whole_key_files_and_verifiable_progress()
    {
        using var dir = new ScratchFolder();
        var random = new Random(4321);
        var budget = Stopwatch.StartNew();
        int lostRuns = 0;

        // The run number picks the case by its remainder over three: 0, 3, 6 get a new folder, 1,
        // 4, 7 use the shared folder as it stands, and 2, 5, 8 first lose the shared key file if
        // there is one.
        for (int kill = 0; kill < 24 && budget.Elapsed < TimeSpan.FromSeconds(15); kill++)
        {
            var run = $"run {kill}";
            var folder = dir.Path;
            string? backup = null;
            bool early = kill % 3 == 0;
            if (early)
            {
                // A new installation: the kill may land while the key file itself is written.
                folder = Path.Combine(dir.Path, $"new-{kill}");
                Directory.CreateDirectory(folder);
            }
            else if (kill % 3 == 2 && File.Exists(Path.Combine(folder, SecureKeySetting.FileName)))
            {
                // The player loses the key file; the writer goes on under a stand-in, and later the file comes back.
                backup = Path.Combine(dir.Path, "key-backup");
                File.Move(Path.Combine(folder, SecureKeySetting.FileName), backup, overwrite: true);
                lostRuns++;
            }

            using (var writer = Process.Start(Writer(folder, kill))!)
            {
                // An early run doesn't wait for "ready": by then the key file could already be
                // written, and the kill is meant to be able to land before that.
                if (!early)
                {
                    var first = writer.StandardOutput.ReadLine();
                    if (first != "ready")
                    {
                        writer.WaitForExit();
                        Assert.Fail($"{run}: the writer found the store broken: {first} {writer.StandardError.ReadToEnd()}");
                    }
                }
                // The upper bound is exclusive: 0 to 119 ms for an early run, which includes
                // process start-up, and 2 to 39 ms for the others.
                Thread.Sleep(random.Next(early ? 0 : 2, early ? 120 : 40));
                if (!writer.HasExited) writer.Kill();
                writer.WaitForExit();
            }
            // The key comes back over whatever the writer left at that path, and before the stores
            // are opened, so ResolveKeys has to cope with progress saved while it was away.
            if (backup is not null) File.Move(backup, Path.Combine(folder, SecureKeySetting.FileName), overwrite: true);

            WholeKeyFile(Path.Combine(folder, SecureKeySetting.FileName), run);
            WholeKeyFile(Path.Combine(folder, SecureKeySetting.StandInFileName), run);
            var game = new Game();
            var stores = GameStores.UseFolder(game, folder);
            Assert.False(stores.ResolveKeys().Lost, $"{run}: the restored key file does not verify the progress");
            // A run killed before its first save has no such keys yet, so only those present are
            // verified.
            foreach (var key in new[] { PrefKeys.Levels, PrefKeys.Helmets })
                if (stores.Prefs.HasKey(key)) Assert.True(stores.Secure.VerifyIntArray(key), $"{run}: {key} fails verification");
            Assert.DoesNotContain(game.Log.Entries, e => e.Level != LogLevel.Info);
        }

        Assert.True(lostRuns > 0, "no run lost its key file");
        Assert.True(File.Exists(Path.Combine(dir.Path, SecureKeySetting.StandInFileName)), "no run signed under a stand-in key");
    }
}
