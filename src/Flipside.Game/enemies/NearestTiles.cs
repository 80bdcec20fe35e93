using System.Numerics;

namespace Flipside.Game.Enemies;

/// <summary>
/// Remembers the nearest tile of every point asked about. Enemies and targets stand on a handful of
/// fixed points and tiles never move, so after the first request for a point no scan of the board is
/// needed. A fixed table, filled at most half full, so a look-up allocates nothing; past that it scans.
/// </summary>
internal sealed class NearestTiles
{
    private readonly PathSearch _search;
    private readonly Vector3[] _key;
    private readonly int[] _tile;   // -1: empty slot
    private readonly int _mask;
    private int _count;

    public NearestTiles(PathSearch search)
    {
        _search = search;
        int size = 16;
        while (size < search.TileCount * 8) size <<= 1;
        _key = new Vector3[size];
        _tile = new int[size];
        Array.Fill(_tile, -1);
        _mask = size - 1;
        // The tiles' own points are where enemies stand.
        for (int i = 0; i < search.TileCount; i++) Of(search.PositionOf(i));
    }

    public int Of(Vector3 p)
    {
        uint h = (uint)BitConverter.SingleToInt32Bits(p.X) * 0x9E3779B1u
            ^ (uint)BitConverter.SingleToInt32Bits(p.Y) * 0x85EBCA77u
            ^ (uint)BitConverter.SingleToInt32Bits(p.Z) * 0xC2B2AE3Du;
        int i = (int)((h ^ (h >> 15)) & (uint)_mask);
        while (_tile[i] >= 0)
        {
            if (_key[i] == p) return _tile[i];
            i = (i + 1) & _mask;
        }
        int t = _search.Nearest(p);
        if (t >= 0 && _count < (_mask + 1) / 2)
        {
            _key[i] = p;
            _tile[i] = t;
            _count++;
        }
        return t;
    }
}
