using Flipside.Platform;

namespace Flipside.Game.Sound;

/// <summary>
/// The game's sound effects, synthesised on first use and shared (clips are immutable). Short, soft,
/// wood and glass, all pitched where a laptop speaker still plays them. Every clip is levelled by its
/// loudness, not its peak, so a light tick and a long chime sound equally loud; the peaks stay under
/// −3 dBFS.
/// </summary>
public static class GameSounds
{
    /// <summary>Loudness (of its loudest 400 ms) every effect is levelled to.</summary>
    public const float Lufs = -20f;

    /// <summary>No effect peaks above this.</summary>
    public const float PeakDbfs = -3f;

    private static readonly Lazy<AudioClip> FlipClip = new(BuildFlip);
    private static readonly Lazy<AudioClip> StepClip = new(BuildStep);
    private static readonly Lazy<AudioClip> ClickClip = new(BuildClick);
    private static readonly Lazy<AudioClip> ShakeClip = new(BuildShake);
    private static readonly Lazy<AudioClip> CompleteClip = new(BuildLevelComplete);
    private static readonly Lazy<AudioClip> GemHitClip = new(BuildGemHit);

    /// <summary>A card turned over: a filtered swish with a low wooden click (0.25 s).</summary>
    public static AudioClip Flip => FlipClip.Value;

    /// <summary>A creature's step: a muted tap (0.15 s).</summary>
    public static AudioClip Step => StepClip.Value;

    /// <summary>A button press: a light tick (0.06 s).</summary>
    public static AudioClip Click => ClickClip.Value;

    /// <summary>Not allowed: a low, dull buzz (0.35 s).</summary>
    public static AudioClip Shake => ShakeClip.Value;

    /// <summary>A rising three-note glass chime (1.2 s).</summary>
    public static AudioClip LevelComplete => CompleteClip.Value;

    /// <summary>A gem taken (the loss): a low falling tone (0.6 s).</summary>
    public static AudioClip GemHit => GemHitClip.Value;

    private static AudioClip BuildFlip()
    {
        var b = new SynthBuffer(0.25f, seed: 11);
        // The swish of air as the card turns: a band of noise sliding down.
        b.Noise(NoiseColor.Pink, 0f, 0.17f, 2.2f, new Envelope(0.05f, 0.09f, 0.25f, 0.03f, true),
            SynthFilter.BandPass(2600f, 1.1f, 900f));
        // It lands: a short knock of wood, a low body and a soft attack.
        b.Tone(Waveform.Sine, 150f, 0.15f, 0.09f, 0.45f, Envelope.Percussive(0.002f, 0.085f), endHz: 95f);
        b.Tone(Waveform.Triangle, 420f, 0.15f, 0.04f, 0.15f, Envelope.Percussive(0.001f, 0.038f), endHz: 300f);
        b.Noise(NoiseColor.White, 0.15f, 0.02f, 0.2f, Envelope.Percussive(0.0005f, 0.019f), SynthFilter.LowPass(1800f));
        return Finish(b, "sfx.flip");
    }

    private static AudioClip BuildStep()
    {
        // A knock on wood, pitched where a laptop speaker still plays it (its body at 300–400 Hz).
        var b = new SynthBuffer(0.15f, seed: 23);
        b.Tone(Waveform.Sine, 400f, 0f, 0.08f, 0.8f, new Envelope(0.002f, 0.072f, 0f, 0.006f), endHz: 300f);
        b.Tone(Waveform.Triangle, 760f, 0f, 0.05f, 0.25f, Envelope.Percussive(0.001f, 0.048f), endHz: 560f);
        b.Noise(NoiseColor.Pink, 0f, 0.04f, 0.6f, Envelope.Percussive(0.001f, 0.038f), SynthFilter.BandPass(900f, 0.9f, 500f));
        b.Filter(SynthFilter.OnePoleLowPass(2200f));
        b.Filter(SynthFilter.HighPass(180f));
        return Finish(b, "sfx.step");
    }

    private static AudioClip BuildClick()
    {
        // The tick rings a little (linear decay) so it carries at the same loudness as the rest.
        var b = new SynthBuffer(0.06f, seed: 5);
        b.Tone(Waveform.Sine, 1760f, 0f, 0.05f, 0.6f, new Envelope(0.0008f, 0.045f, 0f, 0.004f), endHz: 1500f);
        b.Noise(NoiseColor.White, 0f, 0.012f, 0.4f, Envelope.Percussive(0.0003f, 0.0115f), SynthFilter.BandPass(4200f, 1.4f));
        b.Tone(Waveform.Sine, 620f, 0f, 0.04f, 0.3f, new Envelope(0.0008f, 0.035f, 0f, 0.004f));
        return Finish(b, "sfx.click");
    }

    private static AudioClip BuildShake()
    {
        // The buzz of a 110 Hz saw with its fundamental taken out: the ear still hears 110 Hz from the
        // harmonics, and those are what small speakers can play.
        const float length = 0.35f;
        var b = new SynthBuffer(length, seed: 3);
        var envelope = new Envelope(0.015f, 0.1f, 0.7f, 0.12f, true);
        b.Tone(Waveform.Saw, 110f, 0f, length, 0.5f, envelope, endHz: 98f, filter: SynthFilter.LowPass(900f, 0.9f, 600f));
        b.Tone(Waveform.Triangle, 220f, 0f, length, 0.3f, envelope, endHz: 196f);
        b.Filter(SynthFilter.HighPass(210f, 0.5411961f));
        b.Filter(SynthFilter.HighPass(210f, 1.3065630f));
        // A slow flutter makes it a dull buzz rather than a hum.
        var s = b.Samples;
        float rate = 17f / b.SampleRate;
        for (int i = 0; i < s.Length; i++) s[i] *= 0.7f + 0.3f * MathF.Cos(2f * MathF.PI * rate * i);
        return Finish(b, "sfx.shake");
    }

    private static AudioClip BuildLevelComplete()
    {
        var b = new SynthBuffer(1.2f, seed: 7);
        // C major, rising: glass bells with a soft sine beneath each.
        ReadOnlySpan<float> notes = [Note.Hz(72), Note.Hz(76), Note.Hz(79)];
        for (int i = 0; i < notes.Length; i++)
        {
            float t = i * 0.16f;
            float ring = 1.2f - t - 0.02f;
            b.Bell(notes[i], t, ring, 0.35f, ratio: 3.5f, index: 1.4f, indexDecay: 0.08f,
                envelope: Envelope.Percussive(0.003f, ring, 0.05f));
            b.Tone(Waveform.Sine, notes[i] * 0.5f, t, ring, 0.18f, Envelope.Percussive(0.01f, ring, 0.05f));
        }
        b.Reverb(roomSize: 0.45f, damping: 0.6f, mix: 0.18f);
        b.FadeOut(0.12f);
        return Finish(b, "sfx.complete");
    }

    private static AudioClip BuildGemHit()
    {
        const float length = 0.6f;
        var b = new SynthBuffer(length, seed: 13);
        // Most of its weight rides the 330 → 110 Hz fall; the octave under it is only a shade, so a small
        // speaker still carries the whole fall.
        b.Tone(Waveform.Triangle, 330f, 0f, length, 0.5f, new Envelope(0.006f, 0.25f, 0.45f, 0.3f, true), endHz: 110f,
            filter: SynthFilter.LowPass(1200f, 0.7f, 500f));
        b.Tone(Waveform.Sine, 330f, 0f, length, 0.35f, new Envelope(0.006f, 0.2f, 0.5f, 0.32f, true), endHz: 110f);
        b.Tone(Waveform.Sine, 165f, 0f, length, 0.2f, new Envelope(0.006f, 0.2f, 0.5f, 0.32f, true), endHz: 55f);
        // A dull glassy knock at the start: something breaking, quietly.
        b.Bell(440f, 0f, 0.3f, 0.15f, ratio: 1.4f, index: 2f, indexDecay: 0.05f);
        return Finish(b, "sfx.gemhit");
    }

    private static AudioClip Finish(SynthBuffer b, string name)
    {
        b.NormalizeLoudness(Lufs, PeakDbfs);
        return b.ToClip(name);
    }
}
