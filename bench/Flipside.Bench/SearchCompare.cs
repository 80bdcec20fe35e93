using System.Diagnostics;

namespace Flipside.Bench;

/// <summary>
/// The search benchmarks' four ways, run in turn in short bursts, round after round, so that each
/// round compares them under the same load: on a shared machine the ratio of a round holds when the
/// machine's speed drifts between BenchmarkDotNet's one-after-another runs. Prints per way the minimum
/// and median time of a call and the median over rounds of its ratio to the minimal A* of that round.
/// </summary>
internal static class SearchCompare
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 200;
        var one = new Search();
        one.Setup();
        var turn = new TurnSearches();
        turn.Setup();
        Report("one search, corner to corner (54 tiles)", rounds, 4000,
            [("game request", one.GameRequest), ("shared search", one.SharedSearch), ("textbook PriorityQueue", one.TextbookPriorityQueue), ("minimal array", one.MinimalArray)]);
        Report("a turn's searches (2 enemies x 4 gems)", rounds, 600,
            [("game requests", turn.GameRequests), ("shared search", turn.SharedSearch), ("textbook PriorityQueue", turn.TextbookPriorityQueue), ("minimal array", turn.MinimalArray)]);
        one.Cleanup();
        turn.Cleanup();
        return 0;
    }

    private static void Report(string title, int rounds, int calls, (string Name, Func<int> Run)[] ways)
    {
        int k = ways.Length;
        var times = new double[k][];
        for (int i = 0; i < k; i++)
        {
            times[i] = new double[rounds];
            for (int w = 0; w < calls * 5; w++) ways[i].Run(); // warm
        }
        long sink = 0;
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i < k; i++)
            {
                var f = ways[i].Run;
                long t0 = Stopwatch.GetTimestamp();
                for (int c = 0; c < calls; c++) sink += f();
                times[i][round] = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / calls;
            }
        var limit = times[k - 1];
        Console.WriteLine($"{title}: {rounds} rounds of {calls} calls each (checksum {sink % 1000})");
        Console.WriteLine("| way | min ns | median ns | ratio to minimal, median of rounds |");
        Console.WriteLine("|---|---:|---:|---:|");
        for (int i = 0; i < k; i++)
        {
            var ratios = new double[rounds];
            for (int round = 0; round < rounds; round++) ratios[round] = times[i][round] / limit[round];
            Console.WriteLine($"| {ways[i].Name} | {times[i].Min():0} | {Median(times[i]):0} | {Median(ratios):0.00} |");
        }
        Console.WriteLine();
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
