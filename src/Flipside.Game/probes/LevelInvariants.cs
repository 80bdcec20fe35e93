using Flipside.Game.Level;

namespace Flipside.Game.Probes;

/// <summary>
/// What must hold of a level's engine between any two frames, however the input came: the decoys on
/// the board are the last targets and sit on the tiles listed for them, the decoy count is the pool,
/// every enemy hunts only listed targets, no count goes below zero, and a won level has no enemy left
/// that can reach a target.
/// </summary>
public static class LevelInvariants
{
    /// <summary>Null when all hold, else the first that does not.</summary>
    public static string? Check(GameManager gm)
    {
        if (gm.FaketarPwr < 0 || gm.FreezePwr < 0 || gm.DoublePwr < 0 || gm.deletePwr < 0)
            return $"a negative power count (decoys {gm.FaketarPwr}, freeze {gm.FreezePwr}, double {gm.DoublePwr}, delete {gm.deletePwr})";
        if (gm.turned < 0 || gm.enCont < 0 || gm.en < 0) return $"a negative count (turned {gm.turned}, enCont {gm.enCont}, en {gm.en})";
        // A win is recorded only once no enemy can reach a target, and nothing brings one back after.
        if (gm.Phase == TurnPhase.Won || gm.Completed)
            for (int e = 0; e < gm.enemys.Count; e++)
                if (gm.enemys[e].dline) return $"the level is {(gm.Completed ? "won" : "being won")} while enemy {e} can still reach a target";
        if (gm.FaketarPwr != gm.faketargs.Count) return $"{gm.FaketarPwr} decoys in hand but {gm.faketargs.Count} in the pool";

        int decoys = 0;
        for (int i = 0; i < gm.targs.Count; i++)
        {
            bool fake = gm.targs[i].Tag == "fake";
            if (fake) decoys++;
            else if (decoys > 0) return $"a gem listed after a decoy (target {i})";
        }
        if (decoys != gm.nodesFaked.Count) return $"{decoys} decoys among the targets but {gm.nodesFaked.Count} tiles listed for them";
        int first = gm.targs.Count - decoys;
        for (int k = 0; k < decoys; k++)
        {
            var at = gm.targs[first + k].Transform.Position;
            var tile = gm.nodesFaked[k].position;
            if (MathF.Abs(at.X - tile.X) > 0.01f || MathF.Abs(at.Y - tile.Y) > 0.01f)
                return $"decoy {k} stands at ({at.X:0.##}, {at.Y:0.##}), not on its tile {gm.nodesFaked[k].ID}";
        }

        // An enemy drops a deleted gem from its list in its own target check, a few frames later.
        for (int e = 0; e < gm.enemys.Count; e++)
            if (gm.enemys[e].PendingChecks == 0)
            foreach (var t in gm.enemys[e].targets)
                if (!gm.targs.Contains(t)) return $"enemy {e} hunts {t.Name} #{t.Id}, which is not among the targets";
        return null;
    }
}
