using System.Numerics;
using Flipside.Game.Content;
using Flipside.Game.Enemies;
using Flipside.Game.Level;

namespace Flipside.Game.Solving;

/// <summary>
/// A fast model of a level's turns, for the solver: the player's decisions and the enemies' turn
/// with every outcome their coin flips can give. Paths come from the game's own path search, run on
/// the model's tile flags and costs, so ties break exactly as in play. Replaying plans through the real game objects
/// checks the rest of the model.
/// </summary>
public sealed class BoardModel
{
    private readonly PathSearch _search;
    private readonly Vector3[] _pos;
    private readonly int[][] _nbr;
    private readonly bool[] _twoStep;

    public BoardModel(LevelData data, bool lockLayers = false)
    {
        LockLayers = lockLayers;
        if (data.SearchClosest) throw new NotSupportedException($"{data.Name}: the solver models exact-position searches only.");
        if (data.DisallowedTags.Count > 0) throw new NotSupportedException($"{data.Name}: the solver does not model occupied end positions (disallow:).");
        Data = data;
        int n = data.Tiles.Count;
        var offset = BoardPlacement.BoardOffset(data);
        _pos = new Vector3[n];
        _nbr = new int[n][];
        for (int i = 0; i < n; i++)
        {
            _pos[i] = data.Tiles[i].Position + offset;
            _nbr[i] = data.Neighbours[i].ToArray();
        }
        _search = new PathSearch(_pos, _nbr) { Teleport = data.Teleport };
        _twoStep = data.Enemies.Select(e => e.TwoStep).ToArray();
    }

    public LevelData Data { get; }

    public BoardState Initial()
    {
        var d = Data;
        var s = new BoardState
        {
            Tiles = new TileFlags[d.Tiles.Count],
            Cost = new float[d.Tiles.Count],
            Enemies = new EnemyState[d.Enemies.Count],
        };
        foreach (var p in Powers.All) s.SetCount(p, d.CountOf(p));
        foreach (var t in d.Tiles)
        {
            s.Cost[t.Id] = t.Cost;
            s.Tiles[t.Id] = t.Kind switch
            {
                TileKind.Turned => TileFlags.None,
                TileKind.TwoTap => TileFlags.Open | TileFlags.Layer,
                TileKind.Target => TileFlags.Open | TileFlags.Gem,
                _ => TileFlags.Open,
            };
        }
        for (int i = 0; i < d.Enemies.Count; i++)
        {
            var e = d.Enemies[i];
            s.Enemies[i] = new EnemyState { Tile = e.TileId, Targets = new List<int>(e.TargetTileIds ?? d.TargetTileIds) };
        }
        return s;
    }

    // ---- the player's side ----

    /// <summary>For checking that a level needs its two-tap tiles: the player may not tap them.</summary>
    public bool LockLayers { get; init; }

    /// <summary>The game takes a tap on this tile as a turn-over or a layer taken off.</summary>
    public bool CanTap(BoardState s, int t) =>
        (s.Tiles[t] & (TileFlags.Open | TileFlags.Gem | TileFlags.Fake | (LockLayers ? TileFlags.Layer : 0))) == TileFlags.Open && s.EnemyOn(t) < 0;

    /// <summary>Every decision the player can make here, taps first in tile order.</summary>
    public void Decisions(BoardState s, List<Decision> into)
    {
        into.Clear();
        if (s.Outcome != PlayOutcome.Playing) return;
        int n = s.Tiles.Length;
        for (int t = 0; t < n; t++) if (CanTap(s, t)) into.Add(new Decision(DecisionKind.Tap, t));
        if (s.Doubles > 0)
        {
            for (int a = 0; a < n; a++)
            {
                if (!CanTap(s, a)) continue;
                var after = s.Clone();
                ApplyTap(after, a);
                for (int b = 0; b < n; b++)
                {
                    if (!CanTap(after, b)) continue;
                    // Two turn-overs in either order end the same: keep one of each pair.
                    if (b < a && (s.Tiles[a] & TileFlags.Layer) == 0 && (s.Tiles[b] & TileFlags.Layer) == 0) continue;
                    into.Add(new Decision(DecisionKind.Double, a, b));
                }
            }
        }
        if (s.Freezes > 0)
            for (int k = 0; k < s.Enemies.Length; k++)
                if (s.Enemies[k].Live && s.Enemies[k].Freeze == 0) into.Add(new Decision(DecisionKind.Freeze, k));
        if (s.Fakes > 0)
            for (int t = 0; t < n; t++)
                if ((s.Tiles[t] & (TileFlags.Open | TileFlags.Layer | TileFlags.Gem | TileFlags.Fake)) == TileFlags.Open && s.EnemyOn(t) < 0)
                    into.Add(new Decision(DecisionKind.Fake, t));
        if (s.Deletes > 0)
            for (int t = 0; t < n; t++)
                if ((s.Tiles[t] & (TileFlags.Gem | TileFlags.Touched)) == TileFlags.Gem && s.EnemyOn(t) < 0)
                    into.Add(new Decision(DecisionKind.Delete, t));
    }

    private void RaiseNeighbours(BoardState s, int t)
    {
        foreach (var k in _nbr[t]) s.Cost[k] += Rules.NeighbourCostStep;
    }

    private void ApplyTap(BoardState s, int t)
    {
        if ((s.Tiles[t] & TileFlags.Layer) != 0)
        {
            s.Tiles[t] &= ~TileFlags.Layer;
            s.Cost[t] += Rules.LayerCostStep;
        }
        else
        {
            s.Tiles[t] &= ~TileFlags.Open;
            RaiseNeighbours(s, t);
        }
    }

    /// <summary>The positions a decision can lead to, one per distinct outcome of the coin flips.</summary>
    public void Outcomes(BoardState s, Decision d, List<BoardState> into)
    {
        into.Clear();
        var n = s.Clone();
        switch (d.Kind)
        {
            case DecisionKind.Tap:
                ApplyTap(n, d.A);
                EnemyTurn(n, into);
                return;
            case DecisionKind.Double:
                n.Doubles--;
                ApplyTap(n, d.A);
                ApplyTap(n, d.B);
                EnemyTurn(n, into);
                return;
            case DecisionKind.Freeze:
                n.Freezes--;
                n.Enemies[d.A].Freeze = Rules.FreezeTurns;
                break;
            case DecisionKind.Fake:
                n.Fakes--;
                n.Tiles[d.A] |= TileFlags.Fake;
                foreach (var e in n.Enemies) e.Targets.Add(EnemyState.FakeBase + d.A);
                break;
            case DecisionKind.Delete:
                n.Deletes--;
                n.Tiles[d.A] &= ~TileFlags.Gem;
                RaiseNeighbours(n, d.A);
                DropGoneTargets(n);
                break;
        }
        into.Add(n);
    }

    private static bool TargetPresent(BoardState s, int target) =>
        target >= EnemyState.FakeBase ? s.Has(target - EnemyState.FakeBase, TileFlags.Fake) : s.Has(target, TileFlags.Gem);

    /// <summary>Every enemy drops the targets that left the board; one left with none is stuck, and all stuck is a win.</summary>
    private static void DropGoneTargets(BoardState s)
    {
        foreach (var e in s.Enemies)
        {
            e.Targets.RemoveAll(t => !TargetPresent(s, t));
            if (e.Targets.Count == 0) e.Live = false;
        }
        if (s.Outcome == PlayOutcome.Playing && AllStuck(s)) s.Outcome = PlayOutcome.Won;
    }

    private static bool AllStuck(BoardState s)
    {
        foreach (var e in s.Enemies) if (e.Live) return false;
        return true;
    }

    // ---- the enemies' side ----

    /// <summary>The position's tiles as the search reads them.</summary>
    private readonly struct ModelTiles(TileFlags[] flags, float[] cost) : ITileState
    {
        public bool Walkable(int tile) => (flags[tile] & TileFlags.Open) != 0;
        public float Cost(int tile) => cost[tile];
    }

    private Vector3 EndPosition(int target) =>
        target >= EnemyState.FakeBase ? _pos[target - EnemyState.FakeBase] : _pos[target] + new Vector3(0f, 0f, -0.1f);

    /// <summary>One search from the tile to the target as the game runs it: found, path length and cost, and the tiles.</summary>
    private bool Search(BoardState s, int from, int target, out int count, out float cost, out int[] chain)
    {
        int tile = target >= EnemyState.FakeBase ? target - EnemyState.FakeBase : target;
        var r = _search.Find(new ModelTiles(s.Tiles, s.Cost), from, tile, EndPosition(target), endsAtPoint: true);
        count = r.Points;
        cost = r.Cost;
        bool found = r.Searched && r.Found;
        if (found && count != r.Tiles.Length)
            throw new InvalidOperationException($"{Data.Name}: a path of {r.Tiles.Length} tiles came back as {count} points.");
        chain = found ? r.Tiles.ToArray() : Array.Empty<int>();
        return found;
    }

    private readonly record struct Choice(int Target, int Prev, float Cost);

    private struct Route
    {
        public int TargetIndex;
        public int[] Chain;
    }

    /// <summary>The enemies' turn after the player's tap: each outcome of the coin flips, once.</summary>
    public void EnemyTurn(BoardState s, List<BoardState> into)
    {
        int m = s.Enemies.Length;
        var options = Choose(s);

        var pick = new int[m];
        var seenKeys = new HashSet<StateKey>();
        while (true)
        {
            var o = s.Clone();
            MoveAll(o, options, pick);
            if (seenKeys.Add(new StateKey(o))) into.Add(o);
            // Next combination of the enemies' choices.
            int j = 0;
            for (; j < m; j++)
            {
                if (options[j] is not { } list) continue;
                if (++pick[j] < list.Count) break;
                pick[j] = 0;
            }
            if (j == m) break;
        }
    }

    /// <summary>
    /// The paths each live enemy may take in the coming turn, one per outcome of its coin flips, each
    /// starting on its own tile; none for an enemy that sits the turn out frozen, unless
    /// <paramref name="throughFreeze"/> (then the path it would take).
    /// </summary>
    public List<int[]>[] Paths(BoardState s, bool throughFreeze = false)
    {
        var c = s.Clone();
        if (throughFreeze) foreach (var e in c.Enemies) e.Freeze = 0;
        return Choose(c).Select(o => o?.Select(r => r.Chain).ToList() ?? new List<int[]>()).ToArray();
    }

    // Each enemy's routes for the turn, as the game chooses them; thaws and drops targets on s as the turn does.
    private List<Route>?[] Choose(BoardState s)
    {
        int m = s.Enemies.Length;
        var options = new List<Route>?[m];
        for (int i = 0; i < m; i++)
        {
            var e = s.Enemies[i];
            if (!e.Live) continue;
            if (e.Freeze > 0)
            {
                e.Freeze--;
                if (e.Freeze > 0) continue;
            }
            int count = e.Targets.Count;
            var k = new int[count];
            var c = new float[count];
            var chains = new int[count][];
            for (int n = 0; n < e.Targets.Count;)
            {
                if (!Search(s, e.Tile, e.Targets[n], out int kn, out float cn, out var ch))
                {
                    e.Targets.RemoveAt(n);
                    continue;
                }
                k[n] = kn;
                c[n] = cn;
                chains[n] = ch;
                n++;
            }
            if (e.Targets.Count == 0)
            {
                e.Live = false;
                continue;
            }
            // The choice as the enemy makes it, target by target; an exact tie is a coin flip, so both sides go on.
            var set = new List<Choice> { new(-1, Rules.NoPoints, Rules.NoCost) };
            for (int n = 0; n < e.Targets.Count; n++)
            {
                var next = new List<Choice>();
                foreach (var ch in set)
                {
                    switch (Rules.Compare(k[n], c[n], ch.Prev, ch.Cost))
                    {
                        case Rules.Pick.Take:
                            Add(next, new Choice(n, k[n], c[n]));
                            break;
                        case Rules.Pick.CoinFlip:
                            Add(next, ch);
                            Add(next, ch with { Target = n });
                            break;
                        default:
                            Add(next, ch);
                            break;
                    }
                }
                set = next;
            }
            var routes = new List<Route>();
            foreach (var ch in set)
            {
                bool seen = false;
                foreach (var r in routes) if (r.TargetIndex == ch.Target) seen = true;
                if (!seen) routes.Add(new Route { TargetIndex = ch.Target, Chain = chains[ch.Target] });
            }
            options[i] = routes;
        }
        return options;
    }

    private static void Add(List<Choice> set, Choice c)
    {
        foreach (var x in set) if (x == c) return;
        set.Add(c);
    }

    private void MoveAll(BoardState s, List<Route>?[] options, int[] pick)
    {
        bool eaten = false, lost = false;
        for (int i = 0; i < s.Enemies.Length; i++)
        {
            if (options[i] is not { } list) continue;
            var route = list[pick[i]];
            var e = s.Enemies[i];
            var chain = route.Chain;
            int steps = _twoStep[i] ? 2 : 1;
            int at = 0;
            for (int st = 1; st <= steps && st < chain.Length; st++)
            {
                // A gem's tile an enemy walks over without hunting it keeps its gem (and its delete).
                at = st;
                if (at == chain.Length - 1)
                {
                    int target = e.Targets[route.TargetIndex];
                    if (target >= EnemyState.FakeBase)
                    {
                        int t = target - EnemyState.FakeBase;
                        if (s.Has(t, TileFlags.Fake))
                        {
                            s.Tiles[t] &= ~TileFlags.Fake;
                            e.Targets.RemoveAt(route.TargetIndex);
                            eaten = true;
                        }
                    }
                    else lost = true;
                    break;
                }
            }
            e.Tile = chain[at];
        }
        if (lost) s.Outcome = PlayOutcome.Lost;
        if (eaten) DropGoneTargets(s);
        else if (s.Outcome == PlayOutcome.Playing && AllStuck(s)) s.Outcome = PlayOutcome.Won;
    }
}
