/*
 * Builds the hint card's sentences from a language flag and a search answer, holding no state.
 * LevelHint asks for the place first, then the action, or for the lost-position text with its undo
 * button.
 */
using System.Globalization;
using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Solving;

namespace Flipside.Game.Hints;

/// <summary>What the hint says, in English and Turkish.</summary>
public static class HintTexts
{
    public static string Thinking(bool tr) => tr ? "Düşünüyorum…" : "Thinking…";

    public static string Where(bool tr, HintAnswer a) => a.Decision?.Power is { Target: PowerTarget.Enemy }
        ? tr ? "Bu yaratığa bak." : "Look at this creature."
        : tr ? "Buraya bak." : "Look around here.";

    /// <summary>
    /// Needs an answer that carries a decision: a null one throws here, so LevelHint calls it for
    /// HintKind.Move only.
    /// </summary>
    public static string What(bool tr, HintAnswer a, LevelData data)
    {
        var d = a.Decision!.Value;
        // A tile index outside the level gives an empty name, which matters only to the fallback
        // arm below.
        string tile = d.A >= 0 && d.A < data.Tiles.Count ? data.NameOf(d.A) : "";
        return d.Kind switch
        {
            DecisionKind.Tap => tr ? "Bu karoyu çevir." : "Turn this tile over.",
            DecisionKind.Fake => tr ? "Buraya bir yem koy." : "Put a decoy here.",
            DecisionKind.Freeze => tr ? "Bu yaratığı dondur." : "Freeze this creature.",
            DecisionKind.Double => tr ? "Çift hamle: bu iki karoyu çevir." : "Double move: turn these two tiles over.",
            DecisionKind.Delete => tr ? "Bu taşı kaldır." : "Take this gem away.",
            _ => tile,
        };
    }

    /// <summary>
    /// English picks the noun by number, 1 move but 3 moves; Turkish keeps the singular after a
    /// number.
    /// </summary>
    public static string Lost(bool tr, int undos) => tr
        ? $"Bu durum artık kazanılamaz — {Count(undos)} hamle geri al"
        : $"This position can't be won any more — undo {Count(undos)} {(undos == 1 ? "move" : "moves")}";

    public static string UndoButton(bool tr, int undos) => tr ? $"{Count(undos)} hamle geri al" : $"Undo {Count(undos)}";

    public static string Unknown(bool tr) => tr ? "Şu an bir ipucu bulunamadı." : "No hint could be found just now.";

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}
