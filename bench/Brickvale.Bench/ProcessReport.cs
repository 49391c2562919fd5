/*
 * Times the built game as a separate process and prints the results as text. Solve and Startup
 * each choose the executable, then hand a command line to Median, which launches it repeatedly
 * through Once and reduces the readings to one value per column. Once wraps the launch in
 * /usr/bin/time and reads the figures back out of the two output streams. Solve also plays each
 * level inside this process, because the child's timing does not tell how much game time was
 * simulated. The chosen executable is static state, so TakeExe has to run before Exe.
 */
using System.Diagnostics;
using System.Globalization;
using Brickvale.Platform.Scenes;
using Brickvale.Solutions;

namespace Brickvale.Bench;

/// <summary>
/// Whole processes of the built game (Release), timed from outside with /usr/bin/time: wall seconds and peak memory,
/// one warm-up and then <see cref="Runs"/> runs, medians printed.
/// "process [LEVEL ...]": each "--solve N --headless" against the time it simulates (goal: 50 times real time or more
/// on every level of 15 s or more). "startup [SCENE]": the window's first frame at 1920x1080 (goal: under 0.4 s,
/// peak under 200 MiB); it needs a display (DISPLAY, for example a virtual one).
/// </summary>
public static class ProcessReport
{
    const int Runs = 5;
    const double GoalMinSeconds = 15, GoalTimesRealTime = 50;

    /// <summary>"--exe PATH" first in the arguments times another build (an older one, to compare).</summary>
    static string? exeOverride;

    /// <summary>
    /// Returns the arguments without the leading pair, so callers can read what remains as levels
    /// or a scene. The pair is recognised only in first place and with a path after it.
    /// </summary>
    static string[] TakeExe(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--exe") { exeOverride = Path.GetFullPath(args[1]); return args[2..]; }
        return args;
    }

    static string Exe()
    {
        if (exeOverride is not null) return exeOverride;
        // The parent of the content folder is taken as the root that also holds src.
        var root = Path.GetDirectoryName(Path.GetFullPath(ContentPaths.Root))!;
        var exe = Path.Combine(root, "src", "Brickvale.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Brickvale.Desktop.exe" : "Brickvale.Desktop");
        if (!File.Exists(exe)) throw new FileNotFoundException($"build the game first: dotnet build -c Release src/Brickvale.Desktop ({exe} is missing)");
        return exe;
    }

    public static int Solve(string[] levels)
    {
        levels = TakeExe(levels);
        var exe = Exe();
        var list = levels.Length > 0 ? levels.Select(int.Parse).ToList() : LevelFrameReport.SolvedLevels();
        Console.WriteLine($"# whole '--solve N --headless' processes, median of {Runs} after a warm-up; CPU is user plus system time of all threads");
        Console.WriteLine("| Level | Simulated s | Process s | x real time | CPU s | Peak MiB |");
        Console.WriteLine("|------:|------------:|----------:|------------:|------:|---------:|");
        var missed = new List<string>();
        foreach (int level in list)
        {
            long frames = 0;
            // This run only counts frames; its speed is not measured. A lost run throws, so no row
            // is printed for a level its solution does not win.
            var r = SolveSession.RunHeadless(level, everyFrame: _ => frames++);
            if (!r.Won) throw new InvalidOperationException(r.Summary);
            double simulated = frames * SolveSession.FrameTime;
            var (wall, peak, _, cpu) = Median(exe, ["--solve", level.ToString(CultureInfo.InvariantCulture), "--headless"]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {level} | {simulated:0.0} | {wall:0.00} | {simulated / wall:0} | {cpu:0.00} | {peak:0} |"));
            // For example, 30 s simulated in 0.75 s is 40x and gets listed, while a 10 s level is
            // never listed, however slow.
            if (simulated >= GoalMinSeconds && simulated / wall < GoalTimesRealTime) missed.Add(string.Create(CultureInfo.InvariantCulture, $"{level} ({simulated / wall:0}x)"));
        }
        Console.WriteLine(missed.Count == 0
            ? $"every level of {GoalMinSeconds} s or more ran at {GoalTimesRealTime} times real time or faster"
            : $"under {GoalTimesRealTime} times real time, of the levels of {GoalMinSeconds} s or more: {string.Join(", ", missed)}");
        return 0;
    }

    public static int Startup(string[] args)
    {
        args = TakeExe(args);
        var exe = Exe();
        string scene = args.Length > 0 ? args[0] : "4";
        var (wall, peak, first, _) = Median(exe, ["--scene", scene, "--frames", "1", "--size", "1920x1080"]);
        Console.WriteLine($"# the window's first frame, scene {scene} at 1920x1080, median of {Runs} after a warm-up");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame {first:0.000} s after the process started; whole process {wall:0.00} s; peak {peak:0} MiB"));
        return 0;
    }

    static (double Wall, double PeakMiB, double FirstFrame, double Cpu) Median(string exe, string[] args)
    {
        var runs = new List<(double, double, double, double)>();
        // Runs + 1 launches: the first is the warm-up and is dropped.
        for (int i = 0; i <= Runs; i++)
        {
            var run = Once(exe, args);
            if (i > 0) runs.Add(run);
        }
        // Each column is sorted on its own, so the four medians may come from different runs. With
        // five runs, index 2 is the middle one.
        double Mid(Func<(double, double, double, double), double> pick) => runs.Select(pick).Order().ToList()[runs.Count / 2];
        return (Mid(r => r.Item1), Mid(r => r.Item2), Mid(r => r.Item3), Mid(r => r.Item4));
    }

    static (double Wall, double PeakMiB, double FirstFrame, double Cpu) Once(string exe, string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes the format as one argument despite its spaces.
        foreach (var a in (string[])["-f", "time %e %M %U %S", exe, .. args]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained at the same time, before waiting; otherwise a child that fills
        // one of them would block and never exit.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var output = outTask.Result;
        // The game's own error output shares this stream, so the last matching line is used.
        var line = err.Split('\n').LastOrDefault(l => l.StartsWith("time ", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException($"no timing from /usr/bin/time: {err}");
        // "time 0.52 143360 0.61 0.08" gives 0.52 s wall, 140 MiB peak (from KiB) and 0.69 s CPU,
        // which can exceed wall time when several threads run.
        var parts = line.Split(' ');
        double wall = double.Parse(parts[1], CultureInfo.InvariantCulture), peak = double.Parse(parts[2], CultureInfo.InvariantCulture) / 1024;
        double cpu = double.Parse(parts[3], CultureInfo.InvariantCulture) + double.Parse(parts[4], CultureInfo.InvariantCulture);
        // Stays NaN when the game prints no such line; Solve discards this value.
        double first = double.NaN;
        foreach (var l in output.Split('\n'))
            if (l.StartsWith("first frame after ", StringComparison.Ordinal))
                first = double.Parse(l["first frame after ".Length..].Split(' ')[0], CultureInfo.InvariantCulture);
        return (wall, peak, first, cpu);
    }
}
