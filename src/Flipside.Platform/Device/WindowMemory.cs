using System.Globalization;

namespace Flipside.Platform;

/// <summary>A window's place: the normal (not maximised) rectangle, and whether it was maximised or full screen.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height, bool Maximized, bool Fullscreen);

/// <summary>A monitor's rectangle on the desktop.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window's place from the last run, kept in a small text file beside the saved game: written at exit,
/// read at start and fitted to the monitors there are now.
/// </summary>
public static class WindowMemory
{
    public const string FileName = "window.txt";
    private const int MinWidth = 180, MinHeight = 320;

    public static string Format(WindowPlace p) => string.Create(CultureInfo.InvariantCulture,
        $"x={p.X}\ny={p.Y}\nwidth={p.Width}\nheight={p.Height}\nmaximized={(p.Maximized ? 1 : 0)}\nfullscreen={(p.Fullscreen ? 1 : 0)}\n");

    /// <summary>The place in the file's text, or null when any part is missing or not a number.</summary>
    public static WindowPlace? Parse(string text)
    {
        var v = new Dictionary<string, int>();
        foreach (var line in text.Split('\n'))
        {
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            if (int.TryParse(line.AsSpan(eq + 1).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                v[line[..eq].Trim()] = n;
        }
        foreach (var k in new[] { "x", "y", "width", "height", "maximized", "fullscreen" })
            if (!v.ContainsKey(k)) return null;
        if (v["width"] <= 0 || v["height"] <= 0) return null;
        return new WindowPlace(v["x"], v["y"], v["width"], v["height"], v["maximized"] == 1, v["fullscreen"] == 1);
    }

    public static WindowPlace? Load(string dataDir)
    {
        try
        {
            var path = Path.Combine(dataDir, FileName);
            return File.Exists(path) ? Parse(File.ReadAllText(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes the place through a temporary file, so a crash mid-write leaves the old one.</summary>
    public static bool Save(string dataDir, WindowPlace place)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, FileName);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, Format(place));
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Fits a remembered place to the monitors there are now: onto the monitor it overlaps most (the
    /// first one when it overlaps none, as when its monitor was unplugged), no bigger than it, and wholly
    /// inside it. Null when there is no monitor to put it on.
    /// </summary>
    public static WindowPlace? Fit(WindowPlace p, IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return null;
        var m = monitors[0];
        long best = 0;
        foreach (var mon in monitors)
        {
            long o = Overlap(p, mon);
            if (o > best) { best = o; m = mon; }
        }
        int w = Math.Clamp(p.Width, Math.Min(MinWidth, m.Width), m.Width);
        int h = Math.Clamp(p.Height, Math.Min(MinHeight, m.Height), m.Height);
        int x = Math.Clamp(p.X, m.X, m.X + m.Width - w);
        int y = Math.Clamp(p.Y, m.Y, m.Y + m.Height - h);
        return p with { X = x, Y = y, Width = w, Height = h };
    }

    private static long Overlap(WindowPlace p, MonitorArea m)
    {
        long w = Math.Min(p.X + p.Width, m.X + m.Width) - Math.Max(p.X, m.X);
        long h = Math.Min(p.Y + p.Height, m.Y + m.Height) - Math.Max(p.Y, m.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
