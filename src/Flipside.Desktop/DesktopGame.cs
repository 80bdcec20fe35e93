using System.Diagnostics;
using System.Numerics;
using Flipside.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;
using static Raylib_cs.Raylib;

namespace Flipside.Desktop;

/// <summary>The game in a window: builds the host, opens the window and runs the main loop.</summary>
public static class DesktopGame
{
    /// <summary>Exit code when the program could not do what it was asked (e.g. save the screenshot).</summary>
    public const int Failure = 1;

    public const string Title = "Flipside";

    /// <summary>
    /// Runs until the window closes, the game quits, the frame count is reached or the autoplay ends;
    /// returns the exit code.
    /// </summary>
    /// <param name="options">The parsed command line.</param>
    /// <param name="registerScenes">Registers the game's scenes with the host.</param>
    /// <param name="defaultScene">The scene to start in when the command line names none.</param>
    /// <param name="preload">Pictures to rasterise ahead, while the window opens.</param>
    /// <param name="services">Puts the outside services on the host; runs while the window opens.</param>
    public static int Run(DesktopOptions options, Action<GameHost> registerScenes, Func<GameHost, string> defaultScene,
        Func<GameHost, IEnumerable<Sprite>>? preload = null, Action<GameHost>? services = null)
    {
        var log = new ConsoleLog();
        Trace("main");
        // The saved game is read on another core while the rest is set up.
        string dataDir = DataFolder.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
        var keysReady = Task.Run(() => SavedKeys.Open(dataDir, log));
        // Work that needs no window runs on other cores while the window opens.
        var fonts = new RaylibFonts(RaylibFonts.DefaultFolder, log);
        // Pictures rasterised by an earlier run of this build are read back instead of drawn again.
        SpriteDiskCache? cache = null;
        if (Environment.GetEnvironmentVariable("FLIPSIDE_SPRITE_CACHE") != "off")
            Sprite.Cache = cache = new SpriteDiskCache(SpriteDiskCache.DefaultRoot(Environment.GetEnvironmentVariable), SpriteDiskCache.BuildStamp());
        // Neither touches GL until the window is open; the renderer prepares pictures ahead meanwhile.
        var atlas = new TextureAtlas();
        fonts.UseAtlas(atlas);
        var renderer = new RaylibRenderer(fonts, atlas, log);
        var device = new DesktopDevice(log);
        var input = new RaylibInput();
        var keys = keysReady.GetAwaiter().GetResult();
        var host = new GameHost(new HostOptions
        {
            Log = log,
            Keys = keys,
            Device = device,
            Input = input,
            WallClock = new SystemWallClock(),
            Seed = options.Seed,
            ScreenSize = options.Size is var (w0, h0) ? new Vector2(w0, h0) : new Vector2(540, 960),
        });
        Trace("host");
        host.SetService<IClipboard>(new RaylibClipboard());
        var motion = new ReducedMotion { Asked = ReducedMotion.AskedFor(Environment.GetEnvironmentVariable) };
        host.SetService(motion);
        // The desktop's own setting comes from a small program; it is asked on another core, not before the first frame.
        if (Environment.GetEnvironmentVariable("FLIPSIDE_REDUCED_MOTION") is null)
            _ = Task.Run(() => { if (DesktopMotion.AnimationsOff(Environment.GetEnvironmentVariable) == true) motion.Asked = true; });
        registerScenes(host);
        // The services read their files on another core while the window opens; nothing else touches them before the first scene.
        var servicesReady = services is null ? Task.CompletedTask : Task.Run(() => services(host));
        string start = options.Scene ?? defaultScene(host);
        // While the window opens, other cores make ready the pictures the first scene will want: those
        // the last run's first frame drew, read back and made ready for upload; on a first run, every
        // picture that may be wanted, rasterised (later runs read the rest back as they are first drawn).
        string firstList = "first-" + start;
        if (preload is not null)
        {
            var wanted = cache?.ReadNames(firstList) ?? new HashSet<string>();
            _ = Task.Run(() => Parallel.ForEach(preload(host), sprite =>
            {
                if (wanted.Contains(sprite.Name)) renderer.PrepareAhead(sprite);
                else if (wanted.Count == 0) sprite.Prepare();
            }));
        }

        if (!host.Scenes.Exists(start))
        {
            Console.Error.WriteLine($"flipside: there is no scene named '{start}'.");
            fonts.Dispose();
            return DesktopCommandLine.UsageError;
        }
        Autoplay? pilot = null;
        var endlessPilot = options.Autoplay ? EndlessAutoplay.Prepare(host, start) : null;
        if (options.Autoplay && endlessPilot is null)
        {
            pilot = Autoplay.Prepare(start, input, out string problem, out int code);
            if (pilot is null)
            {
                Console.Error.WriteLine($"flipside: {problem}");
                fonts.Dispose();
                return code;
            }
            host.InputSource = pilot.Input;
        }

        // The audio device opens beside the window; neither touches the other's state in raylib.
        var opening = Task.Run(() => new RaylibAudio(log));
        Trace("before window");
        // A plain start opens the window where the player left it; runs with a given size or length do not touch it.
        bool remember = options.Size is null && options.Frames is null && !options.Autoplay;
        OpenWindow(options.Size, remember ? WindowMemory.Load(dataDir) : null);
        Trace("window");
        var audio = opening.GetAwaiter().GetResult();
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("flipside: the window could not be opened (no OpenGL 3.3 display?).");
            audio.Dispose();
            return Failure;
        }
        host.TextMetrics = fonts;
        host.Audio.Output = audio;
        int exit = 0;
        try
        {
            host.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());
            servicesReady.GetAwaiter().GetResult();
            host.Scenes.LoadNow(start);
            Trace("scene");
            exit = Loop(host, device, renderer, options, audio.Ready, pilot, endlessPilot, () =>
            {
                if (cache is not null) _ = Task.Run(() => cache.WriteNames(firstList, renderer.FirstFrameSprites));
            });
        }
        finally
        {
            if (remember) WindowMemory.Save(dataDir, CurrentPlace());
            host.Shutdown();
            host.Audio.Output = new SilentAudioOutput();
            renderer.Dispose();
            fonts.Dispose();
            atlas.Dispose();
            audio.Dispose();
            input.Dispose();
            CloseWindow();
        }
        return exit;
    }

    internal static void Trace(string what)
    {
        if (Environment.GetEnvironmentVariable("FLIPSIDE_TRACE") == "1")
        {
            using var self = Process.GetCurrentProcess();
            Console.Error.WriteLine($"trace {what} {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms, {self.WorkingSet64 >> 20} MiB resident, {GC.GetTotalMemory(false) >> 20} MiB managed");
        }
    }

    private static WindowPlace _normal;

    /// <summary>Where the window is now; its normal rectangle is the last one seen while neither maximised nor full screen.</summary>
    private static WindowPlace CurrentPlace()
    {
        TrackNormalPlace();
        return _normal with
        {
            Maximized = IsWindowState(ConfigFlags.MaximizedWindow),
            Fullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen(),
        };
    }

    private static void TrackNormalPlace()
    {
        if (IsWindowState(ConfigFlags.MaximizedWindow) || IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen()) return;
        var pos = GetWindowPosition();
        _normal = new WindowPlace((int)pos.X, (int)pos.Y, GetScreenWidth(), GetScreenHeight(), false, false);
    }

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0; i < GetMonitorCount(); i++)
        {
            var p = GetMonitorPosition(i);
            int w = GetMonitorWidth(i), h = GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new MonitorArea((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    private static void OpenWindow((int Width, int Height)? size, WindowPlace? remembered)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No MSAA: sprites and text are anti-aliased when rasterised, and the hint costs ~120 ms at start-up.
        var flags = ConfigFlags.ResizableWindow;
        // Without a size the window opens hidden, is fitted to the monitor, then shown: no visible jump.
        if (size is null) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        var (w, h) = size ?? (540, 960);
        InitWindow(w, h, Title);
        var place = remembered is { } r ? WindowMemory.Fit(r, Monitors()) : null;
        if (place is { } at)
        {
            SetWindowSize(at.Width, at.Height);
            SetWindowPosition(at.X, at.Y);
            ClearWindowState(ConfigFlags.HiddenWindow);
            _normal = at with { Maximized = false, Fullscreen = false };
            if (at.Maximized) MaximizeWindow();
            if (at.Fullscreen) ToggleBorderlessWindowed();
        }
        else if (size is null)
        {
            int m = GetCurrentMonitor();
            int mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
            if (mw > 0 && mh > 0)
            {
                var (fw, fh) = PortraitFit(mw, mh);
                SetWindowSize(fw, fh);
                var origin = GetMonitorPosition(m);
                SetWindowPosition((int)origin.X + (mw - fw) / 2, (int)origin.Y + (mh - fh) / 2);
            }
            ClearWindowState(ConfigFlags.HiddenWindow);
        }
        SetWindowMinSize(180, 320);
        // Escape is the game's back key, not a way out.
        SetExitKey(KeyboardKey.Null);
    }

    /// <summary>A 9:16 window 90 % as tall as the monitor, narrowed if the monitor is too narrow for it.</summary>
    public static (int Width, int Height) PortraitFit(int monitorWidth, int monitorHeight)
    {
        int h = (int)(monitorHeight * 0.9f);
        int w = h * 9 / 16;
        int maxW = (int)(monitorWidth * 0.9f);
        if (w > maxW)
        {
            w = maxW;
            h = w * 16 / 9;
        }
        return (Math.Max(w, 64), Math.Max(h, 64));
    }

    private static int Loop(GameHost host, IDevice device, RaylibRenderer renderer, DesktopOptions options, bool audioReady, Autoplay? pilot,
        EndlessAutoplay? endless, Action afterFirstFrame)
    {
        var composer = new FrameComposer();
        int fps = -1;
        int frames = 0;
        int limit = options.Frames ?? int.MaxValue;
        double firstFrameMs = 0;
        int kept = options.Frames is int f ? Math.Min(f, 100_000) : 0;
        long[] work = new long[kept], game = new long[kept], draw = new long[kept];
        int batchesMax = 0, switchesMax = 0;

        while (!WindowShouldClose() && !device.QuitRequested && frames < limit)
        {
            // The first frame is shown as soon as it is drawn; pacing starts with the second.
            if (device.TargetFrameRate != fps && frames > 0)
            {
                fps = device.TargetFrameRate;
                SetTargetFPS(fps);
            }

            long t0 = Stopwatch.GetTimestamp();
            if (frames % 30 == 0) TrackNormalPlace();
            host.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());
            host.Step(frames == 0 ? 1f / Math.Max(1, device.TargetFrameRate) : GetFrameTime());
            pilot?.Update(host);
            endless?.Update(host);
            if (host.Input.GetKeyDown(Key.F11)) ToggleFullscreenWindow(host);
            var list = composer.Compose(host);
            long tGame = Stopwatch.GetTimestamp();
            if (frames == 0) Trace("first frame composed");
            BeginDrawing();
            renderer.Execute(list, GetScreenWidth(), GetScreenHeight());
            long tDraw = Stopwatch.GetTimestamp();
            if (frames == 0) Trace("first frame drawn");
            // The batch goes to the GPU here rather than inside EndDrawing, so the frame's cost is measured whole.
            Rlgl.DrawRenderBatchActive();
            long t1 = Stopwatch.GetTimestamp();
            if (frames < work.Length)
            {
                work[frames] = t1 - t0;
                game[frames] = tGame - t0;
                draw[frames] = tDraw - tGame;
            }
            batchesMax = Math.Max(batchesMax, renderer.LastBatches);
            switchesMax = Math.Max(switchesMax, renderer.LastTextureSwitches);
            frames++;

            bool last = frames == limit || pilot is { Finished: true } || endless is { Finished: true };
            if (last && options.Screenshot is not null && !SaveScreenshot(options.Screenshot, host.Log))
            {
                EndDrawing();
                return Failure;
            }
            EndDrawing();
            if (frames == 1)
            {
                firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Trace("first frame");
                SetIcon();
                afterFirstFrame();
                SettleMemory();
            }
            if (pilot is { Finished: true } || endless is { Finished: true }) break;
        }

        if (endless is not null && (endless.Failure is not null || !endless.Finished))
        {
            Console.Error.WriteLine($"flipside: autoplay: {endless.Failure ?? endless.Unfinished}");
            return Failure;
        }
        if (pilot is not null && (pilot.Failure is not null || !pilot.Finished))
        {
            Console.Error.WriteLine($"flipside: autoplay: {pilot.Failure ?? pilot.Unfinished}");
            return Failure;
        }

        if (options.Frames is not null)
        {
            int n = Math.Min(frames, work.Length);
            // The first frame builds textures: it is start-up, counted in first-frame-ms, not a steady frame.
            var (median, p99) = Percentiles(work.AsSpan(Math.Min(1, n), n - Math.Min(1, n)));
            var (gameMedian, gameP99) = Percentiles(game.AsSpan(Math.Min(1, n), n - Math.Min(1, n)));
            var (drawMedian, drawP99) = Percentiles(draw.AsSpan(Math.Min(1, n), n - Math.Min(1, n)));
            double peakMb = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
            Console.Error.WriteLine(FormattableString.Invariant(
                $"frames={frames} first-frame-ms={firstFrameMs:0} cpu-ms-per-frame-median={median:0.00} cpu-ms-per-frame-p99={p99:0.00} game-ms-per-frame-median={gameMedian:0.000} game-ms-per-frame-p99={gameP99:0.000} draw-ms-per-frame-median={drawMedian:0.000} draw-ms-per-frame-p99={drawP99:0.000} batches-per-frame-max={batchesMax} texture-switches-per-frame-max={switchesMax} peak-rss-mb={peakMb:0} audio={(audioReady ? "ready" : "silent")}"));
        }
        return 0;
    }

    // The icon the package ships beside the program, drawn by the game's art at publish time.
    private static void SetIcon()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "flipside.png");
        if (!File.Exists(path)) return;
        Image icon = LoadImage(path);
        if (icon.Width > 0) SetWindowIcon(icon);
        UnloadImage(icon);
    }

    // Start-up leaves garbage (font tables, rasterising scratch, scene building) that a steady game never
    // allocates again: collect and compact it once, now that the first scene is up, and give the pages back.
    private static void SettleMemory()
    {
        Rasterizer.ReleaseScratch();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Trace("memory settled");
    }

    private static (double Median, double P99) Percentiles(Span<long> ticks)
    {
        if (ticks.Length == 0) return (0, 0);
        ticks.Sort();
        double ms = 1000.0 / Stopwatch.Frequency;
        return (ticks[ticks.Length / 2] * ms, ticks[Math.Min(ticks.Length - 1, (int)(ticks.Length * 0.99))] * ms);
    }

    // Borderless windowed: under X (and Xvfb, which has a single video mode) real fullscreen keeps the
    // old screen size and draws in a corner; borderless covers the monitor at its own resolution.
    private static void ToggleFullscreenWindow(GameHost host)
    {
        TrackNormalPlace();
        ToggleBorderlessWindowed();
        host.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());
    }

    private static bool SaveScreenshot(string path, ILog log)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot folder for {path} could not be made: {e.Message}");
            return false;
        }
        Image img = LoadImageFromScreen();
        bool ok = ExportImage(img, path);
        UnloadImage(img);
        if (!ok) log.Error($"Screenshot could not be written to {path}.");
        return ok;
    }
}
