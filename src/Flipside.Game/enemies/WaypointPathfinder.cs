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
    // Room for a turn's requests from the start, so the first turn does not grow it.
    public List<QueuePath> queue = new(16);
    public float updateinterval = 1f;
    public int frames;
    public float timeleft = 1f;
    public int FPS = 30;
    public bool deleteTar;
    public bool TpLvl;

    private PathSearch _search = new(ReadOnlySpan<Vector3>.Empty, Array.Empty<int[]>());
    private NearestTiles? _nearest;
    private readonly Stack<List<Vector3>> _pathPool = new();
    // Served requests, kept for the next ones: a turn's requests make no garbage.
    private readonly Stack<QueuePath> _requestPool = new();
    private const int PathsAtSetUp = 8, PathCapacity = 16;
    private readonly List<BoxArea> _sweepHits = new();

    /// <summary>The search itself, over the board as it was at set-up (tiles and their neighbours).</summary>
    public PathSearch Search => _search;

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

    private void PrepareSearch()
    {
        var positions = new Vector3[Map.Length];
        var neighbours = new int[Map.Length][];
        for (int i = 0; i < Map.Length; i++)
        {
            var t = Map[i];
            positions[i] = t.position;
            var ids = new int[t.neighbors.Count];
            for (int k = 0; k < ids.Length; k++)
            {
                // An absent entry, or a tile that is not on this board, is skipped by the search.
                var nb = t.neighbors[k];
                ids[k] = nb is not null && nb.ID >= 0 && nb.ID < Map.Length && ReferenceEquals(Map[nb.ID], nb) ? nb.ID : -1;
            }
            neighbours[i] = ids;
        }
        _search = new PathSearch(positions, neighbours);
        _nearest = new NearestTiles(_search);
        // Lists for the paths in flight, made with the board rather than during its first turns.
        while (_pathPool.Count < PathsAtSetUp) _pathPool.Push(new List<Vector3>(PathCapacity));
        while (_requestPool.Count < PathsAtSetUp) _requestPool.Push(new QueuePath(default, default, null));
    }

    /// <summary>Queues a request; this behaviour's update answers the queue oldest first, as far as the frame's time budget goes.</summary>
    public void InsertInQueue(Vector3 startPos, Vector3 endPos, Action<List<Vector3>?>? listMethod)
    {
        if (_requestPool.Count == 0)
        {
            queue.Add(new QueuePath(startPos, endPos, listMethod));
            return;
        }
        var r = _requestPool.Pop();
        r.startPos = startPos;
        r.endPos = endPos;
        r.storeRef = listMethod;
        queue.Add(r);
    }

    /// <summary>Gives a path list back for re-use once its holder has replaced it.</summary>
    public void ReturnPath(List<Vector3>? path)
    {
        // A list too small for a path (an enemy's first, empty one) would grow when filled: not kept.
        if (path is null || path.Capacity < PathCapacity) return;
        path.Clear();
        _pathPool.Push(path);
    }

    private List<Vector3> RentPath() => _pathPool.Count > 0 ? _pathPool.Pop() : new List<Vector3>(PathCapacity);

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
            request.storeRef = null;
            _requestPool.Push(request);
            spent += timer.ElapsedMilliseconds;
        }
    }

    /// <summary>One complete search; null when the board has no tiles.</summary>
    public List<Vector3>? FindPath(Vector3 startPos, Vector3 endPos)
    {
        deleteTar = false;
        currentCost = 0f;
        int start = _nearest?.Of(startPos) ?? -1;
        int end = _nearest?.Of(endPos) ?? -1;
        CheckEndPosition(endPos);
        if (start < 0 || end < 0) return null;

        _search.Teleport = TpLvl;
        var r = _search.Find(new MapTiles(Map), start, end, endPos, freeSpot && SearchMethod == WaypointMethod.ExactPosition);
        deleteTar = !r.Found;
        currentCost = r.Cost;
        var list = RentPath();
        _search.WritePoints(r, endPos, list);
        return list;
    }

    /// <summary>The tiles as the search reads them: their own open flag and entry cost.</summary>
    private readonly struct MapTiles(WaypointNode[] map) : ITileState
    {
        public bool Walkable(int tile) => map[tile].walkable;
        public float Cost(int tile) => map[tile].cost;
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

    public bool OnOpenList(int id) => _search.WasOpen(id);
    public bool OnClosedList(int id) => _search.WasExpanded(id);

    public float GetHeuristics(Vector3 p1, Vector3 p2) => TpLvl ? 0f : Vector3.Distance(p1, p2);

    public float GetMovementCost(Vector3 p1, Vector3 p2) => TpLvl ? 1f : Vector3.Distance(p1, p2);
}
