using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Flipside.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Flipside.Desktop;

/// <summary>
/// The device end of the game's own mix: one float stereo stream whose data raylib asks for on its audio
/// thread and the <see cref="VoiceMixer"/> renders. Clips are read where they are, never copied. With no
/// audio device every call is a silent no-op, and the game does not notice.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    // The stream's buffer in frames (about 23 ms): short, so a tap is heard at once.
    private const int BufferFrames = 1024;

    // raylib pans every stream by 0.5·p·(3 − p²) per side, 0.6875 in the middle; undone, so the device
    // gets the mix exactly as rendered and limited.
    private const float CentrePanGain = 0.6875f;

    private const int DrainMilliseconds = 150;

    // raylib calls back into a static function; there is one device per process.
    private static VoiceMixer? s_mixer;

    private readonly ILog _log;
    private readonly VoiceMixer _mixer = new();
    private AudioStream _stream;

    /// <summary>Opens the default audio device; logs one line and stays silent when there is none.</summary>
    public RaylibAudio(ILog log)
    {
        _log = log;
        QuietAlsa();
        InitAudioDevice();
        Ready = IsAudioDeviceReady();
        if (!Ready)
        {
            _log.Info("No audio device; the game runs silently.");
            return;
        }
        SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = LoadAudioStream((uint)_mixer.SampleRate, 32, VoiceMixer.Channels);
        if (!IsAudioStreamValid(_stream))
        {
            _log.Warn("The audio stream could not be opened; the game runs silently.");
            CloseAudioDevice();
            Ready = false;
            return;
        }
        s_mixer = _mixer;
        SetAudioStreamCallback(_stream, &Fill);
        SetAudioStreamVolume(_stream, 1f / CentrePanGain);
        PlayAudioStream(_stream);
    }

    /// <summary>True when a device is open and clips are heard.</summary>
    public bool Ready { get; private set; }

    // Without a device nothing renders, so nothing would ever end: no voice is started at all.
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => Ready ? _mixer.Play(clip, volume, pitch, loop) : -1;

    public void Stop(int voice) => _mixer.Stop(voice);

    public void SetVolume(int voice, float volume) => _mixer.SetVolume(voice, volume);

    public bool IsPlaying(int voice) => _mixer.IsPlaying(voice);

    public void Update() { }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, checked((int)frames * VoiceMixer.Channels));
        if (s_mixer is { } mixer) mixer.Render(samples);
        else samples.Clear();
    }

    public void Dispose()
    {
        if (!Ready) return;
        // Let the voices fade, and the device play out what it holds (PulseAudio held up to ~150 ms),
        // before the stream stops: otherwise closing the window cuts the music mid-waveform.
        _mixer.StopAll();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (_mixer.ActiveVoices > 0 && waited.ElapsedMilliseconds < 100) Thread.Sleep(5);
        Thread.Sleep(DrainMilliseconds);
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
        s_mixer = null;
        CloseAudioDevice();
        Ready = false;
    }

    // Without a sound card libasound prints dozens of "cannot find card" lines; the Info line above says it once.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }
}
