using Flipside.Platform;

namespace Flipside.Game.Sound;

/// <summary>
/// The background music: a calm 72 s loop in F major — soft pads, a slow arpeggio, a glass-bell melody
/// and a very soft bass — synthesised once and shared. Its loudness sits 5 LU under the effects with the
/// peaks under −3 dBFS, and it repeats without a seam.
/// </summary>
public static class GameMusic
{
    /// <summary>Highest peak the loop may reach.</summary>
    public const float PeakDbfs = -3f;

    /// <summary>Integrated loudness of the loop: more than 4 LU under every effect (see <see cref="GameSounds.Lufs"/>).</summary>
    public const float Lufs = GameSounds.Lufs - 5f;

    /// <summary>Length of one pass: twelve chords of two bars at 80 bpm.</summary>
    public const float LoopSeconds = MusicScore.ChordCount * ChordSeconds;

    private const float ChordSeconds = MusicScore.ChordBeats * MusicScore.Beat;

    // Rendered past the loop end so releases, echoes and the reverb tail run on, then folded into the start.
    private const float Overlap = MusicScore.ChordBeats / 2 * MusicScore.Beat;

    // Levels of the parts before the final normalisation; only their ratios matter.
    private const float PadLevel = 0.048f;
    private const float BassLevel = 0.06f;
    private const float ArpLevel = 0.11f;
    private const float MelodyLevel = 0.065f;

    // Building takes a fraction of a second, so it runs on a worker once the first frame is shown; whoever
    // asks first builds it and everyone else waits for that one result.
    private static readonly Lazy<AudioClip> LoopClip = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The loop (stereo, 44.1 kHz, <see cref="AudioClip.Loop"/> set); built on first use, the same instance afterwards.</summary>
    public static AudioClip Loop => LoopClip.Value;

    /// <summary>Builds <see cref="Loop"/> on a worker thread (or returns it at once when it is ready).</summary>
    public static Task<AudioClip> BuildAsync() => BuildAsync(start: true);

    /// <summary>
    /// The loop if it is ready; else, with <paramref name="start"/>, its building on a worker thread, and
    /// without it a task that is not completed (building waits for whoever starts it).
    /// </summary>
    public static Task<AudioClip> BuildAsync(bool start)
    {
        if (LoopClip.IsValueCreated) return Task.FromResult(LoopClip.Value);
        return start ? Task.Run(() => LoopClip.Value) : NotStarted.Task;
    }

    private static readonly TaskCompletionSource<AudioClip> NotStarted = new();

    private static AudioClip Build()
    {
        // One buffer, so the build holds one loop's worth of samples and hands that same memory to the
        // clip. The arpeggio and the melody go in first and get their echo; pads and bass are added after
        // it, dry until the shared reverb. (Only the pads draw on the seed, for their phases.)
        const float length = LoopSeconds + Overlap;
        var music = new SynthBuffer(length, stereo: true, seed: 41);
        for (int c = 0; c < MusicScore.ChordCount; c++) AddArpeggio(music, c, c * ChordSeconds);
        AddMelody(music);
        music.Echo(delay: 0.75f * MusicScore.Beat, feedback: 0.32f, mix: 0.3f, damping: 0.5f, pingPong: true);

        AddPads(music);
        for (int c = 0; c < MusicScore.ChordCount; c++) AddBass(music, c, c * ChordSeconds);
        music.Reverb(roomSize: 0.8f, damping: 0.6f, mix: 0.24f, width: 0.85f);

        music.MakeSeamlessLoop(Overlap);
        Level(music);
        return music.TakeClip("music.loop", loop: true);
    }

    // Each side is first levelled to the same average on its own: the reverb's two sides colour the
    // chords differently, and this keeps the image centred. Then both move together to the loudness
    // that sits the loop under the effects; the peak is only a ceiling.
    private static void Level(SynthBuffer b)
    {
        var s = b.Samples;
        double left = 0, right = 0;
        for (int i = 0; i < s.Length; i += 2)
        {
            left += s[i] * s[i];
            right += s[i + 1] * s[i + 1];
        }
        if (left <= 0 || right <= 0) return;
        float balance = MathF.Sqrt((float)(left / right));
        for (int i = 1; i < s.Length; i += 2) s[i] *= balance;
        b.NormalizeLoudness(Lufs, PeakDbfs, integrated: true);
    }

    private static void AddPads(SynthBuffer b)
    {
        // Each voice holds its note for as long as the chords share it. A note swells in from a beat
        // before its chord and fades a beat into the next one, so the changes overlap instead of dipping;
        // a suspension resolving mid-chord moves more quickly.
        const float bar = ChordSeconds / 2f;
        for (int v = 0; v < MusicScore.Pad[0].Length; v++)
        {
            float pan = (v - 1.5f) * 0.3f;
            for (int first = 0, end; first < MusicScore.BarCount; first = end)
            {
                int note = MusicScore.PadNote(first, v);
                for (end = first + 1; end < MusicScore.BarCount && MusicScore.PadNote(end, v) == note; end++) { }
                bool onChord = first % 2 == 0, toChord = end % 2 == 0;
                float lead = onChord ? MusicScore.Beat : 0f, tail = toChord ? 2.75f : 1.2f;
                var sound = new PadSound(PadLevel, Cutoff: 1100f, Detune: 9f, Voices: 3,
                    Attack: onChord ? 1.8f : 1f, Release: toChord ? 2.5f : 1.4f, Width: 0.5f);
                Sustain(b, Note.Hz(note), first * bar - lead, (end - first) * bar + lead + tail, pan, sound);
            }
        }
    }

    private static void AddBass(SynthBuffer b, int chord, float t)
    {
        // Two nearly unison saws filtered down to little more than the fundamental and a hint of the octave.
        float hz = Note.Hz(MusicScore.Bass[chord]);
        var sound = new PadSound(BassLevel, Cutoff: 1.6f * hz, Detune: 3f, Voices: 2, Attack: 1.4f, Release: 2.2f, Width: 0.1f);
        Sustain(b, hz, t - 0.5f * MusicScore.Beat, ChordSeconds + 2.2f, 0f, sound);
    }

    // A sustained note. One that sounds across the loop point is also played one loop earlier or later,
    // so the cross-fade there blends two takes of it rather than fading it in or out; the takes start
    // their saws at different phases, so the blend keeps the note's power. A take only needs to match
    // inside the buffer, so it is cut short where it runs past either end: a take at the end skips the
    // release, one at the start begins just before its sustain.
    private static void Sustain(SynthBuffer b, float hz, float start, float duration, float pan, in PadSound s)
    {
        b.Pad(hz, start, duration, s.Amplitude, s.Cutoff, s.Detune, s.Voices, s.Attack, s.Release, pan, s.Width);
        if (start < Overlap)
        {
            float take = MathF.Min(duration, Overlap - start + s.Release);
            b.Pad(hz, start + LoopSeconds, take, s.Amplitude, s.Cutoff, s.Detune, s.Voices, s.Attack, s.Release, pan, s.Width);
        }
        float end = start + duration - LoopSeconds;
        if (end > 0f)
        {
            float from = MathF.Max(start - LoopSeconds, MathF.Min(0f, end - s.Release) - s.Attack);
            b.Pad(hz, from, end - from, s.Amplitude, s.Cutoff, s.Detune, s.Voices, s.Attack, s.Release, pan, s.Width);
        }
    }

    private readonly record struct PadSound(float Amplitude, float Cutoff, float Detune, int Voices, float Attack, float Release, float Width);

    private static void AddArpeggio(SynthBuffer keys, int chord, float t)
    {
        ReadOnlySpan<int> pattern = MusicScore.ArpPattern.AsSpan();
        float step = MusicScore.ChordBeats * MusicScore.Beat / pattern.Length;
        for (int i = 0; i < pattern.Length; i++)
        {
            int k = pattern[i];
            if (k < 0) continue;
            int bar = 2 * chord + (i >= pattern.Length / 2 ? 1 : 0);
            int note = k == 4 ? MusicScore.PadNote(bar, 0) + 24 : MusicScore.PadNote(bar, k) + 12;
            // Downbeats a touch firmer; a fixed wobble on the rest so it does not sound mechanical.
            float accent = i % 4 == 0 ? 1f : 0.72f + 0.08f * ((i * 7 + chord * 3) % 5) / 4f;
            Strike(keys, Note.Hz(note), t + i * step, 1.3f, ArpLevel * accent, ratio: 1f, index: 1.1f,
                indexDecay: 0.2f, pan: (k - 2) * 0.22f);
        }
    }

    private static void AddMelody(SynthBuffer keys)
    {
        foreach (var (beat, note, beats) in MusicScore.Melody)
        {
            float t = beat * MusicScore.Beat, ring = beats * MusicScore.Beat + 1.5f;
            float hz = Note.Hz(note);
            Strike(keys, hz, t, ring, MelodyLevel, ratio: 3.5f, index: 0.8f, indexDecay: 0.12f, pan: 0.15f);
            // A second, slightly sharp pure tone gives the note a body and a slow shimmer once the strike
            // fades, like the beating pair of partials of a real bell.
            Strike(keys, hz * 1.003f, t, ring, 0.5f * MelodyLevel, ratio: 1f, index: 0f, indexDecay: 0f, pan: -0.15f);
        }
    }

    // A note struck just after the loop start is struck again one loop later as well, so the cross-fade
    // at the loop point blends two copies of it instead of fading it in from silence; the gain keeps the
    // blend at the note's own level.
    private static void Strike(SynthBuffer keys, float hz, float t, float ring, float amplitude, float ratio,
        float index, float indexDecay, float pan)
    {
        var envelope = Envelope.Percussive(0.004f, ring, 0.05f);
        if (t < Overlap)
        {
            float angle = 0.5f * MathF.PI * t / Overlap;
            amplitude /= MathF.Sin(angle) + MathF.Cos(angle);
            keys.Bell(hz, t + LoopSeconds, ring, amplitude, ratio, index, indexDecay, envelope, pan);
        }
        keys.Bell(hz, t, ring, amplitude, ratio, index, indexDecay, envelope, pan);
    }
}
