using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>
/// Which power buttons a numbered level shows: the powers it hands out, and those an earlier level has
/// taught (its <c>teaches:</c> line), so a button never appears before the player has met the power.
/// </summary>
public sealed class TaughtPowers
{
    private const int Packages = 4, PerPackage = 24;
    private readonly LevelLibrary _levels;
    // The order of the level that teaches each power, or int.MaxValue while unseen.
    private int[]? _teacher;

    private TaughtPowers(LevelLibrary levels) => _levels = levels;

    private int[] Teachers => _teacher ??= Read(_levels);

    private static int[] Read(LevelLibrary levels)
    {
        var teacher = new int[Powers.All.Count];
        Array.Fill(teacher, int.MaxValue);
        int left = teacher.Length;
        // Read in play order until every power has its teacher (they are all met early).
        for (int p = 1; p <= Packages && left > 0; p++)
            for (int n = 1; n <= PerPackage && left > 0; n++)
            {
                string name = p + "." + n;
                if (levels.Find(name) is not { } source) continue;
                string? word;
                try { word = source.Load(name).Teaches; }
                catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException) { continue; }
                foreach (var power in Powers.All)
                    if (word == power.MoveText && teacher[power.Index] == int.MaxValue)
                    {
                        teacher[power.Index] = Order(p, n);
                        left--;
                    }
            }
        return teacher;
    }

    /// <summary>The host's table for its levels, read once.</summary>
    public static TaughtPowers Of(GameHost host)
    {
        var levels = Services.GameServices.Levels(host);
        if (host.GetService<TaughtPowers>() is { } t && ReferenceEquals(t._levels, levels)) return t;
        t = new TaughtPowers(levels);
        host.SetService(t);
        return t;
    }

    /// <summary>Whether the level shows the power's button.</summary>
    public bool Shows(LevelData level, Power power)
    {
        if (!level.ShowsButton(power)) return false;
        if (level.CountOf(power) > 0) return true;
        // Boards outside the numbered packages keep every button they author.
        if (OrderOf(level.Name) is not { } at) return true;
        return Teachers[power.Index] <= at;
    }

    private static int Order(int package, int index) => package * 100 + index;

    private static int? OrderOf(string name)
    {
        int dot = name.IndexOf('.');
        if (dot <= 0 || !int.TryParse(name.AsSpan(0, dot), out int p) || !int.TryParse(name.AsSpan(dot + 1), out int n)) return null;
        if (p is < 1 or > Packages || n is < 1 or > PerPackage) return null;
        return Order(p, n);
    }
}
