namespace Brickvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (SolveCommand.TryRun(args) is { } solved) return solved;
        if (ReplayCommand.TryRun(args) is { } replayed) return replayed;
        if (args is ["--check-content"])
        {
            // Fields and keys written with the value they have anyway: a designer's file should state only what differs.
            var found = Brickvale.Platform.Scenes.ContentCheck.DefaultValuesInContent(Brickvale.Platform.Scenes.ContentPaths.Root);
            foreach (var line in found) Console.WriteLine($"warning: {line}");
            Console.WriteLine($"{found.Count} field{(found.Count == 1 ? "" : "s")} equal to {(found.Count == 1 ? "its" : "their")} default");
            return 0;
        }
        var (options, error) = Options.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"Brickvale: {error}. Try --help.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        // Without a display the window library crashes the process instead of failing: say why first.
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Brickvale: no display (neither DISPLAY nor WAYLAND_DISPLAY is set). Run it on a desktop, or under a virtual one: xvfb-run -a dotnet run --project src/Brickvale.Desktop");
            return 3;
        }
        return new DesktopHost(options).Run();
    }
}
