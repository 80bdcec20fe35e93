using System.Numerics;

namespace Flipside.Platform;

/// <summary>Records every voice that starts; nothing is heard.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private int _next;
    public List<string> Played { get; } = new();
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Played.Add(clip.Name);
        return _next++;
    }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => false;
    public void Update() { }
}

/// <summary>
/// The engine without a window, for tests and tools: a fixed frame time of 1/30 s, scripted taps and keys,
/// and recordings of sounds, opened URLs and log lines.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const float FrameTime = 1f / 30f;

    private readonly ScriptedInput _script;

    public HeadlessHost(int seed = 1, SavedKeys? keys = null, Vector2? screenSize = null, ILog? log = null)
        : this(new ScriptedInput(), seed, keys, screenSize, log as MemoryLog ?? new MemoryLog(log))
    {
    }

    private HeadlessHost(ScriptedInput script, int seed, SavedKeys? keys, Vector2? screenSize, MemoryLog log)
        : base(new HostOptions
        {
            Log = log,
            Seed = seed,
            Keys = keys ?? SavedKeys.InMemory(),
            Device = new RecordingDevice(log),
            Audio = new RecordingAudioOutput(),
            Input = script,
            ScreenSize = screenSize ?? new Vector2(540, 960),
        })
    {
        _script = script;
        Audio.RecordHistory = true;
        MemoryLog = log;
    }

    public MemoryLog MemoryLog { get; }
    public RecordingDevice RecordingDevice => (RecordingDevice)Device;
    public IReadOnlyList<string> OpenedUrls => RecordingDevice.OpenedUrls;

    /// <summary>Names of the clips that started playing, in order.</summary>
    public IEnumerable<string> SoundsPlayed
    {
        get { foreach (var h in Audio.History) yield return h.Clip; }
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step(FrameTime);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds)
    {
        double end = Time.Now + seconds - 1e-6;
        while (Time.Now < end) Step(FrameTime);
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false on time-out.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        double end = Time.Now + timeoutSeconds;
        while (!condition())
        {
            if (Time.Now >= end) return false;
            Step(FrameTime);
        }
        return true;
    }

    /// <summary>Loads a scene now and runs its first frame.</summary>
    public Scene Load(string scene)
    {
        Scenes.LoadNow(scene);
        Step(FrameTime);
        return ActiveScene!;
    }

    /// <summary>Presses at a window point on one frame and releases on the next, as a player's tap.</summary>
    public void TapAt(Vector2 screen)
    {
        _script.Queue(screen, down: true);
        Step(FrameTime);
        _script.Queue(screen, down: false);
        Step(FrameTime);
    }

    /// <summary>Taps the centre of a world object through the main camera, or of a UI element's rectangle.</summary>
    public void Tap(SceneObject obj)
    {
        var rect = obj.GetComponent<RectTransform>();
        if (rect is not null)
        {
            TapAt(rect.ScreenRect.Center);
            return;
        }
        var cam = ActiveScene?.MainCamera ?? throw new InvalidOperationException("No camera to aim a tap through.");
        TapAt(cam.WorldToScreen(obj.Transform.Position));
    }

    public void Tap(Component c) => Tap(c.Owner);

    /// <summary>Drags from one window point to another over a few frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        _script.Queue(from, down: true);
        Step(FrameTime);
        for (int i = 1; i <= frames; i++)
        {
            _script.Queue(Vector2.Lerp(from, to, i / (float)frames), down: true);
            Step(FrameTime);
        }
        _script.Queue(to, down: false);
        Step(FrameTime);
    }

    public void PressKey(Key key, bool control = false)
    {
        _script.QueueKey(key, control);
        Step(FrameTime);
    }

    /// <summary>Types text one character per frame, as a keyboard would deliver it.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes())
        {
            _script.QueueChar(rune.Value);
            Step(FrameTime);
        }
    }

    /// <summary>A gamepad button pressed for one frame.</summary>
    public void PressPad(PadButton button)
    {
        _script.QueuePad(button);
        Step(FrameTime);
    }

    /// <summary>The device back key.</summary>
    public void PressBack() => PressKey(Key.Escape);

    public void Scroll(Vector2 at, float delta)
    {
        _script.QueueWheel(at, delta);
        Step(FrameTime);
    }

    private sealed class ScriptedInput : IInputSource
    {
        private Vector2 _pos;
        private bool _down;
        private Key _key;
        private bool _control;
        private float _wheel;
        private PadButton _pad;
        private int _char;

        public void Queue(Vector2 pos, bool down) { _pos = pos; _down = down; }
        public void QueueKey(Key key, bool control) { _key = key; _control = control; }
        public void QueuePad(PadButton button) => _pad = button;
        public void QueueChar(int codePoint) => _char = codePoint;
        public void QueueWheel(Vector2 pos, float delta) { _pos = pos; _wheel = delta; }

        public void Poll(InputState state)
        {
            state.SetPointer(_pos, _down);
            state.SetKeyHeld(Key.LeftControl, _control);
            if (_key != Key.None) state.PressKey(_key);
            if (_wheel != 0f) state.AddWheel(_wheel);
            state.PressPad(_pad);
            if (_char != 0) state.AddTyped(_char);
            _char = 0;
            _pad = PadButton.None;
            _key = Key.None;
            _control = false;
            _wheel = 0f;
        }
    }
}
