using System.Runtime.CompilerServices;

namespace Flipside.Platform;

/// <summary>
/// A fixed-length float buffer (mono or interleaved stereo) that voices are mixed into, then shaped
/// by effects and turned into an <see cref="AudioClip"/>. Times and durations are in seconds.
/// Not thread-safe per instance, but instances share nothing, so separate buffers can be built
/// on separate threads (e.g. music on a background task).
/// </summary>
/// <remarks>
/// Every voice is rendered on its own (oscillator → optional filter → envelope) and then added in
/// with a pan, so voices never affect each other. Pan runs −1 (left) to 1 (right) and keeps the
/// near side at full level; mono buffers ignore it.
/// </remarks>
public sealed partial class SynthBuffer
{
    /// <summary>The rate every sound of the game is made at.</summary>
    public const int DefaultSampleRate = 44100;

    private float[] _data;
    private int _frames;
    private NoiseSource _noise;

    // Per-instance scratch for rendering one voice; grown on demand, never shared.
    private float[] _scratchA = [];
    private float[] _scratchB = [];

    /// <param name="seconds">Length of the buffer; voices running past the end are cut.</param>
    /// <param name="stereo">Interleaved left/right instead of mono.</param>
    /// <param name="sampleRate">Frames per second.</param>
    /// <param name="seed">Seeds the noise and the pads' start phases, so a recipe always sounds the same.</param>
    public SynthBuffer(float seconds, bool stereo = false, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!(seconds >= 0f) || seconds > 3600f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Expected 0..3600 seconds.");
        SampleRate = sampleRate;
        Channels = stereo ? 2 : 1;
        _frames = (int)MathF.Round(seconds * sampleRate);
        _data = new float[_frames * Channels];
        _noise = new NoiseSource(seed);
    }

    public int SampleRate { get; }

    /// <summary>1 or 2.</summary>
    public int Channels { get; }

    public bool Stereo => Channels == 2;

    /// <summary>Frames (one sample per channel).</summary>
    public int FrameCount => _frames;

    /// <summary>Length in seconds.</summary>
    public float Duration => (float)_frames / SampleRate;

    /// <summary>The interleaved samples, for custom processing and inspection.</summary>
    public Span<float> Samples => _data.AsSpan(0, _frames * Channels);

    /// <summary>Adds an oscillator voice.</summary>
    /// <param name="wave">Oscillator shape.</param>
    /// <param name="hz">Pitch (at the start, when gliding).</param>
    /// <param name="start">Seconds from the start of the buffer.</param>
    /// <param name="duration">Seconds, release included.</param>
    /// <param name="amplitude">Peak level before the envelope.</param>
    /// <param name="pan">−1 left .. 1 right (stereo buffers only).</param>
    /// <param name="endHz">When positive, the pitch glides exponentially from <paramref name="hz"/> to this over the voice.</param>
    /// <param name="envelope">Defaults to <see cref="Envelope.Default"/> (short clickless ramps).</param>
    /// <param name="filter">Applied to this voice only, before the envelope.</param>
    public void Tone(Waveform wave, float hz, float start, float duration, float amplitude = 0.5f,
        Envelope? envelope = null, float endHz = 0f, float pan = 0f, SynthFilter? filter = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(hz);
        if (!VoiceSpan(start, duration, out int at, out int n)) return;
        var s = Scratch(ref _scratchA, n);
        double dt = (double)hz / SampleRate;
        double ratio = endHz > 0f && n > 1 ? Math.Pow(endHz / (double)hz, 1.0 / (n - 1)) : 1.0;
        Oscillator.Render(wave, s, Oscillator.StartPhase(wave), dt, ratio, amplitude);
        FinishVoice(s, at, envelope ?? Envelope.Default, filter, pan);
    }

    /// <summary>Adds a noise voice; give it a <paramref name="filter"/> (a sweeping band-pass makes a swish).</summary>
    public void Noise(NoiseColor color, float start, float duration, float amplitude = 0.5f,
        Envelope? envelope = null, SynthFilter? filter = null, float pan = 0f)
    {
        if (!VoiceSpan(start, duration, out int at, out int n)) return;
        var s = Scratch(ref _scratchA, n);
        if (color == NoiseColor.Pink) _noise.Pink(s, amplitude);
        else _noise.White(s, amplitude);
        FinishVoice(s, at, envelope ?? Envelope.Default, filter, pan);
    }

    /// <summary>
    /// Adds a two-operator FM bell: a sine carrier phase-modulated by a sine at <paramref name="ratio"/>
    /// times its pitch, with the modulation fading so the strike is bright and the tail pure.
    /// Non-integer ratios (3.5, 1.4) sound like glass; integer ones like a tuned bell.
    /// </summary>
    /// <param name="hz">Pitch of the carrier.</param>
    /// <param name="start">Seconds from the start of the buffer.</param>
    /// <param name="duration">Seconds until silence.</param>
    /// <param name="amplitude">Peak level before the envelope.</param>
    /// <param name="ratio">Modulator pitch as a multiple of the carrier's.</param>
    /// <param name="index">Modulation depth at the strike (radians); 1–4 is the useful range.</param>
    /// <param name="indexDecay">Time constant of the brightness fading, in seconds.</param>
    /// <param name="envelope">Defaults to a percussive envelope ringing over the whole duration.</param>
    /// <param name="pan">−1 left .. 1 right (stereo buffers only).</param>
    public void Bell(float hz, float start, float duration, float amplitude = 0.5f, float ratio = 3.5f,
        float index = 2f, float indexDecay = 0.15f, Envelope? envelope = null, float pan = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(hz);
        if (!VoiceSpan(start, duration, out int at, out int n)) return;
        var s = Scratch(ref _scratchA, n);
        float fade = indexDecay > 0f ? MathF.Exp(-1f / (indexDecay * SampleRate)) : 0f;
        // The index is in radians; the oscillators work in cycles.
        Oscillator.Fm(s, (double)hz / SampleRate, (double)hz * ratio / SampleRate, index / (2f * MathF.PI), fade, amplitude);
        FinishVoice(s, at, envelope ?? Envelope.Percussive(0.002f, duration, 0.01f), null, pan);
    }

    /// <summary>
    /// Adds a soft pad note: <paramref name="voices"/> saws spread over ±<paramref name="detuneCents"/>,
    /// each starting at a random phase, through a 12 dB low-pass, with a slow swell in and out.
    /// In stereo the saws are spread across <paramref name="width"/> around <paramref name="pan"/>.
    /// </summary>
    /// <param name="hz">Pitch of the middle saw.</param>
    /// <param name="start">Seconds from the start of the buffer.</param>
    /// <param name="duration">Seconds, release included.</param>
    /// <param name="amplitude">Level of all saws together, before the filter.</param>
    /// <param name="cutoff">Low-pass cutoff in Hz; a few hundred Hz above the pitch keeps it soft.</param>
    /// <param name="detuneCents">Detune of the outermost saws.</param>
    /// <param name="voices">Number of saws.</param>
    /// <param name="attack">Seconds of swell.</param>
    /// <param name="release">Seconds of fade at the end of the duration.</param>
    /// <param name="pan">−1 left .. 1 right (stereo buffers only).</param>
    /// <param name="width">How far the outermost saws sit from <paramref name="pan"/> (stereo only).</param>
    public void Pad(float hz, float start, float duration, float amplitude = 0.25f, float cutoff = 1200f,
        float detuneCents = 8f, int voices = 3, float attack = 1f, float release = 1.5f, float pan = 0f, float width = 0.6f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(hz);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(voices);
        if (!VoiceSpan(start, duration, out int at, out int n)) return;

        // Rendered a piece at a time into the mix, so a note held for half a minute needs no scratch of its
        // length: the saws' phases are recomputed at each piece, the filter and envelope carry on.
        int piece = PieceFrames > 0 ? PieceFrames : n;
        float each = amplitude / voices;
        bool few = voices <= 16;
        Span<double> dts = few ? stackalloc double[voices] : new double[voices];
        Span<double> phases = few ? stackalloc double[voices] : new double[voices];
        Span<float> gls = few ? stackalloc float[voices] : new float[voices];
        Span<float> grs = few ? stackalloc float[voices] : new float[voices];
        for (int v = 0; v < voices; v++)
        {
            float spread = voices == 1 ? 0f : 2f * v / (voices - 1) - 1f;
            dts[v] = hz * Math.Pow(2.0, spread * detuneCents / 1200.0) / SampleRate;
            phases[v] = 0.5 + 0.5 * _noise.Next();
            Balance(pan + spread * width, out float gl, out float gr);
            gls[v] = Stereo ? each * gl : each;
            grs[v] = each * gr;
        }

        var env = Envelope.Swell(attack, release);
        var lowPass = new Biquad();
        lowPass.Set(FilterKind.LowPass, cutoff, SynthFilter.Butterworth, SampleRate);
        var lowPassRight = lowPass;
        // Past the buffer's end nothing is heard, so the rest of the note is skipped.
        for (int done = 0; done < n && at + done < _frames; done += piece)
        {
            int m = Math.Min(piece, n - done);
            var left = Scratch(ref _scratchA, m);
            var right = Stereo ? Scratch(ref _scratchB, m) : default;
            left.Clear();
            right.Clear();
            for (int v = 0; v < voices; v++)
            {
                double phase = phases[v] + done * dts[v];
                Oscillator.AddSaw(left, right, phase - Math.Floor(phase), dts[v], gls[v], grs[v]);
            }
            if (!Stereo)
            {
                lowPass.Run(left, 0, m);
                env.Apply(left, done, n, SampleRate);
                MixMono(left, at + done, 0f);
                continue;
            }
            Biquad.RunPair(ref lowPass, left, ref lowPassRight, right);
            env.Apply(left, done, n, SampleRate);
            env.Apply(right, done, n, SampleRate);
            MixStereo(left, right, at + done);
        }
    }

    /// <summary>
    /// Frames a long voice is rendered in at a time (pads); 0 renders each voice whole. The pieces agree
    /// with the whole voice to float rounding, and keep the scratch small.
    /// </summary>
    public int PieceFrames { get; set; } = 8192;

    /// <summary>Copies the buffer into a new immutable clip; the buffer stays usable.</summary>
    /// <param name="name">The clip's name, for logs and lookups.</param>
    /// <param name="loop">Marks the clip as music meant to repeat (see <see cref="MakeSeamlessLoop"/>).</param>
    public AudioClip ToClip(string name, bool loop = false)
        => AudioClip.Adopt(Samples.ToArray(), -1, name, SampleRate, Channels, loop);

    /// <summary>
    /// Hands the buffer's own memory to a new clip, without a copy (for long music); the buffer is empty
    /// afterwards and must not be used again.
    /// </summary>
    public AudioClip TakeClip(string name, bool loop = false)
    {
        var clip = AudioClip.Adopt(_data, _frames * Channels, name, SampleRate, Channels, loop);
        _data = [];
        _frames = 0;
        _scratchA = _scratchB = [];
        return clip;
    }

    private bool VoiceSpan(float start, float duration, out int at, out int frames)
    {
        at = (int)MathF.Round(start * SampleRate);
        frames = duration > 0f ? (int)MathF.Round(duration * SampleRate) : 0;
        // A voice wholly outside the buffer is skipped; one partly outside is rendered whole so its envelope keeps its shape.
        return frames > 0 && at < _frames && at + frames > 0;
    }

    private void FinishVoice(Span<float> voice, int at, Envelope envelope, SynthFilter? filter, float pan)
    {
        // Filter before the envelope, so the voice still ends at exactly zero.
        filter?.Process(voice, 1, SampleRate);
        envelope.Apply(voice, SampleRate);
        MixMono(voice, at, pan);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MixMono(ReadOnlySpan<float> voice, int at, float pan)
    {
        int from = Math.Max(0, -at), to = Math.Min(voice.Length, _frames - at);
        if (Channels == 1)
        {
            for (int i = from; i < to; i++) _data[at + i] += voice[i];
            return;
        }
        Balance(pan, out float gl, out float gr);
        for (int i = from; i < to; i++)
        {
            int k = 2 * (at + i);
            _data[k] += gl * voice[i];
            _data[k + 1] += gr * voice[i];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MixStereo(ReadOnlySpan<float> left, ReadOnlySpan<float> right, int at)
    {
        int from = Math.Max(0, -at), to = Math.Min(left.Length, _frames - at);
        for (int i = from; i < to; i++)
        {
            int k = 2 * (at + i);
            _data[k] += left[i];
            _data[k + 1] += right[i];
        }
    }

    // Balance law: the near side stays at 1, the far side falls to 0 at the extreme.
    private static void Balance(float pan, out float left, out float right)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        left = pan > 0f ? 1f - pan : 1f;
        right = pan < 0f ? 1f + pan : 1f;
    }

    private static Span<float> Scratch(ref float[] array, int length)
    {
        if (array.Length < length) array = new float[length];
        return array.AsSpan(0, length);
    }
}
