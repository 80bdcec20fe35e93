using System.Collections.Immutable;
using System.Globalization;
using Flipside.Game.Content;

namespace Flipside.Game.Solving;

/// <summary>An element of the game a level can introduce, and how to tell that a level carries it.</summary>
public sealed record Element(string Name, string Says, Func<LevelData, SolveResult, bool> Carries);

/// <summary>
/// The rules the order of the levels must keep, checked by verify over the whole chain: past the
/// tutorials no level falls to blocking next steps, every element is introduced alone and then
/// played again, and difficulty rises within each package.
/// </summary>
public static class CurveRules
{
    /// <summary>The tutorials: the only levels blocking next steps may win. All among the first eight of package 1.</summary>
    public static readonly ImmutableArray<string> Tutorials = ["1.1", "1.2", "1.3", "1.4", "1.5", "1.6", "1.7", "1.8"];

    /// <summary>Levels after an element's introduction that must carry it, and the window they fall in.</summary>
    public const int Beats = 3, Window = 8;

    public const double MinRankCorrelation = 0.6;

    private static bool Uses(SolveResult r, char power) => r.Powers.Contains(power);

    private static bool HasLinks(LevelData d)
    {
        for (int i = 0; i < d.Tiles.Count; i++)
            foreach (var k in d.Neighbours[i])
                if (System.Numerics.Vector3.Distance(d.Tiles[i].Position, d.Tiles[k].Position) > 1.01f) return true;
        return false;
    }

    public static readonly ImmutableArray<Element> Elements =
    [
        new("twotap", "a two-tap tile", (d, _) => d.Tiles.Any(t => t.Kind == TileKind.TwoTap)),
        new("turned", "a pre-turned tile", (d, _) => d.Tiles.Any(t => t.Kind == TileKind.Turned)),
        new("fake", "a decoy the plan places", (_, r) => Uses(r, 'f')),
        new("freeze", "a freeze the plan uses", (_, r) => Uses(r, 'z')),
        new("double", "a double move the plan uses", (_, r) => Uses(r, 'd')),
        new("delete", "a delete the plan uses", (_, r) => Uses(r, 'x')),
        new("enemies", "several creatures", (d, _) => d.Enemies.Count > 1),
        new("twostep", "a two-step creature", (d, _) => d.Enemies.Any(e => e.TwoStep)),
        new("shared", "creatures with gems of their own", (d, _) => d.Enemies.Any(e => e.TargetTileIds is not null)),
        new("lure", "a decoy placed with several creatures", (d, r) => d.Enemies.Count > 1 && Uses(r, 'f')),
        new("links", "linked tiles", (d, _) => HasLinks(d)),
        new("teleport", "steps that cost the same whatever their length", (d, _) => d.Teleport && HasLinks(d)),
        new("cost", "tiles with a cost of their own", (d, _) => d.Tiles.Any(t => t.Cost > 0)),
    ];

    private static bool IsElement(string? teaches) => teaches is not null && Elements.Any(e => e.Name == teaches);

    private static bool TapsOnly(LevelData d) => d.Fakes == 0 && d.Freeze == 0 && d.Double == 0 && d.Delete == 0;

    private static string Package(string name) => name.Split('.')[0];

    /// <summary>
    /// Every broken rule: per level (added to the level's own problems) and for the chain as a whole.
    /// Levels that failed their own checks are left out of the rules that need their measures.
    /// </summary>
    public static List<string> Check(IReadOnlyList<LevelReport> reports)
    {
        var chain = new List<string>();
        foreach (var t in Tutorials)
        {
            var parts = t.Split('.');
            if (parts.Length != 2 || parts[0] != "1" || !int.TryParse(parts[1], out int n) || n < 1 || n > 8)
                chain.Add($"tutorial {t} is not among the first eight levels of package 1");
        }
        var solved = reports.Where(r => r.Level is not null && r.Result?.Status == SolveStatus.Winnable).ToList();

        foreach (var r in solved)
        {
            var d = r.Level!;
            var s = r.Result!;
            if (Tutorials.Contains(r.Name)) continue;
            if (s.GreedyWins) r.Problems.Add("blocking each creature's next step wins it");
            else if (s.ChooserWins && !IsElement(d.Teaches)) r.Problems.Add("choosing which next step to block wins it, and it introduces no element");
            if (Package(r.Name) != "1" && TapsOnly(d) && !IsElement(d.Teaches) && s.Anticipation == 0)
                r.Problems.Add("taps only, introduces nothing, and its plan never taps ahead of the creatures");
        }

        foreach (var e in Elements)
        {
            var carriers = new List<int>();
            for (int i = 0; i < solved.Count; i++) if (e.Carries(solved[i].Level!, solved[i].Result!)) carriers.Add(i);
            var teachers = solved.Where(r => r.Level!.Teaches == e.Name).ToList();
            if (carriers.Count == 0)
            {
                chain.Add($"{e.Name}: no level has {e.Says}");
                continue;
            }
            var first = solved[carriers[0]];
            if (first.Level!.Teaches != e.Name) first.Problems.Add($"the first level with {e.Says}, but it does not say teaches: {e.Name}");
            foreach (var t in teachers.Where(t => t != first)) t.Problems.Add($"teaches {e.Name}, but {first.Name} has it first");
            // Alone: no other element starts on the same level.
            foreach (var other in Elements.Where(o => o != e))
            {
                int at = solved.FindIndex(x => other.Carries(x.Level!, x.Result!));
                if (at == carriers[0] && string.CompareOrdinal(other.Name, e.Name) > 0)
                    first.Problems.Add($"introduces {e.Name} and {other.Name} at once");
            }
            int beats = carriers.Count(i => i > carriers[0] && i <= carriers[0] + Window);
            if (beats < Beats) first.Problems.Add($"introduces {e.Name}, but only {beats} of the next {Window} levels have {e.Says} (at least {Beats})");
            if (!carriers.Any(i => Package(solved[i].Name) == "4")) chain.Add($"{e.Name}: no level of package 4 has {e.Says}");
        }

        double previousMedian = double.NaN;
        string? previous = null;
        foreach (var g in solved.GroupBy(r => Package(r.Name)))
        {
            var values = g.Select(r => r.Result!.Difficulty).ToList();
            double rho = LevelCheck.RankCorrelation(values);
            if (rho < MinRankCorrelation)
                chain.Add(string.Create(CultureInfo.InvariantCulture, $"package {g.Key}: difficulty follows the order by {rho:0.00} (at least {MinRankCorrelation:0.0})"));
            if (previous is not null && !(values[0] < previousMedian))
                chain.Add(string.Create(CultureInfo.InvariantCulture, $"package {g.Key} opens at {values[0]:0.0}, not below package {previous}'s median {previousMedian:0.0}"));
            previousMedian = LevelCheck.Median(values);
            previous = g.Key;
        }
        return chain;
    }
}
