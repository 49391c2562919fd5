using System.Diagnostics;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Stores;

namespace Brickvale.Tests.Stores;

public class StoreKillTests
{
    static ProcessStartInfo Writer(string folder, int seed)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Brickvale.StoreWriter.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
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

        for (int kill = 0; kill < 30 && budget.Elapsed < TimeSpan.FromSeconds(15); kill++)
        {
            using var writer = Process.Start(Writer(dir.Path, kill))!;
            var first = writer.StandardOutput.ReadLine();
            if (first != "ready")
            {
                writer.WaitForExit();
                Assert.Fail($"run {kill}: the writer found the store broken: {first} {writer.StandardError.ReadToEnd()}");
            }
            Thread.Sleep(random.Next(2, 50));
            writer.Kill();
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
            Assert.True(counter >= lastCounter, $"run {kill}: the counter went back from {lastCounter} to {counter}");
            if (counter > lastCounter) advanced++;
            lastCounter = counter;
        }

        Assert.True(advanced > 0, "no run wrote anything before it was killed");
        Assert.Empty(Directory.GetFiles(dir.Path, "*corrupt*"));
    }
}
