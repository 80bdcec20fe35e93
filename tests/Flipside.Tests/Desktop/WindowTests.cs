/*
 * Checks the built desktop program from outside, through its exit code, its output and the files
 * it leaves. Tests that need a window go through RunInWindow, which finds a display or skips;
 * command-line tests call Run directly without one. Both end in ChildProcess.Run, with a temporary
 * folder as working directory. xUnit creates a new instance of the class for each test case, so
 * saves and screenshots of one case never reach another.
 */
using System.Net.Sockets;
using Flipside.Game.Moves;
using Flipside.Platform;

namespace Flipside.Tests.Desktop;

/// <summary>
/// Runs the real program as a child process (never a window in the test process: with no X server
/// raylib crashes the whole process). Window runs use DISPLAY, else xvfb-run, else are skipped —
/// unless FLIPSIDE_REQUIRE_WINDOW=1, where a missing display fails.
/// </summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>The screenshot exists, has the window's size and is not a blank frame.</summary>
    private static void AssertRealFrame(string shot, string stderr)
    {
        // The child's stderr goes into the message, since it is the main clue to why no frame was
        // saved.
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{stderr}");
        var png = PngReader.Load(shot);
        // Callers must start the program with --size 540x960 for this to hold.
        Assert.Equal((540, 960), (png.Width, png.Height));
        var colours = new HashSet<Color32>();
        // Every fourth pixel in both directions gives 135 x 240 = 32,400 samples, enough to tell a
        // drawn scene from a flat fill.
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
                colours.Add(png[x, y]);
        Assert.True(colours.Count >= 8, $"only {colours.Count} distinct colours: the frame looks blank");
    }

    /// <summary>
    /// Applies to one child process; ChildProcess.Run kills the process tree and fails the test
    /// when it is exceeded.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Serves as working directory and XDG_DATA_HOME of the children, and in most tests as the data
    /// folder or its parent.
    /// </summary>
    private readonly string _tmp = Directory.CreateTempSubdirectory("flipside-window-").FullName;

    public void Dispose()
    {
        // A file that cannot be deleted leaves the folder behind rather than failing a test over
        // its cleanup.
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void RunsFramesAndSavesAScreenshotThatIsNotBlank()
    {
        // The test does not create the "out" folder, so the program has to.
        string shot = Path.Combine(_tmp, "out", "shot.png");
        var run = RunInWindow("--frames", "30", "--screenshot", shot, "--size", "540x960", "--data-dir", _tmp);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        AssertRealFrame(shot, run.Stderr);
        // The named fields must appear in this order on one line, because the dot does not match a
        // line break; the gap before batches-per-frame-max leaves room for others.
        Assert.Matches(@"frames=30 first-frame-ms=\d+ cpu-ms-per-frame-median=[\d.]+ .*batches-per-frame-max=\d+ texture-switches-per-frame-max=\d+ peak-rss-mb=\d+ audio=(ready|silent)", run.Stderr);
        // CI gives the game a null audio sink: there the device must open, so sounds really play.
        if (Environment.GetEnvironmentVariable("FLIPSIDE_REQUIRE_AUDIO") == "1")
            Assert.Contains("audio=ready", run.Stderr);
    }

    [Fact]
    public void DamagedSaveFileIsMovedAsideAndTheGameStillStarts()
    {
        // Has to be in place before the start, under the very name the game opens for its save.
        File.WriteAllText(Path.Combine(_tmp, SavedKeys.FileName), "{ this is not json");
        var run = RunInWindow("--frames", "3", "--size", "360x640", "--data-dir", _tmp);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.NotEmpty(Directory.GetFiles(_tmp, SavedKeys.FileName + ".corrupt-*"));
    }

    [Fact]
    public void HostileSaveFilesAreSetAsideAndTheGameStillStarts()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("Pipes and links as the test makes them are Linux's.");
        // A pipe blocked the start; a lone surrogate crashed it; a link made the game append elsewhere.
        string outside = Path.Combine(_tmp, "outside.txt");
        // Sits beside the data folder and is compared at the end, which shows whether anything was
        // written through the link.
        File.WriteAllText(outside, "not the game's\n");
        string data = Path.Combine(_tmp, "data");
        Directory.CreateDirectory(data);
        Platform.StoreTortureTests.MakeFifo(Path.Combine(data, SavedKeys.FileName));
        File.WriteAllText(Path.Combine(data, LocalGamesService.FileName), "{\"signedIn\":true,\"player\":\"\\ud800\"}");
        File.CreateSymbolicLink(Path.Combine(data, LocalAnalytics.FileName), outside);

        var run = RunInWindow("--frames", "3", "--size", "360x640", "--data-dir", data);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        // Exactly one set-aside entry is expected per name, so a file that was ignored or moved
        // twice fails.
        foreach (string file in new[] { SavedKeys.FileName, LocalGamesService.FileName, LocalAnalytics.FileName })
            Assert.Single(Directory.GetFileSystemEntries(data, file + ".corrupt-*"));
        Assert.Equal("not the game's\n", File.ReadAllText(outside));
    }

    // The first level, and the first whose plan presses a power button (when one exists), so both kinds
    // of tap go through the window's pointer path.
    public static TheoryData<string> AutoplayLevels()
    {
        // Level 1.1 is present whatever happens below, so the theory has at least one row.
        var levels = new TheoryData<string> { "1.1" };
        string folder;
        // BuiltDll's exceptions for a missing file or folder are both IOExceptions. Swallowing
        // them here keeps the row for 1.1, and the test reports the missing build when it starts
        // the program.
        try { folder = Path.Combine(Path.GetDirectoryName(DesktopDll())!, "content", "levels"); }
        catch (IOException) { return levels; }
        if (!Directory.Exists(folder)) return levels;
        // Ordinal order makes the choice the same on each machine; it puts 1.10 before 1.2.
        foreach (var file in Directory.GetFiles(folder, "*.solution").Order(StringComparer.Ordinal))
        {
            string? line = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("line:", StringComparison.Ordinal));
            List<Move> moves;
            // Drops the five characters of "line:"; a file without such a line is parsed as an
            // empty plan, and one that does not parse is passed over.
            try { moves = Move.ParseList(line?[5..] ?? ""); }
            catch (FormatException) { continue; }
            if (moves.Any(m => m.Kind is MoveKind.Power))
            {
                // The search stops at the first match, so there are at most two rows.
                levels.Add(Path.GetFileNameWithoutExtension(file));
                break;
            }
        }
        return levels;
    }

    [Theory]
    [MemberData(nameof(AutoplayLevels))]
    public void AutoplayWinsTheLevelThenExitsWithItsLastFrame(string level)
    {
        string shot = Path.Combine(_tmp, "auto.png");
        // No --frames here: the program refuses it together with --autoplay, so the run has to end
        // by itself within the time limit.
        var run = RunInWindow("--scene", level, "--autoplay", "--screenshot", shot, "--size", "540x960", "--data-dir", _tmp);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        // The save is the game's own record of the win: exit 0 alone could come from giving up quietly.
        Assert.True(SavedKeys.Open(_tmp, new MemoryLog()).GetInt(level) > 0, $"the save does not record {level} as won\n{run.Stderr}");
        AssertRealFrame(shot, run.Stderr);
    }

    // These fail before any window opens, so they need no display.
    [Theory]
    [InlineData(new[] { "--scene", "NoSuchScene" }, "NoSuchScene")]
    [InlineData(new[] { "--size", "bogus" }, "--size")]
    [InlineData(new[] { "--size", "20x30" }, "--size")]
    [InlineData(new[] { "--frames", "zero" }, "zero")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--screenshot", "x.png" }, "--frames")]
    [InlineData(new[] { "--no-such-option" }, "--no-such-option")]
    [InlineData(new[] { "--autoplay" }, "--scene")]
    [InlineData(new[] { "--autoplay", "--scene", "1.1", "--frames", "5" }, "--frames")]
    [InlineData(new[] { "--autoplay", "--scene", "Home" }, "Home")]
    [InlineData(new[] { "--seed", "abc" }, "--seed 'abc': expected a whole number")]
    [InlineData(new[] { "--seed", "99999999999" }, "expected a whole number")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir: expected a folder")]
    [InlineData(new[] { "--data-dir", " ", "--frames", "1" }, "--data-dir: expected a folder")]
    public void BadCommandLineExitsWithUsageErrorNamingTheProblem(string[] args, string named)
    {
        // Rows that test --data-dir bring their own value; adding a second one would blur what is
        // being tested.
        var all = new List<string>(args);
        if (!args.Contains("--data-dir")) all.AddRange(["--data-dir", _tmp]);
        var run = Run(Dotnet(), [.. DllArgs(), .. all], display: null);

        // Exit code 2 sets a usage error apart from other failures, and the message belongs on
        // stderr with stdout left empty.
        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.Contains(named, run.Stderr);
        Assert.Equal("", run.Stdout.Trim());
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        // Help that was asked for is a success: exit code 0, with the text on stdout instead of
        // stderr.
        var run = Run(Dotnet(), [.. DllArgs(), "--help"], display: null);

        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--scene", "--data-dir", "--frames", "--screenshot", "--seed", "--size", "--autoplay" })
            Assert.Contains(option, run.Stdout);
    }

    private ChildProcess.Result RunInWindow(params string[] args)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // A DISPLAY that is set but dead is probed first, so the run can fall through to xvfb-run
        // instead of crashing.
        if (!string.IsNullOrEmpty(display) && DisplayAnswers(display))
            return Run(Dotnet(), [.. DllArgs(), .. args], display);
        string? xvfb = FindOnPath("xvfb-run");
        // With -a, xvfb-run picks a free server number, so parallel runs do not collide. It sets
        // DISPLAY for its child itself, hence the null.
        if (xvfb is not null)
            return Run(xvfb, ["-a", "-s", "-screen 0 1280x1024x24", Dotnet(), .. DllArgs(), .. args], display: null);

        const string reason = "No X display answers and xvfb-run is not installed (apt-get install xvfb xauth libgl1 libgl1-mesa-dri).";
        if (Environment.GetEnvironmentVariable("FLIPSIDE_REQUIRE_WINDOW") == "1") Assert.Fail(reason + " FLIPSIDE_REQUIRE_WINDOW=1 requires the window test.");
        Assert.Skip(reason);
        // Not reached, since Assert.Skip throws; the compiler still wants a return value.
        return null!;
    }

    /// <summary>
    /// The child's environment starts as a copy of this process's, so a null display has to remove
    /// DISPLAY explicitly. Relative paths such as x.png resolve inside the temporary folder.
    /// </summary>
    private ChildProcess.Result Run(string file, IEnumerable<string> args, string? display) =>
        ChildProcess.Run(file, args, Limit, _tmp, start =>
        {
            if (display is null) start.Environment.Remove("DISPLAY");
            else start.Environment["DISPLAY"] = display;
            // The save folder is always given on the command line; keep a stray HOME write out of the user's files.
            start.Environment["XDG_DATA_HOME"] = _tmp;
        });

    private static string Dotnet() => ChildProcess.Dotnet;

    private static string[] DllArgs() => [DesktopDll()];

    private static string DesktopDll() => ChildProcess.BuiltDll(Path.Combine("src", "Flipside.Desktop"), "flipside.dll");

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty PATH entry would combine to the bare name and match a file in the current
            // directory.
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    // ":N" or "host:N(.S)": an X server listens on /tmp/.X11-unix/XN locally, or TCP 6000+N.
    private static bool DisplayAnswers(string display)
    {
        // The last colon is used so that a host containing colons stays whole. "localhost:10.0"
        // gives host "localhost" and, with the screen number cut off, n = 10, so TCP port 6010.
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], out int n)) return false;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Connecting is the whole test: a missing or stale socket file throws
                // SocketException, which counts as no display.
                s.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{n}"));
                return true;
            }
            using var tcp = new TcpClient();
            // Wait returns false after two seconds without an answer, and wraps a refused
            // connection or unknown host in the AggregateException caught below.
            return tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(2));
        }
        catch (SocketException)
        {
            return false;
        }
        catch (AggregateException)
        {
            return false;
        }
    }
}
