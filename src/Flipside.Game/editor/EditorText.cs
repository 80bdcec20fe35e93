/*
 * Turns level text into an EditorBoard in two passes. TryRead first takes the strict way, parsing
 * the text and fitting the level onto the grid, and keeps that board if both steps succeed.
 * Otherwise TryReadDraft starts again from an empty board: it fills in the map, numbers the
 * creatures it found, and then applies the settings lines, which refer to those cells.
 */
using System.Globalization;
using Flipside.Game.Content;
using Flipside.Game.Level;

namespace Flipside.Game.Editor;

/// <summary>
/// Reads level text back onto the editor's grid. A whole level goes through the parser; a draft may
/// not be a level yet (no gem, no creature), so what the parser refuses for that alone is read line by
/// line here, with the same cells and keys.
/// </summary>
public static class EditorText
{
    public static bool TryRead(string text, out EditorBoard board)
    {
        // Two failures lead to the draft pass: the parser throwing, and TryFrom returning false
        // for a level that does not fit the grid.
        try
        {
            if (EditorBoard.TryFrom(LevelParser.Parse(text, "draft.level"), out board)) return true;
        }
        catch (LevelFormatException) { }
        return TryReadDraft(text, out board);
    }

    private static bool TryReadDraft(string text, out EditorBoard board)
    {
        board = new EditorBoard();
        var lines = Solving.LevelText.Lines(text);
        var rows = Solving.LevelText.MapRows(lines).ToList();
        // Only the map can make a draft fail; a settings line that cannot be read is passed over
        // and the rest still loads.
        if (rows.Count == 0 || rows.Count > EditorBoard.Rows) return false;
        for (int r = 0; r < rows.Count; r++)
        {
            // Exactly one space parts the cells: a double space gives an empty cell, which the
            // length check below refuses.
            var cells = lines[rows[r]].Trim().Split(' ');
            if (cells.Length > EditorBoard.Columns) return false;
            bool shifted = lines[rows[r]].StartsWith(' ');
            if (shifted != (r % 2 == 1)) return false;
            for (int c = 0; c < cells.Length; c++)
            {
                if (cells[c].Length != 1 || "-.#2TED".IndexOf(cells[c][0]) < 0) return false;
                // Cells past the end of a short row stay holes, as the constructor made them.
                board.Cells[r, c] = cells[c][0];
            }
        }
        // Row by row, then by column, the order in which EditorBoard.Write numbers creatures, so
        // "enemy 1" finds the second one here.
        var creatures = new List<(int, int)>();
        for (int r = 0; r < EditorBoard.Rows; r++)
            for (int c = 0; c < EditorBoard.Columns; c++)
                if (EditorBoard.IsCreature(board.Cells[r, c])) creatures.Add((c, r));
        foreach (var raw in lines)
        {
            var l = raw.Trim();
            // In "cost 2,3: 1.5" the colon is at 8, so characters 5 to 7 give column 2, row 3.
            if (l.StartsWith("name:", StringComparison.Ordinal)) board.Title = l[5..].Trim();
            else if (l.StartsWith("cost ", StringComparison.Ordinal) && l.IndexOf(':') is > 5 and var colon
                && LevelParser.TryParseTile(l[5..colon].Trim(), out int cc, out int cr)
                && float.TryParse(l[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float cost)
                && EditorBoard.InBoard(cc, cr) && cost > 0 && cost <= LevelLimits.MaxCost)
                board.Costs[(cc, cr)] = cost;
            else if (l.StartsWith("enemy ", StringComparison.Ordinal) && l.IndexOf(':') is > 6 and var ec
                && int.TryParse(l[6..ec].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k < creatures.Count)
            {
                var parts = l[(ec + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 2 || parts[0] != "targets") continue;
                // ToggleOwnGem looks at the cells, so the map must be filled in by now; a tile
                // that holds no gem is ignored.
                foreach (var p in parts.Skip(1))
                    if (LevelParser.TryParseTile(p, out int gc, out int gr)) board.ToggleOwnGem(creatures[k], (gc, gr));
            }
            else if (l.StartsWith("link ", StringComparison.Ordinal))
            {
                var parts = l[5..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 2 && LevelParser.TryParseTile(parts[0], out int ac, out int ar) && LevelParser.TryParseTile(parts[1], out int bc, out int br))
                    board.ToggleLink((ac, ar), (bc, br));
            }
            else
                foreach (var p in Powers.All)
                    if (l.StartsWith(p.LevelKey + ":", StringComparison.Ordinal) && int.TryParse(l[(p.LevelKey.Length + 1)..].Trim(), out int n))
                        board.SetPower(p, n);
        }
        return true;
    }
}
