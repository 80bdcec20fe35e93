using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Flipside.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>Scene to start in; null for the default.</summary>
    public string? Scene { get; init; }

    /// <summary>Folder of the saved game; null for the platform default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Frames to run before exiting; null to run until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Absolute path of the PNG written after the last frame (with <see cref="Frames"/> or <see cref="Autoplay"/>).</summary>
    public string? Screenshot { get; init; }

    public int? Seed { get; init; }

    /// <summary>Play the stored plan of the level named by <see cref="Scene"/>, then exit.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Window size in pixels; null to fit a portrait window to the monitor.</summary>
    public (int Width, int Height)? Size { get; init; }
}

/// <summary>Parses the program's options. Bad input is reported, never thrown.</summary>
public static class DesktopCommandLine
{
    /// <summary>Exit code for a bad command line.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// Parses <paramref name="args"/>. Returns the options, or null with <paramref name="exitCode"/> set:
    /// 0 after printing help or the version, <see cref="UsageError"/> after printing what was wrong to
    /// <paramref name="error"/>.
    /// </summary>
    public static DesktopOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var scene = new Option<string>("--scene") { Description = "Start in this scene instead of the home screen.", HelpName = "NAME" };
        var dataDir = new Option<string>("--data-dir") { Description = "Folder of the saved game (default: $XDG_DATA_HOME/flipside, else ~/.local/share/flipside).", HelpName = "DIR" };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit.", HelpName = "N", CustomParser = ParseFrames };
        var screenshot = new Option<string>("--screenshot") { Description = "With --frames or --autoplay: save the last frame as a PNG here.", HelpName = "PATH" };
        var seed = new Option<int?>("--seed") { Description = "Seed for the random numbers.", HelpName = "N", CustomParser = ParseSeed };
        var size = new Option<(int, int)?>("--size")
        {
            Description = "Window size in pixels, e.g. 540x960.",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };

        var autoplay = new Option<bool>("--autoplay") { Description = "Play the stored plan of the level given by --scene, then exit (0 once the level is won)." };

        var root = new RootCommand("Flipside, a puzzle game on hexagonal tiles.") { scene, dataDir, frames, screenshot, seed, size, autoplay };
        root.Validators.Add(r =>
        {
            bool auto = r.GetValue(autoplay);
            if (r.GetResult(screenshot) is not null && r.GetResult(frames) is null && !auto)
                r.AddError("--screenshot needs --frames or --autoplay, so the program knows which frame is the last.");
            if (auto && r.GetResult(scene) is null)
                r.AddError("--autoplay needs --scene, the level to play.");
            if (auto && r.GetResult(frames) is not null)
                r.AddError("--autoplay runs until the level is won; it takes no --frames.");
            // An empty name would quietly fall back to the real save folder.
            if (r.GetResult(dataDir) is not null && string.IsNullOrWhiteSpace(r.GetValue(dataDir)))
                r.AddError("--data-dir: expected a folder, got an empty name.");
        });

        ParseResult result = root.Parse(args);
        if (result.Action is HelpAction || (result.Action is not null && result.Errors.Count == 0))
        {
            // --help and --version print and end the run.
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }
        if (result.Errors.Count > 0)
        {
            foreach (ParseError e in result.Errors) error.WriteLine($"flipside: {e.Message}");
            error.WriteLine("Try 'flipside --help' for the options.");
            exitCode = UsageError;
            return null;
        }

        exitCode = 0;
        string? shot = result.GetValue(screenshot);
        return new DesktopOptions
        {
            Scene = result.GetValue(scene),
            DataDir = result.GetValue(dataDir),
            Frames = result.GetValue(frames),
            Screenshot = string.IsNullOrEmpty(shot) ? null : Path.GetFullPath(shot),
            Seed = result.GetValue(seed),
            Size = result.GetValue(size),
            Autoplay = result.GetValue(autoplay),
        };
    }

    private static int? ParseFrames(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) return n;
        r.AddError($"--frames '{text}': expected a positive whole number of frames.");
        return null;
    }

    private static int? ParseSeed(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
        r.AddError($"--seed '{text}': expected a whole number.");
        return null;
    }

    private static (int, int)? ParseSize(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (TryParseSize(text, out int w, out int h, out string problem)) return (w, h);
        r.AddError($"--size '{text}': {problem}");
        return null;
    }

    /// <summary>Reads "WxH" (also "W×H" or "WXH"); both sides whole numbers from 64 to 16384.</summary>
    public static bool TryParseSize(string text, out int width, out int height, out string problem)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X', '×']);
        if (x <= 0 || x == text.Length - 1 ||
            !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width) ||
            !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            problem = "expected WIDTHxHEIGHT in pixels, e.g. 540x960.";
            return false;
        }
        if (width < 64 || height < 64 || width > 16384 || height > 16384)
        {
            problem = "width and height must be between 64 and 16384 pixels.";
            return false;
        }
        problem = "";
        return true;
    }
}
