using System.Diagnostics;

namespace Flipside.Desktop;

/// <summary>
/// Reads whether the desktop asks for less animation: GNOME's <c>enable-animations</c>, when gsettings is
/// installed. The program is found on PATH and run with an argument list (no shell), and given half a
/// second before it is abandoned.
/// </summary>
public static class DesktopMotion
{
    private static readonly TimeSpan Patience = TimeSpan.FromMilliseconds(500);

    /// <summary>True when animations are turned off, false when on, null when it cannot be told.</summary>
    public static bool? AnimationsOff(Func<string, string?> environment)
    {
        var exe = FindOnPath("gsettings", environment("PATH"));
        if (exe is null) return null;
        try
        {
            var start = new ProcessStartInfo(exe)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            foreach (var a in new[] { "get", "org.gnome.desktop.interface", "enable-animations" }) start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(Patience))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return Parse(output.Result);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>gsettings prints <c>true</c> or <c>false</c>; anything else says nothing.</summary>
    public static bool? Parse(string output) => output.Trim() switch
    {
        "false" => true,
        "true" => false,
        _ => null,
    };

    private static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Only absolute folders: a relative PATH entry would run whatever the working folder holds.
            if (!Path.IsPathFullyQualified(dir)) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
