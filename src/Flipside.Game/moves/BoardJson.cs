using System.Numerics;
using System.Text.Json;
using Flipside.Game.Board;
using Flipside.Game.Content;
using Flipside.Game.Level;

namespace Flipside.Game.Moves;

/// <summary>The parts of a session's JSON report that levels and the endless round share.</summary>
public static class BoardJson
{
    /// <summary>The tile nearest a world point, by its map name ("" off the board).</summary>
    public static string TileName(LevelData data, WaypointNode[] tiles, Vector3 world)
    {
        int best = Solving.RealState.Closest(tiles, world);
        return best < 0 ? "" : data.NameOf(best);
    }

    /// <summary>Every creature (tile, live, freeze count) and every gem (tile, active, decoy).</summary>
    public static void WriteCreaturesAndGems(Utf8JsonWriter w, BoardEngine gm, LevelData data, WaypointNode[] tiles)
    {
        w.WriteStartArray("enemies");
        foreach (var e in gm.enemys)
        {
            w.WriteStartObject();
            w.WriteString("tile", TileName(data, tiles, e.Transform.Position));
            w.WriteBoolean("live", e.dline);
            w.WriteNumber("freezeTurn", e.freezeTurn);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("targets");
        foreach (var t in gm.targs)
        {
            w.WriteStartObject();
            w.WriteString("tile", TileName(data, tiles, t.Transform.Position));
            w.WriteBoolean("active", t.ActiveSelf);
            w.WriteBoolean("fake", t.Tag == "fake");
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
