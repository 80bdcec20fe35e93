using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Flipside.Platform;

namespace Flipside.LevelTool;

/// <summary>
/// kills: a child process saves keys as fast as it can and is killed (SIGKILL) at random moments; after
/// every kill the store must load cleanly and hold every write the child reported as saved.
/// </summary>
public static class KillCommand
{
    /// <summary>The child's hidden command.</summary>
    public const string WriterCommand = "store-writer";

    // Keys the child writes besides the counter: each holds the last count that ended on its residue,
    // so a file that mixed two saves would show it.
    private const int Spread = 64;

    public static Command Make()
    {
        var kills = new Option<int>("--kills") { Description = "How many times the writer is killed.", HelpName = "N", DefaultValueFactory = _ => 1000 };
        var seed = new Option<int>("--seed") { Description = "Seed for the moments of the kills.", HelpName = "S", DefaultValueFactory = _ => 1 };
        var dir = new Option<string?>("--dir") { Description = "Data folder for the run (default: a fresh temporary folder, removed after).", HelpName = "DIR" };
        var cmd = new Command("kills", "Kill a process that is saving keys at random moments; check that every save it reported survives.") { kills, seed, dir };
        cmd.SetAction(r => Run(Math.Max(1, r.GetValue(kills)), r.GetValue(seed), r.GetValue(dir)));
        return cmd;
    }

    private static int Run(int kills, int seed, string? dirOption)
    {
        string dir = dirOption ?? Path.Combine(Path.GetTempPath(), "flipside-kills-" + Guid.NewGuid().ToString("N"));
        var clock = Stopwatch.StartNew();
        // Lanes of their own folder run side by side: a child takes ~0.1 s to start, most of it idle.
        int lanes = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var results = new Lane[lanes];
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            int share = kills / lanes + (lane < kills % lanes ? 1 : 0);
            results[lane] = RunLane(Path.Combine(dir, "lane" + lane.ToString(CultureInfo.InvariantCulture)), share, seed * 31 + lane);
        });

        var faults = results.SelectMany(r => r.Faults).ToList();
        double loadMs = results.Max(r => r.SlowestLoadTicks) * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine(FormattableString.Invariant(
            $"kills={kills} lanes={lanes} saves-reported={results.Sum(r => r.Reported)} killed-mid-write={results.Sum(r => r.MidWrite)} faults={faults.Count} slowest-load-ms={loadMs:0.0} seconds={clock.Elapsed.TotalSeconds:0.0}"));
        foreach (string f in faults) Console.Error.WriteLine(f);
        if (dirOption is null) TryDelete(dir);
        return faults.Count == 0 ? 0 : 1;
    }

    private sealed class Lane
    {
        public long Reported, MidWrite, SlowestLoadTicks;
        public readonly List<string> Faults = new();
    }

    private static Lane RunLane(string dir, int kills, int seed)
    {
        Directory.CreateDirectory(dir);
        var random = new Random(GameRandom.Mix(seed));
        var lane = new Lane();
        var faults = lane.Faults;
        for (int k = 1; k <= kills && faults.Count == 0; k++)
        {
            var lines = new List<string>();
            using var child = StartWriter(dir, lines, out var firstSave);
            // Wait until it saves, then let it run into a random point of its writes.
            if (!firstSave.Wait(TimeSpan.FromSeconds(20)))
            {
                faults.Add($"{dir}, kill {k}: the writer never reported a save");
                TryKill(child);
                break;
            }
            Thread.Sleep(random.Next(0, 25));
            TryKill(child);
            child.WaitForExit();

            long last;
            lock (lines) last = lines.Count == 0 ? 0 : long.Parse(lines[^1], CultureInfo.InvariantCulture);
            lane.Reported += lines.Count;
            if (Directory.EnumerateFiles(dir, SavedKeys.FileName + ".*.tmp").Any()) lane.MidWrite++;

            var log = new MemoryLog();
            long t0 = Stopwatch.GetTimestamp();
            var keys = SavedKeys.Open(dir, log);
            lane.SlowestLoadTicks = Math.Max(lane.SlowestLoadTicks, Stopwatch.GetTimestamp() - t0);
            int n = keys.GetInt("n");
            foreach (var (level, message) in log.Lines)
                if (level >= LogLevel.Warning) faults.Add($"{dir}, kill {k}: {message}");
            if (n < last) faults.Add($"{dir}, kill {k}: the writer reported count {last} as saved, the store holds {n}");
            for (int j = 0; j < Spread && faults.Count == 0; j++)
            {
                int expected = n < j ? 0 : n - ((n - j) % Spread);
                if (keys.GetInt("k" + j) != expected)
                    faults.Add($"{dir}, kill {k}: key k{j} holds {keys.GetInt("k" + j)}, not {expected}: the file mixes two saves");
            }
        }
        return lane;
    }

    private static Process StartWriter(string dir, List<string> lines, out ManualResetEventSlim firstSave)
    {
        string host = Environment.ProcessPath!;
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run as `dotnet flipside-levels.dll` or as the apphost: the child is this same program.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(KillCommand).Assembly.Location);
        start.ArgumentList.Add(WriterCommand);
        start.ArgumentList.Add(dir);
        var saved = new ManualResetEventSlim();
        firstSave = saved;
        var p = new Process { StartInfo = start };
        p.OutputDataReceived += (_, e) =>
        {
            if (string.IsNullOrEmpty(e.Data)) return;
            lock (lines) lines.Add(e.Data);
            saved.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine("writer: " + e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// The child: counts up from what the store holds, one change per step, handing each state to the
    /// store's writer as the game does every frame, and prints each count once the store says it is on disk.
    /// With <paramref name="once"/> it makes one change to each file of the data folder as the game does
    /// (a saved key, a sign-in, an analytics event), saves, and ends.
    /// </summary>
    public static int Writer(string dir, bool once = false)
    {
        var log = new ConsoleLog(LogLevel.Warning);
        var keys = SavedKeys.Open(dir, log);
        int n = keys.GetInt("n");
        if (once)
        {
            keys.SetInt("n", n + 1);
            keys.Flush();
            new LocalGamesService(dir, log, new HeadlessHost(log: log), []).SignIn(null);
            new LocalAnalytics(dir, log).Send("once");
            return 0;
        }
        var versions = new Queue<(long Version, int Count)>();
        int printed = n;
        while (n < int.MaxValue - 1)
        {
            n++;
            keys.SetInt("n", n);
            keys.SetInt("k" + (n % Spread), n);
            keys.SaveInBackground();
            versions.Enqueue((keys.Version, n));
            long saved = keys.SavedVersion;
            int newest = printed;
            while (versions.Count > 0 && versions.Peek().Version <= saved) newest = versions.Dequeue().Count;
            if (newest != printed)
            {
                Console.Out.WriteLine(newest.ToString(CultureInfo.InvariantCulture));
                printed = newest;
            }
            // About one change a millisecond: far more than the game makes, and the writer still keeps up.
            Thread.Sleep(1);
        }
        return 0;
    }

    private static void TryKill(Process p)
    {
        try { p.Kill(); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
