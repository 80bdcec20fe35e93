using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Flipside.Game.Level;

namespace Flipside.Game.Solving;

/// <summary>Tile flags of a <see cref="BoardState"/>.</summary>
[Flags]
public enum TileFlags : byte
{
    None = 0,
    /// <summary>Walkable: not turned over.</summary>
    Open = 1,
    /// <summary>Still has its second layer.</summary>
    Layer = 2,
    /// <summary>A gem stands on it.</summary>
    Gem = 4,
    /// <summary>A decoy stands on it.</summary>
    Fake = 8,
    /// <summary>A gem tile an enemy walked over: the game no longer lets the player delete its gem.</summary>
    Touched = 16,
}

public enum PlayOutcome : byte { Playing, Won, Lost }

/// <summary>
/// Uses left of each power, by its row in <see cref="Powers.All"/>: a value (a clone copies it without
/// allocating) of bytes, as the position's key writes them.
/// </summary>
[InlineArray(Powers.Max)]
public struct PowerCounts
{
    private byte _first;
}

/// <summary>One enemy in a <see cref="BoardState"/>. Targets are gem tile IDs, or <see cref="FakeBase"/> + tile ID for decoys.</summary>
public sealed class EnemyState
{
    public const int FakeBase = 1000;

    public int Tile;
    public bool Live = true;
    public int Freeze;
    public List<int> Targets = new();

    public EnemyState Clone() => new() { Tile = Tile, Live = Live, Freeze = Freeze, Targets = new List<int>(Targets) };
}

/// <summary>
/// Everything about a level position that decides what happens next: tiles, entry costs (exact float
/// bits, since the enemies' ties hang on them), enemies with their target lists, and powers left.
/// The same encoding is read off the real game objects, so a position of the model and one of the
/// game compare by <see cref="Key"/>.
/// </summary>
public sealed class BoardState
{
    public TileFlags[] Tiles = Array.Empty<TileFlags>();
    public float[] Cost = Array.Empty<float>();
    public EnemyState[] Enemies = Array.Empty<EnemyState>();
    /// <summary>Uses left of each power, by its row in <see cref="Powers.All"/>.</summary>
    public PowerCounts Counts;
    public PlayOutcome Outcome;

    public int Count(Power p) => Counts[p.Index];

    public void SetCount(Power p, int uses) => Counts[p.Index] = (byte)uses;

    public int Fakes { get => Count(Powers.Fake); set => SetCount(Powers.Fake, value); }
    public int Freezes { get => Count(Powers.Freeze); set => SetCount(Powers.Freeze, value); }
    public int Doubles { get => Count(Powers.Double); set => SetCount(Powers.Double, value); }
    public int Deletes { get => Count(Powers.Delete); set => SetCount(Powers.Delete, value); }

    private byte[]? _bytes;
    private ulong _hash;

    public BoardState Clone()
    {
        var s = new BoardState
        {
            Tiles = (TileFlags[])Tiles.Clone(),
            Cost = (float[])Cost.Clone(),
            Enemies = new EnemyState[Enemies.Length],
            Counts = Counts,
            Outcome = Outcome,
        };
        for (int i = 0; i < Enemies.Length; i++) s.Enemies[i] = Enemies[i].Clone();
        return s;
    }

    public bool Has(int tile, TileFlags f) => (Tiles[tile] & f) != 0;

    public int EnemyOn(int tile)
    {
        for (int i = 0; i < Enemies.Length; i++) if (Enemies[i].Tile == tile) return i;
        return -1;
    }

    /// <summary>The canonical bytes of the position.</summary>
    public byte[] Bytes
    {
        get
        {
            if (_bytes is not null) return _bytes;
            int powers = Powers.All.Count;
            int size = Tiles.Length * 5 + powers + 1 + 4;
            foreach (var e in Enemies) size += 5 + 2 * e.Targets.Count;
            var b = new byte[size];
            int p = 0;
            foreach (var t in Tiles) b[p++] = (byte)t;
            foreach (var c in Cost) { BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(p), c); p += 4; }
            foreach (var e in Enemies)
            {
                b[p++] = (byte)e.Tile;
                b[p++] = (byte)((e.Live ? 1 : 0) | (e.Freeze << 1));
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(p), (ushort)e.Targets.Count); p += 2;
                b[p++] = 0xEE;
                foreach (var t in e.Targets) { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(p), (ushort)t); p += 2; }
            }
            // In table order: with today's four powers the bytes, and so the stored plans' keys, are as ever.
            for (int i = 0; i < powers; i++) b[p++] = Counts[i];
            b[p++] = (byte)Outcome;
            _hash = Fnv(b);
            _bytes = b;
            return b;
        }
    }

    /// <summary>A 64-bit digest of <see cref="Bytes"/>: how plans name positions.</summary>
    public ulong Key
    {
        get
        {
            _ = Bytes;
            return _hash;
        }
    }

    public string KeyText => Key.ToString("x16");

    private static ulong Fnv(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (var x in data)
        {
            h ^= x;
            h *= 1099511628211UL;
        }
        return h;
    }
}

/// <summary>Dictionary key over a state's full bytes: no two positions are ever taken for one.</summary>
public readonly struct StateKey : IEquatable<StateKey>
{
    private readonly byte[] _bytes;
    private readonly ulong _hash;

    public StateKey(BoardState s)
    {
        _bytes = s.Bytes;
        _hash = s.Key;
    }

    public bool Equals(StateKey other) => _hash == other._hash && _bytes.AsSpan().SequenceEqual(other._bytes);
    public override bool Equals(object? obj) => obj is StateKey k && Equals(k);
    public override int GetHashCode() => (int)(_hash ^ (_hash >> 32));
}
