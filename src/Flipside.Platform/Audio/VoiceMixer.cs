using System.Runtime.CompilerServices;

namespace Flipside.Platform;

/// <summary>
/// The game's own mix: every voice is read from its clip, resampled for its pitch, faded in and out and
/// summed here, and the sum goes through a look-ahead limiter, so the device only ever gets one finished
/// stereo stream. Starting, stopping (a restart is both) and volume changes never jump: each ramps over
/// <see cref="FadeSeconds"/>, which a mid-waveform cut needs to not pop. (A clip that opens from silence,
/// as every effect does, starts as it is: its own attack is its fade.)
/// </summary>
/// <remarks>
/// The game thread plays, stops and sets volumes while the device's thread renders; a lock keeps them
/// apart, and neither holds it for long. Nothing here calls out while holding it.
/// </remarks>
public sealed class VoiceMixer : IAudioOutput
{
    /// <summary>Output channels (interleaved left, right).</summary>
    public const int Channels = 2;

    /// <summary>Length of every fade: a start, a stop, a volume change.</summary>
    public const float FadeSeconds = 0.008f;

    /// <summary>The sum never goes past this.</summary>
    public const float CeilingDbfs = -1f;

    /// <summary>Voices at once; a further play fades out the oldest one-shot.</summary>
    public const int MaxVoices = 32;

    // Mono clips sit in the middle at equal power, so a mono clip measures the same played as stored.
    private const float CentreGain = 0.70710678f;

    private sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public double Position;
        public double Step;
        public bool Loop;
        public float Gain, GainStep, Target;
        public int RampLeft;
        public float Fade, FadeStep;
        public bool Stopping;
        public long Started;
    }

    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();
    private readonly Dictionary<int, Voice> _byId = new();
    private readonly Stack<Voice> _free = new();
    private readonly Limiter _limiter;
    private readonly int _fadeFrames;
    private int _nextId;
    private long _plays;

    public VoiceMixer(int sampleRate = SynthBuffer.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        _fadeFrames = Math.Max(1, (int)MathF.Round(FadeSeconds * sampleRate));
        _limiter = new Limiter(sampleRate, Decibel.ToLinear(CeilingDbfs));
    }

    public int SampleRate { get; }

    /// <summary>Voices sounding or fading out.</summary>
    public int ActiveVoices
    {
        get { lock (_gate) return _voices.Count; }
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (_gate)
        {
            if (_voices.Count >= MaxVoices) StopOldestOneShot();
            // Voices only end while rendering; unrendered, refuse rather than grow without end.
            if (_voices.Count >= 2 * MaxVoices) return -1;
            var v = _free.Count > 0 ? _free.Pop() : new Voice();
            v.Id = _nextId;
            _nextId = _nextId == int.MaxValue ? 0 : _nextId + 1;
            v.Clip = clip;
            v.Position = 0;
            v.Step = Math.Clamp(pitch, 0.05f, 8f) * (double)clip.SampleRate / SampleRate;
            v.Loop = loop;
            v.Gain = v.Target = Math.Max(0f, volume);
            v.RampLeft = 0;
            // A clip that opens from silence brings its own attack, and a fade on top would only blur it.
            bool silentStart = clip.FrameCount == 0 || clip.Samples[0] == 0f && clip.Samples[clip.Channels - 1] == 0f;
            v.Fade = silentStart ? 1f : 0f;
            v.FadeStep = silentStart ? 0f : 1f / _fadeFrames;
            v.Stopping = false;
            v.Started = _plays++;
            _voices.Add(v);
            _byId[v.Id] = v;
            return v.Id;
        }
    }

    /// <summary>Fades the voice out; it is gone once the fade ends.</summary>
    public void Stop(int voice)
    {
        lock (_gate)
        {
            if (_byId.Remove(voice, out var v)) BeginStop(v);
        }
    }

    /// <summary>Fades every voice out.</summary>
    public void StopAll()
    {
        lock (_gate)
        {
            foreach (var v in _voices) BeginStop(v);
            _byId.Clear();
        }
    }

    public void SetVolume(int voice, float volume)
    {
        lock (_gate)
        {
            if (!_byId.TryGetValue(voice, out var v)) return;
            v.Target = Math.Max(0f, volume);
            v.RampLeft = _fadeFrames;
            v.GainStep = (v.Target - v.Gain) / _fadeFrames;
        }
    }

    public bool IsPlaying(int voice)
    {
        lock (_gate) return _byId.ContainsKey(voice);
    }

    /// <summary>Nothing to do per frame: the device pulls <see cref="Render"/>.</summary>
    public void Update() { }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) with the next frames of the mix.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> output)
    {
        if (output.Length % Channels != 0) throw new ArgumentException("Not a whole number of stereo frames.", nameof(output));
        output.Clear();
        lock (_gate)
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (MixVoice(v, output)) continue;
                _voices.RemoveAt(i);
                if (_byId.TryGetValue(v.Id, out var same) && same == v) _byId.Remove(v.Id);
                v.Clip = null!;
                _free.Push(v);
            }
        }
        _limiter.Process(output);
    }

    // Adds one voice into the block; false once it has ended (its clip ran out, or its stop fade did).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool MixVoice(Voice v, Span<float> output)
    {
        var src = v.Clip.Samples;
        int frames = v.Clip.FrameCount, channels = v.Clip.Channels;
        if (frames == 0) return false;
        double pos = v.Position, step = v.Step;
        float gain = v.Gain, fade = v.Fade, fadeStep = v.FadeStep;
        int ramp = v.RampLeft;
        bool alive = true;
        for (int o = 0; o < output.Length; o += 2)
        {
            if (pos >= frames)
            {
                if (!v.Loop) { alive = false; break; }
                pos -= frames * Math.Floor(pos / frames);
            }
            int i = (int)pos;
            float f = (float)(pos - i);
            int j = i + 1;
            if (j >= frames) j = v.Loop ? 0 : -1;
            float l, r;
            if (channels == 1)
            {
                float a = src[i], b = j >= 0 ? src[j] : 0f;
                l = r = (a + f * (b - a)) * CentreGain;
            }
            else
            {
                float al = src[2 * i], ar = src[2 * i + 1];
                float bl = j >= 0 ? src[2 * j] : 0f, br = j >= 0 ? src[2 * j + 1] : 0f;
                l = al + f * (bl - al);
                r = ar + f * (br - ar);
            }

            if (ramp > 0)
            {
                gain += v.GainStep;
                if (--ramp == 0) gain = v.Target;
            }
            fade += fadeStep;
            if (fade >= 1f) { fade = 1f; fadeStep = 0f; }
            else if (fade <= 0f)
            {
                fade = 0f;
                if (v.Stopping) { alive = false; break; }
            }
            float m = gain * fade;
            output[o] += l * m;
            output[o + 1] += r * m;
            pos += step;
        }
        v.Position = pos;
        v.Gain = gain;
        v.Fade = fade;
        v.FadeStep = fadeStep;
        v.RampLeft = ramp;
        return alive;
    }

    private void BeginStop(Voice v)
    {
        v.Stopping = true;
        v.FadeStep = -1f / _fadeFrames;
    }

    private void StopOldestOneShot()
    {
        Voice? oldest = null;
        foreach (var v in _voices)
            if (!v.Loop && !v.Stopping && (oldest is null || v.Started < oldest.Started)) oldest = v;
        if (oldest is null) return;
        _byId.Remove(oldest.Id);
        BeginStop(oldest);
    }

    /// <summary>
    /// Brick-wall look-ahead limiter, linked across the two sides. The gain each frame needs is held at its
    /// minimum over the look-ahead, released slowly, then averaged over the look-ahead again: the averaged
    /// gain bends down smoothly before a peak and still never lets the peak past the ceiling.
    /// </summary>
    private sealed class Limiter
    {
        private const float LookaheadSeconds = 0.0015f;
        private const float ReleaseSeconds = 0.08f;

        private readonly float _ceiling;
        private readonly float _release;
        private readonly int _n;
        private readonly float[] _delay;        // stereo frames, a ring of _n
        private readonly float[] _held;         // released gains, a ring of _n, for the average
        private readonly float[] _dequeValue;   // rising minima of the needed gain over the look-ahead
        private readonly long[] _dequeAt;
        private int _head, _count;
        private long _frame;
        private double _sum;
        private float _smoothed = 1f;

        public Limiter(int sampleRate, float ceiling)
        {
            _ceiling = ceiling;
            _n = Math.Max(2, (int)MathF.Round(LookaheadSeconds * sampleRate));
            _release = MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
            _delay = new float[2 * _n];
            _held = new float[_n];
            Array.Fill(_held, 1f);
            _sum = _n;
            _dequeValue = new float[_n];
            _dequeAt = new long[_n];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Process(Span<float> io)
        {
            int n = _n;
            for (int o = 0; o < io.Length; o += 2)
            {
                float l = io[o], r = io[o + 1];
                float level = MathF.Max(MathF.Abs(l), MathF.Abs(r));
                float need = level > _ceiling ? _ceiling / level : 1f;
                long now = _frame++;

                // Minimum of the needed gain over the last n frames (a deque of rising minima).
                if (_count > 0 && _dequeAt[_head] <= now - n) { _head = (_head + 1) % n; _count--; }
                while (_count > 0 && _dequeValue[(_head + _count - 1) % n] >= need) _count--;
                _dequeValue[(_head + _count) % n] = need;
                _dequeAt[(_head + _count) % n] = now;
                _count++;
                float held = _dequeValue[_head];

                // Falls at once, recovers slowly; never above the held minimum.
                _smoothed = held <= _smoothed ? held : held + (_smoothed - held) * _release;

                int k = (int)(now % n);
                _sum += _smoothed - _held[k];
                _held[k] = _smoothed;
                float gain = (float)(_sum / n);

                // Out goes the frame n − 1 back: every value in the average has seen it.
                _delay[2 * k] = l;
                _delay[2 * k + 1] = r;
                int back = (int)((now + 1) % n);
                float dl = _delay[2 * back], dr = _delay[2 * back + 1];
                io[o] = Math.Clamp(dl * gain, -_ceiling, _ceiling);
                io[o + 1] = Math.Clamp(dr * gain, -_ceiling, _ceiling);
            }
        }
    }
}
