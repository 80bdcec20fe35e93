using System.Text;
using System.Text.RegularExpressions;
using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Moves;

namespace Flipside.Tests.Game;

/// <summary>
/// Undo, from anywhere: random legal move sequences on every level file and on boards with every
/// power, then undo until the log is empty, must leave the level exactly as it started. Every single
/// press must also land on a state the player has already seen (armed powers aside).
/// </summary>
public class UndoPropertyTests
{
    /// <summary>
    /// A player's pause after each press: long enough for flips, the stuck tint's fade (32 steps of at
    /// least a frame) and shakes to end. Undo pressed sooner is covered by its own tests.
    /// </summary>
    public const float Pause = 1.2f;

    private const int SequencesPerLevel = 50;

    // Two enemies (one two-step) and four gems, every power twice, two-tap and turned tiles.
    private const string Crossroads = """
        name: Crossroads
        next: Lvls
        fakes: 2
        freeze: 2
        double: 2
        delete: 2
        buttons: delete extra
        map:
        T . . 2 . . T
         . # . . 2 .
        . . E . D . .
         . 2 . . . .
        - T . . . T -
        """;

    // One enemy down a long lane beside a row of free taps: decoys and deletes decide its way.
    private const string Lane = """
        name: Lane
        next: Lvls
        fakes: 1
        freeze: 1
        double: 1
        delete: 1
        buttons: delete extra
        map:
        T . . 2 . . . E
         . . . . . . T
        """;

    // Three enemies, a bridge where every step costs the same, and the extra power only.
    private const string Bridges = """
        name: Bridged
        next: Lvls
        fakes: 1
        freeze: 1
        double: 1
        buttons: extra
        tp: yes
        map:
        T . . . . E
         . 2 # . .
        E . . . . D
         . . . T .

        link 0,0 4,3
        cost 2,0: 1.5
        """;

    // Two enemies with gems of their own, in different orders: undo must give each its own list back.
    private const string OwnGems = """
        name: Own gems
        next: Lvls
        fakes: 1
        freeze: 1
        enemy 0: targets 0,0 4,2 0,2
        enemy 1: targets 4,2 0,0
        map:
        T . . E .
         . . - . .
        T . D . T
        """;

    private static readonly Dictionary<string, string> Fixtures = new()
    {
        ["fixture:own-gems"] = OwnGems,
        ["fixture:crossroads"] = Crossroads,
        ["fixture:lane"] = Lane,
        ["fixture:bridged"] = Bridges,
    };

    public static IEnumerable<TheoryDataRow<string>> Levels()
    {
        foreach (var f in Directory.GetFiles(LevelPlayKit.ExampleFolder, "*" + LevelParser.Extension).Order(StringComparer.Ordinal))
            yield return new TheoryDataRow<string>("example:" + Path.GetFileNameWithoutExtension(f));
        // The first and the last level of each package: the boards players meet, powers included.
        foreach (var f in Directory.GetFiles(LevelParser.LevelsFolder, "*" + LevelParser.Extension).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (name.EndsWith(".1", StringComparison.Ordinal) || name.EndsWith(".24", StringComparison.Ordinal)) yield return new TheoryDataRow<string>(name);
        }
        foreach (var name in Fixtures.Keys)
            yield return new TheoryDataRow<string>(name);
    }

    private static string NameOf(string fixture) => fixture[(fixture.IndexOf(':') + 1)..];

    /// <summary>The file to save a fixture board as, to replay it with the level tool.</summary>
    private static string FileOf(string fixture) => NameOf(fixture) + LevelParser.Extension;

    private static LevelData Load(string level) =>
        Fixtures.TryGetValue(level, out var text) ? LevelParser.Parse(text, NameOf(level))
        : level.StartsWith("example:", StringComparison.Ordinal) ? LevelPlayKit.Example(NameOf(level))
        : LevelParser.Load(LevelParser.PathFor(level));

    [Theory]
    [MemberData(nameof(Levels))]
    public void UndoingEverythingRestoresTheStart(string level)
    {
        var data = Load(level);
        int checkedBack = 0, won = 0, failed = 0;
        // Every kind of fault with the first sequence that showed it: a sequence counts under each
        // field it got wrong, so one fault does not hide another.
        var kinds = new SortedDictionary<string, (int Count, string Example)>(StringComparer.Ordinal);
        for (int i = 0; i < SequencesPerLevel; i++)
        {
            int seed = 1000 + i * 7919 + level.Length;
            var result = RunSequence(data, seed);
            if (result.Failures.Count > 0)
            {
                failed++;
                var counted = new HashSet<string>();
                foreach (var (failure, after) in result.Failures)
                    foreach (var kind in failure.Kinds())
                    {
                        if (!counted.Add(kind)) continue;
                        kinds[kind] = kinds.TryGetValue(kind, out var k) ? (k.Count + 1, k.Example) : (1, Describe(level, seed, result.Moves, failure, after));
                    }
            }
            else if (result.Won) won++;
            else checkedBack++;
        }
        if (failed > 0)
        {
            // One example per sequence, under the kinds it was the first to show.
            var sb = new StringBuilder($"{level}: {failed} of {SequencesPerLevel} sequences failed.").AppendLine();
            foreach (var group in kinds.GroupBy(k => k.Value.Example))
            {
                foreach (var (kind, (count, _)) in group) sb.AppendLine($"[{count}x {kind}]");
                sb.AppendLine(group.Key);
            }
            if (Fixtures.TryGetValue(level, out var board)) sb.AppendLine($"The board ({FileOf(level)}):").AppendLine(board);
            Assert.Fail(sb.ToString());
        }
        // Sequences that win cannot be undone; most must still come back.
        Assert.True(checkedBack >= SequencesPerLevel / 4, $"{level}: only {checkedBack} of {SequencesPerLevel} sequences were undone ({won} won)");
    }

    /// <summary>What went wrong: a message, and the fields that differ from what was expected.</summary>
    private sealed record Failure(string Where, string Message, List<string> Diffs, bool Hang = false)
    {
        public static Failure Plain(string message, bool hang = false) => new("", message, new(), hang);

        public override string ToString() =>
            Diffs.Count == 0 ? Message : $"{Message}: {Diffs[0]}{(Diffs.Count > 1 ? $" (and {Diffs.Count - 1} more: {string.Join("; ", Diffs.Skip(1).Take(8))})" : "")}";

        // "enemy 1 lookedf" and "enemy 0 lookedf" are one kind of fault.
        public IEnumerable<string> Kinds()
        {
            if (Diffs.Count == 0)
            {
                yield return Message;
                yield break;
            }
            var seen = new HashSet<string>();
            foreach (var d in Diffs)
            {
                string field = d[..d.IndexOf(':')];
                field = Regex.Replace(field, @"^(target|pooled|consumed) .*#\d+( \(destroyed\))?", "$1 *");
                field = Regex.Replace(field, @"^(enemy|tile) [0-9,]+", "$1 *");
                if (seen.Add(field)) yield return $"{Where}: {field}";
            }
        }
    }

    /// <summary>The moves played; whether they won; what went wrong, with the number of moves played by then.</summary>
    private sealed record SequenceResult(List<Move> Moves, bool Won, List<(Failure Failure, int After)> Failures);

    // A fault does not end the sequence, so the faults behind it show too; only a game that stops
    // handing back does.
    private static SequenceResult RunSequence(LevelData data, int seed)
    {
        var rng = new Random(seed);
        var moves = new List<Move>();
        var failures = new List<(Failure, int)>();
        using var s = LevelSession.Start(data, seed);
        s.Host.RunFor(Pause);
        var start = LevelSnapshot.Take(s);
        var seen = new List<LevelSnapshot> { start };
        SequenceResult Result(bool won = false) => new(moves, won, failures);
        bool Pressed(Move m, List<LevelSnapshot>? against)
        {
            moves.Add(m);
            var f = Press(s, m, against);
            if (f is not null) failures.Add((f, moves.Count));
            return f?.Hang != true;
        }

        int length = rng.Next(2, 16);
        for (int step = 0; step < length; step++)
        {
            var move = Choose(s, rng);
            if (move is null) break;
            if (!Pressed(move.Value, seen)) return Result();
            if (s.Outcome == Outcome.Won) return Result(won: true);
            seen.Add(LevelSnapshot.Take(s));
        }

        // Back to the start, one press at a time.
        for (int presses = 0; s.Engine.turnsActs.Count > 0; presses++)
        {
            if (presses > 200)
            {
                failures.Add((Failure.Plain("undo never emptied the log"), moves.Count));
                return Result();
            }
            if (!Pressed(new Move(MoveKind.Undo), s.Engine.turnsActs.Count > 1 ? seen : null)) return Result();
        }
        // A power armed with nothing in the log is disarmed by the "no move left" press, which shows
        // the armed power's button available whatever its count was at the start.
        bool noMoveLeftPress = s.Engine.canFake || s.Engine.canFreeze || s.Engine.delSq;
        if (noMoveLeftPress && !Pressed(new Move(MoveKind.Undo), null)) return Result();
        var diffs = start.Differences(LevelSnapshot.Take(s));
        if (noMoveLeftPress)
            diffs.RemoveAll(d => (d.StartsWith("fake button colour", StringComparison.Ordinal) && start["FaketarPwr"] == "0")
                || (d.StartsWith("freeze button colour", StringComparison.Ordinal) && start["FreezePwr"] == "0")
                || (d.StartsWith("delete button colour", StringComparison.Ordinal) && start["deletePwr"] == "0"));
        if (diffs.Count > 0) failures.Add((new Failure("back at the start", "after undoing everything", diffs), moves.Count));
        return Result();
    }

    /// <summary>Plays one press and lets the player's pause run; an undo must take something back and,
    /// when <paramref name="seen"/> is given, land on a state seen before.</summary>
    private static Failure? Press(LevelSession s, Move move, List<LevelSnapshot>? seen)
    {
        int logBefore = s.Engine.turnsActs.Count;
        bool undo = move.Kind == MoveKind.Undo && logBefore > 0;
        s.Play(move);
        if (!s.IsWaiting) return Failure.Plain($"the game did not hand back to the player within {LevelSession.MoveTimeout} s", hang: true);
        s.Host.RunFor(Pause);
        if (!undo) return null;
        if (s.Engine.turnsActs.Count >= logBefore) return Failure.Plain("undo took nothing back from the log");
        return seen is null ? null : Unseen(seen, LevelSnapshot.Take(s));
    }

    // Armed powers are not part of an earlier state: undo disarms them. The enemies' own target
    // lists are rebuilt as full copies of the level's targets, so a list shortened by an
    // unreachable target comes back whole.
    private static bool Ignored(string field) =>
        field is "canFake" or "canFreeze" or "delSq"
        || field.StartsWith("fake button", StringComparison.Ordinal)
        || field.StartsWith("freeze button", StringComparison.Ordinal)
        || field.StartsWith("delete button", StringComparison.Ordinal)
        || field.EndsWith(" targets", StringComparison.Ordinal);

    private static Failure? Unseen(List<LevelSnapshot> seen, LevelSnapshot now)
    {
        Failure? nearest = null;
        for (int i = seen.Count - 1; i >= 0; i--)
        {
            var diffs = seen[i].Differences(now);
            diffs.RemoveAll(d => Ignored(d[..d.IndexOf(':')]));
            if (diffs.Count == 0) return null;
            if (nearest is null || diffs.Count < nearest.Diffs.Count)
                nearest = new Failure("one press", $"this undo landed on a state never seen; nearest is the state after {(i == 0 ? "the start" : $"move {i}")}", diffs);
        }
        return nearest;
    }

    // ---- Legal moves ----

    /// <summary>A move the rules accept now, or none when nothing is left to do.</summary>
    private static Move? Choose(LevelSession s, Random rng)
    {
        var gm = s.Engine;
        var taps = new List<Move>();
        var powers = new List<Move>();
        bool canUndo = gm.turnsActs.Count > 0;

        if (s.Outcome == Outcome.Lost) return canUndo ? new Move(MoveKind.Undo) : null;

        foreach (var t in s.Data.Tiles)
        {
            var tile = s.Parts.Tiles[t.Id];
            if (!tile.walkable) continue;
            var tap = Move.Tap(t.Column, t.Row);
            if (gm.canFake)
            {
                if (!tile.onEnem && !tile.doubl) taps.Add(tap);
            }
            else if (tile.nonBlock)
            {
                if (gm.delSq && tile.onEnem && !tile.enemd) powers.Add(tap);
            }
            else if (!tile.onEnem) taps.Add(tap);
        }
        if (gm.canFreeze)
            for (int k = 0; k < gm.enemys.Count; k++)
            {
                var e = gm.enemys[k];
                if (e.dline && !e.freezed && !e.canMove) powers.Add(new Move(MoveKind.Enemy, k));
            }
        if (gm.FaketarPwr > 0 && !gm.canFake) powers.Add(Move.Use(Powers.Fake));
        if (gm.FreezePwr > 0 && !gm.canFreeze) powers.Add(Move.Use(Powers.Freeze));
        if (gm.DoublePwr > 0 && !gm.doubleMove && !gm.secDouble) powers.Add(Move.Use(Powers.Double));
        if (gm.Deletebutton is not null && gm.deletePwr > 0 && !gm.delSq) powers.Add(Move.Use(Powers.Delete));
        if (gm.Extrabutton is { Interactable: true })
        {
            if (gm.DoubleMbutton is { Interactable: true }) powers.Add(new Move(MoveKind.Extra, 0));
            powers.Add(new Move(MoveKind.Extra, 1));
            // A decoy is copied from a decoy; a level without any has nothing to copy it from.
            if (gm.faketargs.Count + gm.faketargsDone.Count > 0) powers.Add(new Move(MoveKind.Extra, 2));
            powers.Add(new Move(MoveKind.Extra, 3));
        }

        double roll = rng.NextDouble();
        if (canUndo && (roll < 0.15 || taps.Count + powers.Count == 0)) return new Move(MoveKind.Undo);
        if (powers.Count > 0 && (roll < 0.45 || taps.Count == 0)) return powers[rng.Next(powers.Count)];
        if (taps.Count > 0) return taps[rng.Next(taps.Count)];
        return null;
    }

    private static string Describe(string level, int seed, List<Move> played, Failure failure, int after)
    {
        string moves = string.Join(" ", played.Take(after));
        var sb = new StringBuilder();
        sb.AppendLine($"{level}, seed {seed}, at move {after}: {failure}");
        sb.AppendLine($"moves: {moves}");
        // The test pauses after every press; the level tool does not, which only matters when a
        // shake's random draws would fall among the enemies' coin flips.
        string file = Fixtures.ContainsKey(level) ? FileOf(level) : level.StartsWith("example:", StringComparison.Ordinal) ? $"content/levels/examples/{NameOf(level)}{LevelParser.Extension}" : $"content/levels/{level}{LevelParser.Extension}";
        sb.AppendLine($"replay: dotnet run --project tools/Flipside.LevelTool -- play {file} --seed {seed} --moves \"{moves}\"");
        return sb.ToString();
    }
}
