using System.Text;

namespace Flipside.Platform;

/// <summary>
/// Rasterised sprites kept on disk between runs, so a start draws its first frame without running
/// recipes: raw straight-alpha RGBA, one file per picture, in a folder per build of the program (a new
/// build starts afresh; only the few most recently used builds' folders are kept). Best effort: any
/// trouble reading or writing just means the picture is rasterised.
/// </summary>
public sealed class SpriteDiskCache : ISpriteCache
{
    private readonly string _folder;
    private int _prepared;

    public SpriteDiskCache(string root, string build)
    {
        Root = root;
        _folder = Path.Combine(root, build);
    }

    public string Root { get; }

    /// <summary>$XDG_CACHE_HOME/flipside/sprites, else ~/.cache/flipside/sprites (the local app data folder on Windows).</summary>
    public static string DefaultRoot(Func<string, string?> env)
    {
        string? xdg = env("XDG_CACHE_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(baseDir, "flipside", "sprites");
    }

    /// <summary>Names this build of the program: its files' sizes and times, so art changed by a new build is never taken from an old one.</summary>
    public static string BuildStamp()
    {
        ulong h = 14695981039346656037UL;
        void Mix(long v) { h = (h ^ (ulong)v) * 1099511628211UL; }
        foreach (var f in new[] { Environment.ProcessPath, Path.Combine(AppContext.BaseDirectory, "Flipside.Game.dll"), Path.Combine(AppContext.BaseDirectory, "Flipside.Platform.dll") })
        {
            if (f is null || !File.Exists(f)) continue;
            var info = new FileInfo(f);
            Mix(info.Length);
            Mix(info.LastWriteTimeUtc.Ticks);
        }
        return h.ToString("x16");
    }

    public bool Contains(Sprite sprite)
    {
        try { return File.Exists(PathOf(sprite)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public bool TryLoad(Sprite sprite, out PixelBuffer pixels)
    {
        pixels = null!;
        try
        {
            var path = PathOf(sprite);
            if (!File.Exists(path)) return false;
            var rgba = File.ReadAllBytes(path);
            if (rgba.Length != sprite.PixelWidth * sprite.PixelHeight * 4) return false;
            pixels = new PixelBuffer(sprite.PixelWidth, sprite.PixelHeight, rgba);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Store(Sprite sprite, PixelBuffer pixels)
    {
        if (pixels.Width != sprite.PixelWidth || pixels.Height != sprite.PixelHeight) return;
        try
        {
            Prepare();
            var path = PathOf(sprite);
            var temp = path + "." + Environment.CurrentManagedThreadId + ".tmp";
            File.WriteAllBytes(temp, pixels.Rgba);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a cache.
        }
    }

    // How many builds' folders are kept: a JIT build and the published one are often used side by side.
    private const int KeptBuilds = 4;

    // The first store makes this build's folder and clears out all but the most recently used others.
    private void Prepare()
    {
        if (Interlocked.Exchange(ref _prepared, 1) != 0) return;
        Directory.CreateDirectory(_folder);
        var others = new DirectoryInfo(Root).GetDirectories()
            .Where(d => Path.GetFullPath(d.FullName) != Path.GetFullPath(_folder))
            .OrderByDescending(d => d.LastWriteTimeUtc)
            .Skip(KeptBuilds - 1);
        foreach (var old in others)
        {
            try { old.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Names kept under <paramref name="list"/> by an earlier run of this build (empty if none).</summary>
    public IReadOnlySet<string> ReadNames(string list)
    {
        try
        {
            var path = ListPath(list);
            return File.Exists(path) ? new HashSet<string>(File.ReadAllLines(path), StringComparer.Ordinal) : new HashSet<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new HashSet<string>();
        }
    }

    /// <summary>Keeps <paramref name="names"/> under <paramref name="list"/> for the next run.</summary>
    public void WriteNames(string list, IEnumerable<string> names)
    {
        try
        {
            Prepare();
            var path = ListPath(list);
            var temp = path + "." + Environment.CurrentManagedThreadId + ".tmp";
            File.WriteAllLines(temp, names);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a cache.
        }
    }

    private string ListPath(string list) => Path.Combine(_folder, "list-" + Safe(list) + ".txt");

    private static string Safe(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        return sb.ToString();
    }

    private string PathOf(Sprite s)
    {
        var sb = new StringBuilder(Safe(s.Name), s.Name.Length + 16);
        sb.Append('-').Append(s.PixelWidth).Append('x').Append(s.PixelHeight).Append(".rgba");
        return Path.Combine(_folder, sb.ToString());
    }
}
