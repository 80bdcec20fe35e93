namespace Flipside.Platform;

/// <summary>What actually makes sound: raylib on the desktop, a recorder in tests, or nothing.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a voice; returns its handle, or −1 when nothing can play. A voice that does not loop ends by itself with its clip.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    /// <summary>Cuts a voice short.</summary>
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    /// <summary>Called once per frame (streams refill here).</summary>
    void Update();
}

/// <summary>Plays nothing: the game runs silently and nothing else changes.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => -1;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => false;
    public void Update() { }
}

/// <summary>
/// Sources, voices and the mixer. A source's playing state is kept on the game clock, so it is the
/// same with or without an audio device.
/// </summary>
public sealed class AudioSystem
{
    private sealed class VoiceState
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public int Handle = -1;
        public double StartAt;
        public double EndAt;
        public bool Started;
        public bool OneShot;
        public float VolumeScale = 1f;
        public float LastGain = -1f;
    }

    private readonly GameTime _time;
    private readonly List<VoiceState> _voices = new();
    private readonly Stack<VoiceState> _free = new();

    public AudioSystem(GameTime time, IAudioOutput output)
    {
        _time = time;
        Output = output;
    }

    public AudioMixer Mixer { get; } = new();
    public IAudioOutput Output { get; set; }

    /// <summary>Keep <see cref="History"/> (tests and the headless host do; play does not, to stay allocation-free).</summary>
    public bool RecordHistory { get; set; }

    /// <summary>Every clip that started playing: (time, clip name, source object name, gain).</summary>
    public List<(double Time, string Clip, string Source, float Gain)> History { get; } = new();

    internal bool IsPlaying(AudioSource s)
    {
        foreach (var v in _voices)
            if (v.Source == s && !v.OneShot) return true;
        return false;
    }

    internal void Play(AudioSource s, float delay)
    {
        Stop(s);
        // A source kept after its object was destroyed (a scene's reference to the music player) stays silent.
        if (s.Clip is null || s.Owner.IsDestroyed) return;
        var v = Rent();
        v.Source = s;
        v.Clip = s.Clip;
        v.OneShot = false;
        v.VolumeScale = 1f;
        v.StartAt = _time.Now + Math.Max(0f, delay);
        v.EndAt = s.Loop ? double.MaxValue : v.StartAt + s.Clip.Length / Math.Max(0.01f, s.Pitch);
        _voices.Add(v);
        if (delay <= 0f) Begin(v);
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float scale)
    {
        if (s.Owner.IsDestroyed) return;
        var v = Rent();
        v.Source = s;
        v.Clip = clip;
        v.OneShot = true;
        v.VolumeScale = scale;
        v.StartAt = _time.Now;
        v.EndAt = v.StartAt + clip.Length / Math.Max(0.01f, s.Pitch);
        _voices.Add(v);
        Begin(v);
    }

    internal void Stop(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source != s || v.OneShot) continue;
            End(i);
        }
    }

    private VoiceState Rent() => _free.Count > 0 ? _free.Pop() : new VoiceState();

    private float GainOf(VoiceState v) =>
        Math.Clamp(v.Source.Volume, 0f, 1f) * v.VolumeScale * Mixer.Gain(v.Source.OutputGroup);

    private void Begin(VoiceState v)
    {
        v.Started = true;
        float gain = GainOf(v);
        v.LastGain = gain;
        v.Handle = Output.Play(v.Clip, gain, v.Source.Pitch, v.Source.Loop && !v.OneShot);
        if (RecordHistory) History.Add((_time.Now, v.Clip.Name, v.Source.Owner.Name, gain));
    }

    // A voice that ran to its end is only forgotten: the output ends it itself when its clip runs out, and
    // the output's clock runs a little behind the game's (its buffer), so a stop here would cut the tail.
    private void End(int index, bool cut = true)
    {
        var v = _voices[index];
        if (cut && v.Handle >= 0) Output.Stop(v.Handle);
        _voices.RemoveAt(index);
        v.Handle = -1;
        v.Started = false;
        _free.Push(v);
    }

    /// <summary>Starts due delayed plays, follows mixer changes, ends finished voices and those of destroyed sources.</summary>
    internal void Update()
    {
        double now = _time.Now + 1e-6;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source.Owner.IsDestroyed) { End(i); continue; }
            if (!v.Started)
            {
                if (v.StartAt <= now) Begin(v);
                continue;
            }
            if (v.EndAt <= now) { End(i, cut: false); continue; }
            float gain = GainOf(v);
            if (gain != v.LastGain)
            {
                v.LastGain = gain;
                if (v.Handle >= 0) Output.SetVolume(v.Handle, gain);
            }
        }
        Output.Update();
    }

    internal void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) End(i);
    }
}
