/*
 * Turns the running game's objects into a BoardState and compares two such positions field by
 * field. Read fills one entry per tile and per enemy in list order, using Closest to turn the
 * world positions of enemies and targets into tile indices. Difference pairs entries by index, so
 * both positions must number tiles and enemies alike. PlanPlayer reads a position before choosing
 * each decision; PlanReplay reads again after the moves and takes a null from Difference as a
 * match with the model.
 */
using System.Numerics;
using Flipside.Game.Board;
using Flipside.Game.Level;
using Flipside.Platform;

namespace Flipside.Game.Solving;

/// <summary>Reads a level's position off the real game objects, in the solver's encoding.</summary>
public static class RealState
{
    public static BoardState Read(GameManager gm, IReadOnlyList<WaypointNode> tiles)
    {
        int n = tiles.Count;
        // Completed is tested first, so a game with both flags set reads as won.
        var s = new BoardState
        {
            Tiles = new TileFlags[n],
            Cost = new float[n],
            Enemies = new EnemyState[gm.enemys.Count],
            Outcome = gm.Completed ? PlayOutcome.Won : gm.gameOverUndo ? PlayOutcome.Lost : PlayOutcome.Playing,
        };
        foreach (var p in Powers.All) s.SetCount(p, p.Count(gm));
        for (int i = 0; i < n; i++)
        {
            var t = tiles[i];
            var f = TileFlags.None;
            if (t.walkable) f |= TileFlags.Open;
            if (t.doubl) f |= TileFlags.Layer;
            if (t.nonBlock) f |= TileFlags.Gem;
            // Touched only ever accompanies Gem: nonBlock with onEnem false gives Gem and Touched,
            // with onEnem true Gem alone.
            if (t.nonBlock && !t.onEnem) f |= TileFlags.Touched;
            s.Tiles[i] = f;
            s.Cost[i] = t.cost;
        }
        // Runs after the tile loop, whose plain assignment to each entry would wipe out a Fake
        // flag set earlier.
        foreach (var target in gm.targs)
            if (target.Tag == "fake" && target.ActiveSelf) s.Tiles[Closest(tiles, target.Transform.Position)] |= TileFlags.Fake;
        for (int k = 0; k < gm.enemys.Count; k++)
        {
            var e = gm.enemys[k];
            var es = new EnemyState { Tile = Closest(tiles, e.Transform.Position), Live = e.dline, Freeze = e.freezeTurn };
            foreach (var target in e.targets)
            {
                int tile = Closest(tiles, target.Transform.Position);
                // The offset keeps a fake on tile 7 distinct from a real target on tile 7. List
                // order is kept too, because Difference compares targets in sequence.
                es.Targets.Add(target.Tag == "fake" ? EnemyState.FakeBase + tile : tile);
            }
            s.Enemies[k] = es;
        }
        return s;
    }

    /// <summary>The tile nearest a point, on the board's plane.</summary>
    public static int Closest(IReadOnlyList<WaypointNode> tiles, Vector3 p)
    {
        // Stays -1 when there are no tiles. Squared distance is enough for ranking, and the strict
        // comparison gives a tie to the lower index.
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < tiles.Count; i++)
        {
            var q = tiles[i].position;
            float dx = q.X - p.X, dy = q.Y - p.Y;
            float d = dx * dx + dy * dy;
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The first difference between two positions, for people; null when they are the same.</summary>
    public static string? Difference(BoardState expected, BoardState actual, Content.LevelData data)
    {
        if (expected.Outcome != actual.Outcome) return $"outcome: model {expected.Outcome}, game {actual.Outcome}";
        // A loss ends the level: what the other enemies did in that turn does not matter.
        if (expected.Outcome == PlayOutcome.Lost) return null;
        for (int i = 0; i < expected.Tiles.Length && i < actual.Tiles.Length; i++)
        {
            if (expected.Tiles[i] != actual.Tiles[i]) return $"tile {data.NameOf(i)}: model {expected.Tiles[i]}, game {actual.Tiles[i]}";
            // Compares bits, not values: 0 and -0 count as different, though == calls them equal.
            if (BitConverter.SingleToInt32Bits(expected.Cost[i]) != BitConverter.SingleToInt32Bits(actual.Cost[i]))
                return $"cost of {data.NameOf(i)}: model {expected.Cost[i]:R}, game {actual.Cost[i]:R}";
        }
        for (int k = 0; k < expected.Enemies.Length && k < actual.Enemies.Length; k++)
        {
            var a = expected.Enemies[k];
            var b = actual.Enemies[k];
            if (a.Tile != b.Tile) return $"enemy {k}: model on {data.NameOf(a.Tile)}, game on {data.NameOf(b.Tile)}";
            if (a.Live != b.Live) return $"enemy {k}: model {(a.Live ? "live" : "stuck")}, game {(b.Live ? "live" : "stuck")}";
            if (a.Freeze != b.Freeze) return $"enemy {k}: freeze model {a.Freeze}, game {b.Freeze}";
            if (!a.Targets.SequenceEqual(b.Targets)) return $"enemy {k}: targets model [{string.Join(' ', a.Targets)}], game [{string.Join(' ', b.Targets)}]";
        }
        foreach (var p in Powers.All)
        {
            if (expected.Count(p) == actual.Count(p)) continue;
            string Counts(BoardState s) => string.Join('/', Powers.All.Select(q => s.Count(q)));
            return $"powers: model {Counts(expected)}, game {Counts(actual)}";
        }
        // Plans are looked up by key, so positions that agree in the fields above must also share
        // it.
        return expected.Key == actual.Key ? null : "the keys differ";
    }
}
