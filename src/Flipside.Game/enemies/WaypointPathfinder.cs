using System.Numerics;
using Flipside.Game.Board;
using Flipside.Game.Flow;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Enemies;

/// <summary>
/// The board's path search: numbers the tiles at set-up, keeps the shared sprite table, and answers
/// the enemies' queued path requests with an A* search over the tile graph, one frame's budget at a time.
/// One per board scene, reached through <see cref="InstanceOf"/> (scoped to the host, not the process).
/// </summary>
public sealed class WaypointPathfinder : Behaviour
{
    public Sprite? DarkSpr;
    public Sprite?[] rSprites = Array.Empty<Sprite?>();
    public List<string> DisallowedTags = new();
    public WaypointNode[] Map = Array.Empty<WaypointNode>();
    public WaypointMethod SearchMethod = WaypointMethod.ExactPosition;
    public float currentCost;
    public bool dark;
    public bool freeSpot = true;
    public List<QueuePath> queue = new();
    public float updateinterval = 1f;
    public int frames;
    public float timeleft = 1f;
    public int FPS = 30;
    public WaypointListNode?[] openList = Array.Empty<WaypointListNode?>();
    public WaypointListNode?[] closedList = Array.Empty<WaypointListNode?>();
    public WaypointListNode? startNode, endNode, currentNode;
    public bool deleteTar;
    public bool TpLvl;

    // One search node per tile, reset per search; the heap as a plain array.
    private WaypointListNode[] _nodes = Array.Empty<WaypointListNode>();
    private readonly WaypointListNode _probeStart = new();
    private readonly WaypointListNode _probeEnd = new();
    private NodeSearch[] _heap = Array.Empty<NodeSearch>();
    private int _heapCount;
    private readonly Stack<List<Vector3>> _pathPool = new();
    private readonly List<BoxArea> _sweepHits = new();
    // Distances along every edge, by tile ID then neighbour index: tiles never move, so they are measured once.
    private float[][] _edgeLength = Array.Empty<float[]>();

    /// <summary>The path search of the host's current board scene, or null.</summary>
    public static WaypointPathfinder? InstanceOf(GameHost host) => host.GetService<WaypointPathfinder>();

    protected override void Awake() => Host.SetService(this);

    protected override void OnDestroy() => Host.RemoveService(this);

    /// <summary>Board set-up: background, sprite table, tile numbering and each tile's own set-up.</summary>
    public void Started(bool drk)
    {
        dark = drk;
        var tiles = Scene.FindAllWithTag("Waypoint");
        Map = new WaypointNode[tiles.Count];

        var keeper = Scene.FindWithTag("rem")?.GetComponent<Remasterer>();
        if (keeper is not null)
        {
            keeper.Resize(Keys.GetInt(KeyNames.Page));
            rSprites = new Sprite?[keeper.sprites.Length];
            for (int i = 0; i < keeper.sprites.Length; i++) rSprites[i] = keeper.sprites[i];
        }

        int n = 0;
        foreach (var o in tiles)
        {
            var tile = o.GetComponent<WaypointNode>();
            if (tile is null) continue;
            Map[n] = tile;
            tile.ID = n;
            n++;
            tile.Starting();
        }
        if (n != Map.Length) Array.Resize(ref Map, n);
        PrepareSearch();
    }

    /// <summary>
    /// Makes this search answer for the given tiles without a scene: the level tools search boards
    /// they model themselves with the very code the game uses. Tile IDs must be the indices.
    /// </summary>
    public void UseTiles(WaypointNode[] map)
    {
        Map = map;
        for (int i = 0; i < map.Length; i++) map[i].ID = i;
        PrepareSearch();
    }

    private void PrepareSearch()
    {
        openList = new WaypointListNode?[Map.Length];
        closedList = new WaypointListNode?[Map.Length];
        _nodes = new WaypointListNode[Map.Length];
        for (int i = 0; i < _nodes.Length; i++) _nodes[i] = new WaypointListNode();
        _heap = new NodeSearch[Math.Max(4, Map.Length)];
        MeasureEdges();
    }

    private void MeasureEdges()
    {
        _edgeLength = new float[Map.Length][];
        for (int i = 0; i < Map.Length; i++)
        {
            var t = Map[i];
            var lengths = new float[t.neighbors.Count];
            for (int k = 0; k < lengths.Length; k++)
                lengths[k] = t.neighbors[k] is { } n ? Vector3.Distance(t.position, n.position) : 0f;
            _edgeLength[i] = lengths;
        }
    }

    /// <summary>Posts a request; it is answered by the request service on a later frame.</summary>
    public void InsertInQueue(Vector3 startPos, Vector3 endPos, Action<List<Vector3>?>? listMethod) =>
        queue.Add(new QueuePath(startPos, endPos, listMethod));

    /// <summary>Gives a path list back for re-use once its holder has replaced it.</summary>
    public void ReturnPath(List<Vector3>? path)
    {
        if (path is null) return;
        path.Clear();
        _pathPool.Push(path);
    }

    private List<Vector3> RentPath() => _pathPool.Count > 0 ? _pathPool.Pop() : new List<Vector3>(16);

    protected override void Update()
    {
        timeleft -= Time.DeltaTime;
        frames++;
        if (timeleft <= 0f)
        {
            FPS = frames;
            timeleft = updateinterval;
            frames = 0;
        }
        float budget = FPS > 0 ? 1000 / FPS : 1000;
        float spent = 0f;
        while (spent < budget && queue.Count > 0)
        {
            var timer = Host.StartTimer();
            var request = queue[0];
            var path = FindPath(request.startPos, request.endPos);
            request.storeRef?.Invoke(path);
            // Removed only after the callback: a request it posts goes behind every waiting one.
            queue.RemoveAt(0);
            spent += timer.ElapsedMilliseconds;
        }
    }

    /// <summary>One complete search; null when the board has no tiles.</summary>
    public List<Vector3>? FindPath(Vector3 startPos, Vector3 endPos)
    {
        deleteTar = false;
        currentCost = 0f;
        var s = FindClosestNode(startPos, _probeStart);
        var e = FindClosestNode(endPos, _probeEnd);
        startNode = s;
        endNode = e;
        CheckEndPosition(endPos);
        if (s is null || e is null) return null;

        Array.Clear(openList);
        Array.Clear(closedList);
        _heapCount = 0;

        // The start node lives in the per-tile pool like every other node of this search.
        var start = _nodes[s.ID];
        start.Reset(s.position, s.ID, null, s.neighbors, 0f, 0f, 0f);
        startNode = start;
        openList[start.ID] = start;
        BHInsertNode(new NodeSearch(start.ID, start.F));

        bool found = false;
        while (_heapCount > 0)
        {
            int id = BHGetLowest();
            currentNode = openList[id];
            closedList[id] = currentNode;
            openList[id] = null;
            if (currentNode!.ID == e.ID) { found = true; break; }
            NeighbourCheck();
        }
        if (!found) deleteTar = true;

        var list = RentPath();
        for (var node = currentNode; node is not null; node = node.parent)
        {
            list.Add(node.position);
            currentCost += node.C;
        }
        list.Reverse();

        if (freeSpot && SearchMethod == WaypointMethod.ExactPosition)
        {
            list.Add(endPos);
            int c = list.Count;
            if (c >= 3)
            {
                var a = list[c - 1];
                var b = list[c - 2];
                var third = list[c - 3];
                if (Vector3.Distance(a, third) < Vector3.Distance(third, b)) list.RemoveAt(c - 2);
            }
        }
        if (list.Count >= 2) list.RemoveAt(0);
        return list;
    }

    private WaypointListNode? FindClosestNode(Vector3 pos, WaypointListNode into)
    {
        float best = float.PositiveInfinity;
        int bestId = -1;
        var map = Map;
        for (int i = 0; i < map.Length; i++)
        {
            // Squared distances order the tiles the same way, ties included.
            float d = Vector3.DistanceSquared(map[i].position, pos);
            if (d < best)
            {
                best = d;
                bestId = map[i].ID;
            }
        }
        if (bestId < 0) return null;
        var t = map[bestId];
        into.Reset(t.position, t.ID, null, t.neighbors, 0f, 0f, 0f);
        return into;
    }

    private void CheckEndPosition(Vector3 end)
    {
        freeSpot = true;
        if (DisallowedTags.Count == 0) return; // nothing can occupy the spot; skip the sweep
        Host.Contacts.SphereCastAll(Scene, end + new Vector3(0, 1, 0), 0.5f, new Vector3(0, -1, 0), 1.5f, _sweepHits);
        foreach (var hit in _sweepHits)
        {
            foreach (var tag in DisallowedTags)
            {
                if (hit.Owner.Tag == tag)
                {
                    freeSpot = false;
                    return;
                }
            }
        }
    }

    private void NeighbourCheck()
    {
        var cur = currentNode!;
        var neighbours = cur.neighbors;
        if (neighbours is null) return;
        var lengths = cur.ID < _edgeLength.Length && _edgeLength[cur.ID].Length == neighbours.Count ? _edgeLength[cur.ID] : null;
        for (int i = 0; i < neighbours.Count; i++)
        {
            var t = neighbours[i];
            if (t is null || !t.walkable || closedList[t.ID] is not null) continue;
            float m = TpLvl ? 1f : lengths is not null ? lengths[i] : Vector3.Distance(cur.position, t.position);
            var open = openList[t.ID];
            if (open is null)
            {
                var n = _nodes[t.ID];
                float h = GetHeuristics(endNode!.position, t.position);
                float g = m + cur.G + t.cost;
                n.Reset(t.position, t.ID, cur, t.neighbors, g + h, g, h);
                n.C = t.cost;
                openList[t.ID] = n;
                BHInsertNode(new NodeSearch(t.ID, n.F));
            }
            else
            {
                // The tile's cost stands on both sides on purpose: with a positive cost a later route
                // of equal length takes over, which is how the enemies choose between equal routes.
                if (cur.G + m < open.G + t.cost)
                {
                    open.parent = cur;
                    open.G = cur.G + m + t.cost;
                    open.F = open.G + open.H;
                    open.C = t.cost;
                    BHSortNode(t.ID, open.F);
                }
            }
        }
    }

    public bool OnOpenList(int id) => openList[id] is not null;
    public bool OnClosedList(int id) => closedList[id] is not null;
    public WaypointListNode? GetNodeFromOpenList(int id) => openList[id];

    public float GetHeuristics(Vector3 p1, Vector3 p2) => TpLvl ? 0f : Vector3.Distance(p1, p2);

    public float GetMovementCost(Vector3 p1, Vector3 p2) => TpLvl ? 1f : Vector3.Distance(p1, p2);

    private void BHInsertNode(NodeSearch ns)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        _heap[i] = ns;
        openList[ns.id]!.sortedIndex = i;
        SiftUp(i);
    }

    private void BHSortNode(int id, float f)
    {
        int i = openList[id]!.sortedIndex;
        _heap[i].Fv = f;
        // Only ever moved up, also when the value grew: the heap leaves such an entry where it is.
        SiftUp(i);
    }

    private void SiftUp(int i)
    {
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (!(_heap[i].Fv < _heap[p].Fv)) break;
            Swap(i, p);
            i = p;
        }
    }

    private int BHGetLowest()
    {
        if (_heapCount == 0) return -1;
        int result = _heap[0].id;
        if (_heapCount == 1)
        {
            _heapCount = 0;
            return result;
        }
        _heap[0] = _heap[--_heapCount];
        openList[_heap[0].id]!.sortedIndex = 0;
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heap[c + 1].Fv < _heap[c].Fv) c++;
            if (_heap[i].Fv <= _heap[c].Fv) break;
            Swap(i, c);
            i = c;
        }
        return result;
    }

    private void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        openList[_heap[a].id]!.sortedIndex = a;
        openList[_heap[b].id]!.sortedIndex = b;
    }

    /// <summary>Heap contents for inspection (tests): the entries in storage order.</summary>
    public ReadOnlySpan<NodeSearch> Heap => _heap.AsSpan(0, _heapCount);
}
