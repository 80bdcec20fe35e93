using System.Globalization;
using System.Text;
using Flipside.Game.Content;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Editor;

/// <summary>The daily puzzles won: the streak of days one after another, and what the last win took.</summary>
public static class DailyRecord
{
    /// <summary>Records a win of <paramref name="date"/>'s puzzle.</summary>
    public static void Won(SavedKeys keys, DateOnly date, int moves, int undos, int hints)
    {
        int day = date.DayNumber;
        int last = keys.GetInt(KeyNames.DailyLast);
        int streak = keys.GetInt(KeyNames.DailyStreak);
        // Winning a day again, or a day before the last one won, leaves the streak as it is.
        if (day > last)
        {
            streak = last == day - 1 ? streak + 1 : 1;
            keys.SetInt(KeyNames.DailyLast, day);
            keys.SetInt(KeyNames.DailyStreak, streak);
            if (streak > keys.GetInt(KeyNames.DailyBest)) keys.SetInt(KeyNames.DailyBest, streak);
        }
        keys.SetInt(KeyNames.DailyMoves, moves);
        keys.SetInt(KeyNames.DailyUndos, undos);
        keys.SetInt(KeyNames.DailyHints, hints);
    }

    public static bool IsWon(SavedKeys keys, DateOnly date) => keys.GetInt(DailyPuzzle.LevelName(date)) > 0;

    /// <summary>The streak as it stands on <paramref name="today"/>: it lasts while yesterday's or today's puzzle was won.</summary>
    public static int Streak(SavedKeys keys, DateOnly today)
    {
        int last = keys.GetInt(KeyNames.DailyLast);
        return last == today.DayNumber || last == today.DayNumber - 1 ? keys.GetInt(KeyNames.DailyStreak) : 0;
    }

    /// <summary>The text a player pastes in a chat: the day, what it took, and the board as it started.</summary>
    public static string ShareText(LevelData level, DateOnly date, int moves, int undos, int hints, bool turkish)
    {
        var sb = new StringBuilder();
        string day = date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        sb.Append(turkish ? $"Flipside günün bulmacası {day}\n" : $"Flipside daily {day}\n");
        sb.Append(turkish ? $"{moves} hamle · {undos} geri alma · {hints} ipucu\n" : $"{moves} moves · {undos} undos · {hints} hints\n");
        var enemyAt = new HashSet<int>(level.Enemies.Select(e => e.TileId));
        for (int r = 0; r < level.Rows; r++)
        {
            var line = new StringBuilder(r % 2 == 1 ? " " : "");
            for (int c = 0; c < level.Columns; c++)
            {
                var t = level.TileAt(c, r);
                line.Append(t is null ? '·' : enemyAt.Contains(t.Id) ? '●' : t.Kind switch
                {
                    TileKind.Target => '◆',
                    TileKind.Turned => '⬢',
                    TileKind.TwoTap => '◈',
                    _ => '⬡',
                });
                if (c + 1 < level.Columns) line.Append(' ');
            }
            sb.Append(line.ToString().TrimEnd()).Append('\n');
        }
        return sb.ToString().TrimEnd('\n');
    }
}
