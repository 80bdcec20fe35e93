using System.Collections.Immutable;
using Flipside.Game.Content;
using Flipside.Game.Endless;
using Flipside.Game.Scenes;

namespace Flipside.Game.Probes;

/// <summary>What a monkey run found: the figures, and one replayable line per break.</summary>
public sealed record MonkeyReport(int Runs, int Inputs, int RaceInputs, int UndoChecks, int LongestTurnFrames,
    int LevelsPlayed, int MenusSeen, long Frames, IReadOnlyList<(string Reason, string Line)> Breaks,
    string SlowestRun = "", double SlowestSeconds = 0);

/// <summary>Many monkeys at once, each in a host of its own, over every level and every menu screen.</summary>
public static class MonkeyRuns
{
    /// <summary>The window shapes a run is played in: tall, wide and square-ish.</summary>
    public static readonly ImmutableArray<(int W, int H)> Shapes = [(540, 960), (1280, 720), (900, 1000)];

    /// <summary>Where runs start, in turn: every shipped level, then every menu screen and the endless round.</summary>
    public static List<string> Starts()
    {
        var list = new List<string>(FolderLevelSource.Shipped().Names);
        list.Sort(StringComparer.Ordinal);
        list.AddRange(MenuScreens);
        return list;
    }

    public static readonly ImmutableArray<string> MenuScreens =
    [
        HomeScene.Name, LevelSelectScene.Name, OverlayScene.Promo, OverlayScene.Rating,
        HomeScene.OptionsShowcase, HomeScene.InfoShowcase, HomeScene.AchievementsShowcase, EndlessScene.Name,
        EditorScene.Name, YoursScene.Name, DailyScene.Name,
    ];

    /// <summary>Run <paramref name="index"/> of a seed: its start, its own seed and its window.</summary>
    public static (string Start, int Seed, int W, int H) Plan(IReadOnlyList<string> starts, int seed, int index)
    {
        // Mixed, so neighbouring runs and neighbouring seeds are unrelated.
        ulong z = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + (ulong)index + 0x632BE59BD9B4E019UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        var shape = Shapes[(int)(z % (ulong)Shapes.Length)];
        return (starts[index % starts.Count], (int)(z >> 33), shape.W, shape.H);
    }

    /// <summary>
    /// Plays <paramref name="inputs"/> inputs in runs of <paramref name="perRun"/>, on
    /// <paramref name="workers"/> cores; the same seed plays the same runs.
    /// </summary>
    public static MonkeyReport Run(int inputs, int seed, int perRun = 100, int workers = 0, Action<string>? progress = null)
    {
        var starts = Starts();
        int total = 0, races = 0, undos = 0, longest = 0, done = 0;
        long frames = 0;
        double slowest = 0;
        string slowestRun = "";
        var levels = new HashSet<string>(StringComparer.Ordinal);
        var breaks = new List<(int Index, string Reason, string Line)>();
        var gate = new object();
        var options = new ParallelOptions { MaxDegreeOfParallelism = workers > 0 ? workers : Environment.ProcessorCount };
        // A run ends early when the game is quit (back twice); more runs make up the count.
        int planned = 0;
        while (total < inputs && breaks.Count == 0)
        {
            int from = planned, more = Math.Max(1, (inputs - total + perRun - 1) / perRun);
            planned += more;
            Parallel.For(from, planned, options, i => Play(i, perRun));
        }
        void Play(int i, int want)
        {
            var (start, s, w, h) = Plan(starts, seed, i);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            using var m = new Monkey(start, s, w, h);
            m.Run(want);
            lock (gate)
            {
                if (clock.Elapsed.TotalSeconds > slowest) (slowest, slowestRun) = (clock.Elapsed.TotalSeconds, $"run {i} from {start} ({string.Join(" ", m.Scenes.Order(StringComparer.Ordinal))})");
                total += m.Inputs;
                races += m.RaceInputs;
                undos += m.UndoChecks;
                longest = Math.Max(longest, m.LongestTurn);
                frames += m.Host.Time.FrameCount;
                levels.UnionWith(m.Scenes);
                if (m.Break is not null) breaks.Add((i, m.Break, m.Line));
                if (++done % 100 == 0) progress?.Invoke($"{done} runs, {total} inputs, {breaks.Count} breaks");
            }
        }
        breaks.Sort((a, b) => a.Index.CompareTo(b.Index));
        int menus = 0;
        foreach (var n in levels) if (FolderLevelSource.Shipped().Has(n) == false) menus++;
        return new MonkeyReport(planned, total, races, undos, longest, levels.Count - menus, menus, frames,
            breaks.Select(b => (b.Reason, b.Line)).ToList(), slowestRun, slowest);
    }
}
