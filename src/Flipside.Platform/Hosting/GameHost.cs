using System.Numerics;

namespace Flipside.Platform;

/// <summary>What a host is made of; the desktop and the headless host fill it differently.</summary>
public sealed class HostOptions
{
    public ILog? Log { get; init; }
    public SavedKeys? Keys { get; init; }
    public IDevice? Device { get; init; }
    public IAudioOutput? Audio { get; init; }
    public IInputSource? Input { get; init; }
    public ITextMetrics? TextMetrics { get; init; }
    public IWallClock? WallClock { get; init; }
    public int? Seed { get; init; }
    public Vector2 ScreenSize { get; init; } = new(540, 960);
}

/// <summary>
/// The running game: one main loop, its clock, random numbers, saved keys, scenes, input, audio and
/// services. Everything mutable that the game shares lives here, never in statics, so hosts are
/// independent (tests run several at once).
/// </summary>
public class GameHost
{
    private long _nextObjectId;
    private readonly PointerDispatcher _pointer = new();
    private readonly Dictionary<Type, object> _services = new();

    public GameHost(HostOptions options)
    {
        Log = options.Log ?? new ConsoleLog();
        Time = new GameTime();
        Random = new GameRandom(options.Seed);
        Keys = options.Keys ?? SavedKeys.InMemory();
        Device = options.Device ?? new RecordingDevice(Log);
        Audio = new AudioSystem(Time, options.Audio ?? new SilentAudioOutput());
        InputSource = options.Input;
        TextMetrics = options.TextMetrics ?? new ApproximateTextMetrics();
        WallClock = options.WallClock ?? new GameWallClock(Time);
        ScreenSize = options.ScreenSize;
        Scheduler = new Scheduler(Time);
        Contacts = new ContactSystem();
        Scenes = new SceneManager(this);
    }

    public ILog Log { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public SavedKeys Keys { get; }
    public IDevice Device { get; }
    public AudioSystem Audio { get; }
    public AudioMixer Mixer => Audio.Mixer;
    public InputState Input { get; } = new();
    public IInputSource? InputSource { get; set; }
    public ITextMetrics TextMetrics { get; set; }
    public IWallClock WallClock { get; }
    public Scheduler Scheduler { get; }
    public ContactSystem Contacts { get; }
    public SceneManager Scenes { get; }
    public Scene? ActiveScene => Scenes.ActiveScene;

    /// <summary>Window size in pixels; the desktop host updates it on resize.</summary>
    public Vector2 ScreenSize { get; set; }

    internal long NextObjectId() => _nextObjectId++;

    /// <summary>A stopwatch in whole milliseconds of real time (game time in the headless host).</summary>
    public MillisecondTimer StartTimer() => new(WallClock);

    /// <summary>Registers a host-wide service or single instance (the games service, the path search).</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void RemoveService<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) _services.Remove(typeof(T));
    }

    /// <summary>Delivers a tap to an object as the pointer would (for tools and scripted play).</summary>
    public void TapObject(SceneObject obj) => _pointer.Tap(obj);

    /// <summary>The frontmost world object under a window point, if any.</summary>
    public SceneObject? HitWorld(Vector2 screen) => ActiveScene is null ? null : _pointer.HitWorld(ActiveScene, screen);

    /// <summary>
    /// Runs one frame: input (taps on release), updates, due delayed runs and sequences, contacts, audio,
    /// then the structure changes of the frame, a pending scene load and the hand-over of changed saved
    /// keys to their writer (which never makes the frame wait on the disk).
    /// Drawing follows, done by the host that owns a window.
    /// </summary>
    public void Step(float rawDelta)
    {
        Time.Advance(rawDelta);
        Input.BeginFrame();
        InputSource?.Poll(Input);

        var scene = ActiveScene;
        if (scene is not null)
        {
            _pointer.Dispatch(this, scene);
            scene.RunUpdates();
            Scheduler.RunDue();
            Contacts.Step(scene);
        }
        Audio.Update();
        scene?.EndOfFrame();
        if (Scenes.PendingLoad is not null)
        {
            _pointer.Reset();
            Scenes.ApplyPending();
        }
        Keys.SaveInBackground();
    }

    /// <summary>Flushes what must outlive the process.</summary>
    public void Shutdown()
    {
        Audio.StopAll();
        Keys.Flush();
    }
}
