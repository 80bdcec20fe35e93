using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Flipside.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Flipside.Desktop;

/// <summary>
/// Plays clips through raylib. Short clips become sounds (one per clip, plus aliases so a clip can
/// sound several times at once); looping and long clips stream as music. With no audio device every
/// call is a silent no-op, and the game does not notice.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    /// <summary>Clips longer than this (seconds) stream instead of being decoded whole.</summary>
    public const float StreamLongerThan = 10f;

    /// <summary>Voices one clip can have at once; a further play takes over the oldest.</summary>
    public const int VoicesPerClip = 8;

    private sealed class ClipSounds
    {
        public bool Valid;
        public readonly List<Sound> Sounds = new();   // [0] is the sound itself, the rest are aliases
        public readonly List<Voice?> Users = new();
        public int Next;
    }

    private sealed class Voice
    {
        public int Id;
        public bool IsMusic;
        public Music Music;
        public ClipSounds? Clip;
        public int Slot;
    }

    private readonly ILog _log;
    private readonly Dictionary<AudioClip, ClipSounds> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, byte[]> _streams = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _music = new();
    private readonly Stack<Voice> _free = new();
    private int _nextId;

    /// <summary>Opens the default audio device; logs one line and stays silent when there is none.</summary>
    public RaylibAudio(ILog log)
    {
        _log = log;
        QuietAlsa();
        InitAudioDevice();
        Ready = IsAudioDeviceReady();
        if (!Ready) _log.Info("No audio device; the game runs silently.");
    }

    /// <summary>True when a device is open and clips are heard.</summary>
    public bool Ready { get; private set; }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!Ready) return -1;
        volume = MathF.Max(0f, volume);
        pitch = Math.Clamp(pitch, 0.05f, 8f);
        return loop || clip.Length > StreamLongerThan
            ? PlayStream(clip, volume, pitch, loop)
            : PlaySound(clip, volume, pitch);
    }

    private int PlaySound(AudioClip clip, float volume, float pitch)
    {
        var cs = SoundsOf(clip);
        if (!cs.Valid) return -1;
        int slot = FreeSlot(cs);
        var v = Rent();
        v.IsMusic = false;
        v.Clip = cs;
        v.Slot = slot;
        cs.Users[slot] = v;
        var s = cs.Sounds[slot];
        SetSoundVolume(s, volume);
        SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
        _voices.Add(v.Id, v);
        return v.Id;
    }

    private int PlayStream(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!_streams.TryGetValue(clip, out var buffer))
        {
            var wav = WavWriter.Encode(clip);
            // raylib streams from this memory long after the call, so it must never move.
            buffer = GC.AllocateUninitializedArray<byte>(wav.Length, pinned: true);
            wav.CopyTo(buffer, 0);
            _streams[clip] = buffer;
        }
        Music m = LoadMusicStreamFromMemory(".wav", buffer);
        if (!IsMusicValid(m))
        {
            _log.Warn($"Clip '{clip.Name}' could not be streamed.");
            return -1;
        }
        m.Looping = loop;
        SetMusicVolume(m, volume);
        SetMusicPitch(m, pitch);
        PlayMusicStream(m);
        var v = Rent();
        v.IsMusic = true;
        v.Music = m;
        v.Clip = null;
        _voices.Add(v.Id, v);
        _music.Add(v);
        return v.Id;
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var cs)) return cs;
        cs = new ClipSounds();
        _sounds[clip] = cs;
        Wave w = LoadWaveFromMemory(".wav", WavWriter.Encode(clip));
        if (IsWaveValid(w))
        {
            Sound s = LoadSoundFromWave(w);
            UnloadWave(w);
            cs.Valid = IsSoundValid(s);
            if (cs.Valid)
            {
                cs.Sounds.Add(s);
                cs.Users.Add(null);
            }
        }
        if (!cs.Valid) _log.Warn($"Clip '{clip.Name}' could not be loaded as a sound.");
        return cs;
    }

    private int FreeSlot(ClipSounds cs)
    {
        for (int i = 0; i < cs.Sounds.Count; i++)
            if (cs.Users[i] is null && !IsSoundPlaying(cs.Sounds[i])) return i;
        if (cs.Sounds.Count < VoicesPerClip)
        {
            // Only ever alias a valid sound: an alias of an invalid one crashes raylib.
            cs.Sounds.Add(LoadSoundAlias(cs.Sounds[0]));
            cs.Users.Add(null);
            return cs.Sounds.Count - 1;
        }
        int slot = cs.Next;
        cs.Next = (cs.Next + 1) % cs.Sounds.Count;
        if (cs.Users[slot] is Voice old) Release(old);
        StopSound(cs.Sounds[slot]);
        return slot;
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) StopMusicStream(v.Music);
        else StopSound(v.Clip!.Sounds[v.Slot]);
        Release(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        volume = MathF.Max(0f, volume);
        if (v.IsMusic) SetMusicVolume(v.Music, volume);
        else SetSoundVolume(v.Clip!.Sounds[v.Slot], volume);
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        return v.IsMusic ? IsMusicStreamPlaying(v.Music) : IsSoundPlaying(v.Clip!.Sounds[v.Slot]);
    }

    public void Update()
    {
        for (int i = 0; i < _music.Count; i++) UpdateMusicStream(_music[i].Music);
    }

    private Voice Rent()
    {
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Id = _nextId;
        _nextId = _nextId == int.MaxValue ? 0 : _nextId + 1;
        return v;
    }

    private void Release(Voice v)
    {
        _voices.Remove(v.Id);
        if (v.IsMusic)
        {
            UnloadMusicStream(v.Music);
            _music.Remove(v);
            v.Music = default;
        }
        else if (v.Clip is not null && ReferenceEquals(v.Clip.Users[v.Slot], v))
        {
            v.Clip.Users[v.Slot] = null;
        }
        v.Clip = null;
        _free.Push(v);
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in _music)
        {
            StopMusicStream(v.Music);
            UnloadMusicStream(v.Music);
        }
        _music.Clear();
        _voices.Clear();
        foreach (var cs in _sounds.Values)
        {
            // Aliases go before the sound whose data they share.
            for (int i = cs.Sounds.Count - 1; i >= 1; i--) UnloadSoundAlias(cs.Sounds[i]);
            if (cs.Sounds.Count > 0) UnloadSound(cs.Sounds[0]);
        }
        _sounds.Clear();
        _streams.Clear();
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
