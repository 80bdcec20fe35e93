using System.Numerics;
using Flipside.Game.Board;
using Flipside.Game.Content;
using Flipside.Game.Enemies;
using Flipside.Game.Moves;
using Flipside.Game.Sound;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>Small helpers for playing fixture boards headless.</summary>
internal static class LevelPlayKit
{
    public const float Frame = HeadlessHost.FrameTime;

    /// <summary>Builds a board from level text (a tiny file written in the test) and runs it until the player may act.</summary>
    public static LevelSession Play(string level, int seed = 1, string name = "fixture") =>
        LevelSession.Start(LevelParser.Parse(level, name), seed);

    /// <summary>The example boards the level README documents lines on (content/levels/examples).</summary>
    public static string ExamplePath(string name) => RepoFile("content/levels/examples/" + name + LevelParser.Extension);

    public static LevelData Example(string name) => LevelParser.Load(ExamplePath(name));

    public static string ExampleFolder => Path.GetDirectoryName(ExamplePath("1.1"))!;

    public static WaypointNode Tile(this LevelSession s, int c, int r) =>
        s.Parts.Tiles[(s.Data.TileAt(c, r) ?? throw new ArgumentException($"no tile at {c},{r}")).Id];

    public static Vector3 At(this LevelSession s, int c, int r) => s.Tile(c, r).position;

    public static WaypointPathfinder Finder(this LevelSession s) =>
        WaypointPathfinder.InstanceOf(s.Host) ?? throw new InvalidOperationException("no path search");

    /// <summary>Taps a tile the way a released touch does, without running a frame.</summary>
    public static void Tap(this LevelSession s, int c, int r) => s.Host.TapObject(s.Tile(c, r).Owner);

    /// <summary>Taps a tile and runs frames until the game waits for the player again.</summary>
    public static void PlayTap(this LevelSession s, int c, int r) => s.Play(Move.Tap(c, r));

    /// <summary>The name ("c,r") of the tile nearest to a point, looking at the board plane only.</summary>
    public static string NameAt(this LevelSession s, Vector3 p) => s.Data.NameOf(Flipside.Game.Solving.RealState.Closest(s.Parts.Tiles, p));

    public static string TileOf(this LevelSession s, Pathfinding e) => s.NameAt(e.Transform.Position);

    /// <summary>Which sprite table entry the tile's face shows, or -1.</summary>
    public static int FaceEntry(this LevelSession s, WaypointNode tile)
    {
        var table = s.Finder().rSprites;
        var shown = tile.hextileSpr?.Sprite;
        for (int i = 0; i < table.Length; i++)
            if (shown is not null && ReferenceEquals(table[i], shown)) return i;
        return -1;
    }

    public static int Shakes(this LevelSession s)
    {
        int n = 0;
        foreach (var clip in s.Host.SoundsPlayed)
            if (clip == GameSounds.Shake.Name) n++;
        return n;
    }

    /// <summary>A file of the repository, found by walking up from the test output.</summary>
    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, relative);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"{relative} not found above {AppContext.BaseDirectory}");
    }

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > eps) Assert.Fail($"expected {expected}, got {actual}");
    }
}
