using System.Numerics;
using Flipside.Game.Board;

namespace Flipside.Game.Enemies;

public enum WaypointMethod { ExactPosition = 0, ClosestWaypoint = 1 }

/// <summary>One path request: where from, where to, and who gets the answer.</summary>
public sealed class QueuePath
{
    public Vector3 startPos;
    public Vector3 endPos;
    public Action<List<Vector3>?>? storeRef;

    public QueuePath(Vector3 start, Vector3 end, Action<List<Vector3>?>? callback)
    {
        startPos = start;
        endPos = end;
        storeRef = callback;
    }
}

/// <summary>
/// A tile's search state during one search. The path search keeps one per tile and resets it at the
/// start of each search instead of making new ones, so a search allocates nothing.
/// </summary>
public sealed class WaypointListNode
{
    public Vector3 position;
    public int ID;
    public WaypointListNode? parent;
    public float F;
    public float H;
    public float G;
    public float C;
    public List<WaypointNode?>? neighbors;
    public bool active;
    public int sortedIndex = -1;

    internal void Reset(Vector3 pos, int id, WaypointListNode? par, List<WaypointNode?>? neigh, float f, float g, float h)
    {
        position = pos;
        ID = id;
        parent = par;
        neighbors = neigh;
        F = f;
        G = g;
        H = h;
        C = 0f;
        active = false;
        sortedIndex = -1;
    }
}

/// <summary>A heap entry: the tile ID and the F value the heap orders by.</summary>
public struct NodeSearch
{
    public int id;
    public int F;
    public float Fv;

    public NodeSearch(int id, float f)
    {
        this.id = id;
        F = 0;
        Fv = f;
    }
}
