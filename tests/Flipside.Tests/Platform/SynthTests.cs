/*
 * Checks a software synthesizer by rendering short sounds into memory and measuring the samples
 * instead of comparing them with stored audio. A typical test builds a `SynthBuffer`, applies one
 * voice or effect, reads `Samples` and asserts on pitch, level or sample-to-sample movement
 * through the private measuring helpers. Samples are floats interleaved by channel, so frame `i`
 * of channel `c` sits at `i * channels + c`, and writing through `Samples` changes the buffer
 * itself. The later tests cover what surrounds the buffer: mixing, clips, 16-bit WAV encoding,
 * note names and decibel conversion. The class keeps no mutable state, so the tests can run in any
 * order.
 */
using System.Buffers.Binary;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public class SynthTests
{
    /// <summary>
    /// Converts seconds to frames throughout. Some tests also hold numbers worked out for 44100 Hz,
    /// such as the echo offsets 2205 and 4410, so a different default rate means revising those
    /// too.
    /// </summary>
    private const int Rate = SynthBuffer.DefaultSampleRate;

    // Frequency from upward zero crossings, interpolated between samples, over [from, to) seconds of channel 0.
    private static double MeasureHz(SynthBuffer b, float from, float to, int channel = 0)
    {
        var s = b.Samples;
        int ch = b.Channels;
        // The end is clamped to the buffer, and the loop stops one frame earlier because each step
        // also reads the following frame.
        int i0 = (int)(from * Rate), i1 = Math.Min(b.FrameCount, (int)(to * Rate));
        double first = -1, last = -1;
        int crossings = 0;
        for (int i = i0; i < i1 - 1; i++)
        {
            float a = s[i * ch + channel], c = s[(i + 1) * ch + channel];
            // Strict on one side and inclusive on the other, so a sample that is exactly zero
            // counts once, not twice.
            if (a < 0f && c >= 0f)
            {
                // Straight-line estimate of where the signal meets zero: with a = -0.25 and c =
                // 0.75 the fraction is -0.25 / -1 = 0.25, a quarter of a frame after `i`. It can't
                // be negative, which lets -1 mark "none yet" in `first`.
                double t = i + a / (double)(a - c);
                if (first < 0) first = t;
                last = t;
                crossings++;
            }
        }
        // Fewer crossings would make the average meaningless, and with a single one the division
        // below would be 0 / 0. Windows must therefore hold at least three rising crossings of the
        // expected pitch.
        Assert.True(crossings >= 3, $"only {crossings} crossings");
        // N crossings enclose N - 1 periods, so this is periods per frame times frames per second.
        return (crossings - 1) / (last - first) * Rate;
    }

    // Pitch of a busy signal (detuned voices beat, so zero crossings would lie): the best autocorrelation lag.
    private static double AutocorrelationHz(SynthBuffer b, float from, float to, float minHz, float maxHz, int channel = 0)
    {
        var s = b.Samples;
        int ch = b.Channels, i0 = (int)(from * Rate), i1 = (int)(to * Rate);
        int bestLag = 0;
        double best = double.MinValue;
        // High frequencies mean short lags, so `maxHz` gives the lower bound. Lags are whole
        // frames, which limits the resolution: near 220 Hz, lag 200 reads as 220.5 Hz and lag 201
        // as 219.4 Hz. Keep the range to about an octave, since a periodic signal also matches
        // itself at multiples of its period.
        for (int lag = (int)(Rate / maxHz); lag <= (int)(Rate / minHz); lag++)
        {
            double sum = 0;
            // Stopping `lag` frames early keeps both factors inside the window. Longer lags
            // therefore sum slightly fewer products, a small bias towards the shorter period.
            for (int i = i0; i < i1 - lag; i++) sum += s[i * ch + channel] * (double)s[(i + lag) * ch + channel];
            if (sum > best) { best = sum; bestLag = lag; }
        }
        return (double)Rate / bestLag;
    }

    /// <summary>
    /// Pools all channels into one figure. The tiny constant keeps silence finite, at -300 dB
    /// instead of minus infinity, so that differences between two results stay usable.
    /// </summary>
    private static double RmsDb(SynthBuffer b, float from, float to)
    {
        var s = b.Samples;
        int i0 = (int)(from * Rate) * b.Channels, i1 = (int)(to * Rate) * b.Channels;
        double sum = 0;
        for (int i = i0; i < i1; i++) sum += s[i] * (double)s[i];
        return 10 * Math.Log10(sum / (i1 - i0) + 1e-30);
    }

    /// <summary>
    /// Average absolute change between neighbouring frames of one channel, used as a measure of
    /// brightness and as the yardstick for clicks. It grows with loudness too, so tests comparing
    /// different sounds divide it by the RMS level. Needs at least two frames.
    /// </summary>
    private static double MeanStep(ReadOnlySpan<float> s, int channels, int channel)
    {
        double sum = 0;
        int frames = s.Length / channels;
        for (int i = 0; i < frames - 1; i++) sum += Math.Abs(s[(i + 1) * channels + channel] - s[i * channels + channel]);
        return sum / (frames - 1);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    public void Oscillator_PlaysItsPitch_AndNormalizesToMinus3dBFS(Waveform wave)
    {
        var b = new SynthBuffer(1f);
        b.Tone(wave, 440f, 0f, 1f, 0.9f);

        // The window leaves out both ends of the voice, where the default envelope is opening and
        // closing.
        Assert.InRange(MeasureHz(b, 0.05f, 0.95f), 439.5, 440.5);

        b.NormalizePeak(-3f);
        // -3 dB as an amplitude is 10^(-3/20), about 0.708.
        Assert.InRange(b.Peak, MathF.Pow(10f, -3f / 20f) - 0.001f, MathF.Pow(10f, -3f / 20f) + 0.001f);
        foreach (float x in b.Samples) Assert.True(MathF.Abs(x) <= 1f);
    }

    /// <summary>
    /// The positional arguments are attack, decay and release in seconds, with the sustain level
    /// third. The last two rows make the voice shorter than its attack (0.05 s against 0.1 s) or
    /// than attack plus decay (0.15 s against 0.31 s), so the release has to start from wherever
    /// the gain has got to.
    /// </summary>
    public static TheoryData<string, Envelope, float> Envelopes => new()
    {
        { "default", Envelope.Default, 0.4f },
        { "adsr", new Envelope(0.05f, 0.1f, 0.5f, 0.1f), 0.4f },
        { "adsr curved", new Envelope(0.05f, 0.1f, 0.5f, 0.1f, Exponential: true), 0.4f },
        { "percussive", Envelope.Percussive(0.003f, 0.2f), 0.4f },
        { "cut short in the attack", new Envelope(0.1f, 0.1f, 0.5f, 0.02f), 0.05f },
        { "cut short in the decay", new Envelope(0.01f, 0.3f, 0.2f, 0.05f, Exponential: true), 0.15f },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Envelope_IsSilentOutsideTheVoice_AndOpensAndClosesWithoutAClick(string name, Envelope env, float duration)
    {
        var b = new SynthBuffer(1f);
        b.Tone(Waveform.Sine, 300f, 0.2f, duration, 0.8f, env);
        var s = b.Samples;
        // First voiced frame and the one just past the last. The 0.4 s rows give 8820 and 26460;
        // the loops below require exact zeros outside that range.
        int start = (int)MathF.Round(0.2f * Rate), end = start + (int)MathF.Round(duration * Rate);

        for (int i = 0; i < start; i++) Assert.Equal(0f, s[i]);
        for (int i = end; i < s.Length; i++) Assert.Equal(0f, s[i]);
        Assert.True(MathF.Abs(s[start]) < 1e-3f, name);
        Assert.Equal(0f, s[end - 1]);

        // The gain curve itself never jumps: apply it to a constant.
        var levels = new float[end - start];
        Array.Fill(levels, 1f);
        env.Apply(levels, Rate);
        Assert.Equal(0f, levels[0]);
        Assert.Equal(0f, levels[^1]);
        // The limit has to admit the fastest ramp in the table: a straight 3 ms rise takes about
        // 132 samples, or roughly 0.0076 per sample.
        for (int i = 1; i < levels.Length; i++)
            Assert.True(MathF.Abs(levels[i] - levels[i - 1]) < 0.01f, $"{name}: step {levels[i] - levels[i - 1]} at {i}");
    }

    [Fact]
    public void Envelope_HoldsTheSustainLevel()
    {
        var levels = new float[Rate];
        Array.Fill(levels, 1f);
        new Envelope(0.05f, 0.1f, 0.4f, 0.2f).Apply(levels, Rate);
        // The four probes are the end of the attack, halfway through the decay (midway from 1 to
        // 0.4, so 0.7), the sustain, and halfway through the release. The release ends with the
        // one-second array, so it spans 0.8 s to 1 s and passes 0.2 at 0.9 s.
        Assert.Equal(1f, levels[(int)(0.05f * Rate)], 0.001f);
        Assert.Equal(0.7f, levels[(int)(0.1f * Rate)], 0.001f);
        Assert.Equal(0.4f, levels[(int)(0.5f * Rate)], 0.001f);
        Assert.Equal(0.2f, levels[(int)(0.9f * Rate)], 0.001f);
    }

    // Level in dB (amplitude of a sine) of the component at exactly hz, over the whole mono buffer.
    private static double ComponentDb(ReadOnlySpan<float> s, double hz)
    {
        double re = 0, im = 0, w = 2 * Math.PI * hz / Rate;
        for (int i = 0; i < s.Length; i++)
        {
            // A Hann window keeps the strong harmonics from leaking into the weak aliases.
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / s.Length);
            re += hann * s[i] * Math.Cos(w * i);
            im += hann * s[i] * Math.Sin(w * i);
        }
        // A sine of amplitude A correlates to A * N / 2, and the Hann window, which averages 0.5,
        // halves that again; the factor 4 / N restores A. The added constant puts a floor of -240
        // dB under an absent component.
        return 20 * Math.Log10(4 * Math.Sqrt(re * re + im * im) / s.Length + 1e-12);
    }

    [Fact]
    public void Triangle_KeepsItsHarmonics_AndFoldsFarLessBackUnderNyquist()
    {
        // 3 kHz: the 9th harmonic (27 kHz) and the 13th (39 kHz) fold back to 17.1 and 5.1 kHz.
        const float hz = 3000f;
        var b = new SynthBuffer(0.5f);
        // Zero attack and release with full sustain keep the level flat, so the component levels
        // can be compared directly with the theoretical series.
        b.Tone(Waveform.Triangle, hz, 0f, 0.5f, 1f, new Envelope(0f, 0f, 1f, 0f));
        var naive = new float[b.FrameCount];
        for (int i = 0; i < naive.Length; i++)
        {
            // The quarter-cycle offset starts the plain triangle at zero and rising: t = 0.25
            // gives 1 - 4 * 0.25 = 0. This unsmoothed version is the reference for how strong the
            // aliases would otherwise be.
            double t = (i * (double)hz / Rate + 0.25) % 1.0;
            naive[i] = (float)(1.0 - 4.0 * Math.Abs(t - 0.5));
        }

        // The harmonics under Nyquist: 8/π², 1/9 and 1/25 of that.
        Assert.InRange(ComponentDb(b.Samples, hz), -2.3, -1.6);
        // A ninth of the fundamental is -19.1 dB, so the band also catches smoothing that dulls
        // the wanted harmonics.
        Assert.InRange(ComponentDb(b.Samples, 3 * hz) - ComponentDb(b.Samples, hz), -20.5, -18.0);
        // The second value comes out as -5100. The sign doesn't matter, because a negative
        // frequency only flips the sine sum in `ComponentDb`, which is then squared.
        foreach (double alias in new[] { Rate - 9 * hz, 13 * hz - Rate })
        {
            double smooth = ComponentDb(b.Samples, alias), rough = ComponentDb(naive, alias);
            Assert.True(smooth < rough - 10, $"alias at {alias} Hz: {smooth:0.0} dB, naive {rough:0.0} dB");
        }
    }

    [Fact]
    public void Glide_IsExponential_AndEndsAtTheEndFrequency()
    {
        var b = new SynthBuffer(1f);
        b.Tone(Waveform.Sine, 200f, 0f, 1f, 0.8f, new Envelope(0f, 0f, 1f, 0f), endHz: 800f);

        // The pitch follows 200 * 4^t, so it reaches only about 206 Hz by 0.02 s. The first and
        // last windows hold roughly four cycles each, short enough to pin the ends of the glide
        // yet enough for the three crossings `MeasureHz` demands.
        Assert.InRange(MeasureHz(b, 0f, 0.02f), 198, 206);
        // Halfway is the geometric mean (400), not the arithmetic one (500).
        Assert.InRange(MeasureHz(b, 0.49f, 0.51f), 392, 408);
        Assert.InRange(MeasureHz(b, 0.995f, 1f), 790, 806);
    }

    /// <summary>
    /// Columns are filter, tone frequency and expected gain in dB. Analogue formulas give a quick
    /// check: a Butterworth low-pass at half its cutoff loses 10 * log10(1 + 0.5^4) = 0.26 dB, and
    /// a one-pole at four times its cutoff loses 10 * log10(17) = 12.3 dB, close to the -12.2
    /// listed.
    /// </summary>
    public static TheoryData<SynthFilter, float, double> FilterCases => new()
    {
        // Expected gains are the digital responses of the RBJ designs (and the one-pole) at the tone.
        { SynthFilter.LowPass(1000f), 2200f, -14.0 },
        { SynthFilter.LowPass(1000f), 500f, -0.26 },
        { SynthFilter.HighPass(1000f), 450f, -14.1 },
        { SynthFilter.HighPass(1000f), 2000f, -0.26 },
        { SynthFilter.BandPass(1000f, 2f), 1000f, 0.0 },
        { SynthFilter.BandPass(1000f, 2f), 3000f, -14.8 },
        { SynthFilter.OnePoleLowPass(1000f), 4000f, -12.2 },
        { SynthFilter.OnePoleHighPass(1000f), 250f, -12.9 },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Filter_AttenuatesATone_ByItsResponse(SynthFilter filter, float toneHz, double expectedDb)
    {
        var dry = new SynthBuffer(0.5f);
        dry.Tone(Waveform.Sine, toneHz, 0f, 0.5f, 0.5f);
        var wet = new SynthBuffer(0.5f);
        wet.Tone(Waveform.Sine, toneHz, 0f, 0.5f, 0.5f, filter: filter);

        // Subtracting the level of an identical unfiltered tone cancels the oscillator and
        // envelope, leaving the filter's gain. The middle window avoids the filter settling at the
        // start and the release at the end.
        double gain = RmsDb(wet, 0.1f, 0.4f) - RmsDb(dry, 0.1f, 0.4f);
        Assert.InRange(gain, expectedDb - 0.5, expectedDb + 0.5);
    }

    [Fact]
    public void WholeBufferFilter_MatchesTheVoiceFilter_OnEachStereoChannel()
    {
        var voice = new SynthBuffer(0.3f, stereo: true);
        voice.Tone(Waveform.Saw, 330f, 0f, 0.3f, 0.5f, pan: -0.5f, filter: SynthFilter.LowPass(800f, 2f));
        var whole = new SynthBuffer(0.3f, stereo: true);
        whole.Tone(Waveform.Saw, 330f, 0f, 0.3f, 0.5f, pan: -0.5f);
        // The voice filter runs before its envelope, the buffer filter after; compare away from the ends.
        whole.Filter(SynthFilter.LowPass(800f, 2f));

        // Doubling the frame bounds turns them into interleaved indexes, and stepping by one then
        // visits left and right alike.
        for (int i = (int)(0.05f * Rate) * 2; i < (int)(0.25f * Rate) * 2; i++)
            Assert.Equal(voice.Samples[i], whole.Samples[i], 1e-4f);
    }

    [Fact]
    public void CutoffSweep_MovesWithTime()
    {
        var b = new SynthBuffer(0.6f);
        b.Noise(NoiseColor.White, 0f, 0.6f, 0.5f, filter: SynthFilter.LowPass(4000f, endCutoff: 400f));

        // White noise through a 2-pole low-pass crosses zero upwards at about the cutoff frequency.
        double early = MeasureHz(b, 0.01f, 0.06f), late = MeasureHz(b, 0.54f, 0.59f);
        Assert.InRange(early, 2800, 4200);
        Assert.InRange(late, 350, 550);
    }

    [Fact]
    public void PinkNoise_IsDarkerThanWhite_AndStaysInRange()
    {
        var white = new SynthBuffer(1f);
        white.Noise(NoiseColor.White, 0f, 1f, 1f);
        var pink = new SynthBuffer(1f);
        pink.Noise(NoiseColor.Pink, 0f, 1f, 1f);

        Assert.True(pink.Peak <= 1.2f, $"pink peak {pink.Peak}");
        // Dividing by the RMS level, recovered from dB, removes loudness, so only the spectral
        // balance is compared.
        double whiteStep = MeanStep(white.Samples, 1, 0) / Math.Sqrt(Math.Pow(10, RmsDb(white, 0f, 1f) / 10));
        double pinkStep = MeanStep(pink.Samples, 1, 0) / Math.Sqrt(Math.Pow(10, RmsDb(pink, 0f, 1f) / 10));
        Assert.True(pinkStep < 0.5 * whiteStep, $"pink {pinkStep} white {whiteStep}");
    }

    [Fact]
    public void Bell_StrikesBright_ThenRingsAtItsPitch()
    {
        var b = new SynthBuffer(1f);
        b.Bell(660f, 0f, 1f, 0.5f, ratio: 3.5f, index: 3f, indexDecay: 0.05f);

        Assert.Equal(0f, b.Samples[^1]);
        // Crossings show the pitch only once the overtones have faded; this window opens at 0.5 s,
        // ten times `indexDecay`.
        double tail = MeasureHz(b, 0.5f, 0.9f);
        Assert.InRange(tail, 655, 665);
        double strikeSteps = MeanStep(b.Samples[..(int)(0.02f * Rate)], 1, 0);
        double ringSteps = MeanStep(b.Samples[(int)(0.3f * Rate)..(int)(0.32f * Rate)], 1, 0);
        // Normalised by level, the strike moves much faster than the pure tail.
        double strikeRms = Math.Sqrt(Math.Pow(10, RmsDb(b, 0f, 0.02f) / 10));
        double ringRms = Math.Sqrt(Math.Pow(10, RmsDb(b, 0.3f, 0.32f) / 10));
        Assert.True(strikeSteps / strikeRms > 1.5 * (ringSteps / ringRms));
    }

    [Fact]
    public void Pad_KeepsItsPitch_SpreadsInStereo_AndSwellsInAndOut()
    {
        var b = new SynthBuffer(3f, stereo: true);
        b.Pad(220f, 0f, 3f, 0.3f, cutoff: 800f, attack: 0.5f, release: 0.5f);

        // 150 to 300 Hz searches lags 147 to 294, which takes in the 220 Hz period of about 200
        // frames but neither half nor twice it.
        Assert.InRange(AutocorrelationHz(b, 1f, 2f, 150f, 300f, channel: 0), 218, 222);
        Assert.InRange(AutocorrelationHz(b, 1f, 2f, 150f, 300f, channel: 1), 218, 222);
        var s = b.Samples;
        double difference = 0;
        // Stereo indexes from `Rate * 2` to `Rate * 4` are the frames between 1 s and 2 s, clear
        // of both swells.
        for (int i = Rate * 2; i < Rate * 4; i += 2) difference += Math.Abs(s[i] - s[i + 1]);
        Assert.True(difference > 1.0, "left and right should differ");
        Assert.True(RmsDb(b, 0f, 0.1f) < RmsDb(b, 1f, 2f) - 12);
        Assert.Equal(0f, s[^1]);
        Assert.Equal(0f, s[^2]);
    }

    [Fact]
    public void Echo_RepeatsAtTheDelay_WithFeedback_AndPingPongAlternatesSides()
    {
        const int at = 2205, delay = 4410; // 0.05 s and 0.1 s
        var mono = new SynthBuffer(0.5f);
        mono.Samples[at] = 1f;
        // With damping off each repeat stays a single sample, so exact positions can be checked.
        // The first repeat has the level of `mix` and each later one is multiplied by `feedback`:
        // 0.5, 0.25, 0.125, while the dry impulse stays at 1.
        mono.Echo(0.1f, feedback: 0.5f, mix: 0.5f, damping: 0f);
        Assert.Equal(1f, mono.Samples[at]);
        Assert.Equal(0.5f, mono.Samples[at + delay], 1e-6f);
        Assert.Equal(0.25f, mono.Samples[at + 2 * delay], 1e-6f);
        Assert.Equal(0.125f, mono.Samples[at + 3 * delay], 1e-6f);
        Assert.Equal(0f, mono.Samples[at + delay + 1]);

        var stereo = new SynthBuffer(0.5f, stereo: true);
        stereo.Samples[2 * at] = 1f;
        stereo.Samples[2 * at + 1] = 1f;
        stereo.Echo(0.1f, feedback: 0.5f, mix: 1f, damping: 0f, pingPong: true);
        int first = at + delay, second = at + 2 * delay;
        // Both inputs are 1, yet the first repeat is 1 on the left only: the two sides are
        // averaged, not summed, before bouncing. The second lands on the right, halved by the
        // feedback.
        Assert.Equal(1f, stereo.Samples[2 * first], 1e-6f);
        Assert.Equal(0f, stereo.Samples[2 * first + 1]);
        Assert.Equal(0f, stereo.Samples[2 * second]);
        Assert.Equal(0.5f, stereo.Samples[2 * second + 1], 1e-6f);
    }

    [Fact]
    public void Reverb_LeavesADecayingDecorrelatedTail_ThatGrowsWithTheRoom()
    {
        double TailDb(float room, out SynthBuffer b)
        {
            b = new SynthBuffer(3f, stereo: true);
            b.Noise(NoiseColor.White, 0f, 0.05f, 0.8f);
            b.Reverb(roomSize: room, damping: 0.3f, mix: 0.5f);
            // The noise burst ends at 0.05 s, so a window starting at 1 s hears nothing but the
            // reverb.
            return RmsDb(b, 1.0f, 1.5f);
        }

        double small = TailDb(0.2f, out _), large = TailDb(0.9f, out var big);
        Assert.True(large > small + 10, $"small {small:0.0} dB, large {large:0.0} dB");
        Assert.True(RmsDb(big, 0.2f, 0.5f) > RmsDb(big, 2.5f, 3f) + 6, "the tail should decay");
        var s = big.Samples;
        double difference = 0;
        for (int i = (int)(0.2f * Rate) * 2; i < (int)(0.5f * Rate) * 2; i += 2) difference += Math.Abs(s[i] - s[i + 1]);
        Assert.True(difference > 1.0, "left and right tails should differ");
        foreach (float x in s) Assert.True(float.IsFinite(x));
    }

    [Fact]
    public void SoftClip_PassesQuietSamples_AndBendsLoudOnesBelowOne()
    {
        // Six frames, one for each input value; `CopyTo` would throw if the buffer were shorter.
        var loud = new SynthBuffer(6f / Rate);
        float[] input = { 0.3f, -0.79f, 0.9f, -1.5f, 4f, 100f };
        input.CopyTo(loud.Samples);
        loud.SoftClip(knee: 0.8f);
        var s = loud.Samples;
        // Values under the knee must come through bit for bit, hence no tolerance here.
        Assert.Equal(0.3f, s[0]);
        Assert.Equal(-0.79f, s[1]);
        Assert.InRange(s[2], 0.85f, 0.9f);
        Assert.InRange(s[3], -1f, -0.95f);
        // Louder input must give louder output, but 4 and 100 may both end up at the same float
        // near 1, so the last comparison allows equality.
        Assert.True(s[3] < -s[2] && s[4] > s[2] && s[5] >= s[4] && s[5] <= 1f);
    }

    [Fact]
    public void SeamlessLoop_WrapsWithoutAJump_AndShortensByTheCrossfade()
    {
        var b = new SynthBuffer(3f, stereo: true);
        // 219.3 Hz over 3 s stops mid-cycle, so the raw wrap would click.
        b.Tone(Waveform.Sine, 219.3f, 0f, 3f, 0.5f, new Envelope(0f, 0f, 1f, 0f), pan: -0.3f);
        // Zero attack and release matter: fading the ends to silence would make the wrap quiet
        // before the loop was made.
        b.Pad(Note.Hz("E3"), 0f, 3f, 0.3f, attack: 0f, release: 0f);
        var s = b.Samples;
        for (int c = 0; c < 2; c++)
        {
            double rawJump = Math.Abs(s[s.Length - 2 + c] - s[c]);
            // Guards the premise: if the raw ends already met smoothly, the check after looping
            // would prove nothing.
            Assert.True(rawJump > 5 * MeanStep(s, 2, c), "the fixture should click before looping");
        }

        b.MakeSeamlessLoop(0.25f);

        Assert.Equal((int)MathF.Round(2.75f * Rate), b.FrameCount);
        // The buffer is now shorter, so the span has to be fetched again; the old one still has
        // the old length.
        s = b.Samples;
        for (int c = 0; c < 2; c++)
        {
            double jump = Math.Abs(s[s.Length - 2 + c] - s[c]);
            Assert.True(jump < 2 * MeanStep(s, 2, c), $"channel {c}: jump {jump} vs step {MeanStep(s, 2, c)}");
        }
        // The buffer is 2.75 s by now, so a 2 s crossfade is more than half of it and must be
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.MakeSeamlessLoop(2f));
    }

    [Fact]
    public void Mix_AddsBuffersAcrossChannelLayouts()
    {
        var mono = new SynthBuffer(0.1f);
        mono.Samples.Fill(0.25f);
        var stereo = new SynthBuffer(0.2f, stereo: true);
        stereo.Mix(mono, start: 0.1f, gain: 2f);
        Assert.Equal(0f, stereo.Samples[0]);
        // The 0.15 s probe lies inside the mixed-in part, which starts at 0.1 s. A mono 0.25 with
        // gain 2 reaches both sides at the full 0.5.
        Assert.Equal(0.5f, stereo.Samples[2 * (int)(0.15f * Rate)]);
        Assert.Equal(0.5f, stereo.Samples[2 * (int)(0.15f * Rate) + 1]);

        var back = new SynthBuffer(0.2f);
        stereo.Samples[1] = 1f;
        back.Mix(stereo);
        // Folding stereo to mono averages: left 0 and right 1 give 0.5. The later probe, with 0.5
        // on both sides, would read 1 if the channels were summed.
        Assert.Equal(0.5f, back.Samples[0]);
        Assert.Equal(0.5f, back.Samples[(int)(0.15f * Rate)]);
    }

    [Fact]
    public void Buffers_BuiltOnSeveralThreads_MatchOneBuiltAlone()
    {
        // Runs noise, pad, bell, echo and reverb from a fixed seed, so any state shared between
        // buffers would show up as a difference. Being static, it captures nothing from the test
        // itself.
        static float[] Recipe()
        {
            var b = new SynthBuffer(0.5f, stereo: true, seed: 7);
            b.Noise(NoiseColor.Pink, 0f, 0.2f, 0.5f, Envelope.Percussive(0.002f, 0.15f), SynthFilter.BandPass(3000f, 1.5f, 800f));
            b.Pad(Note.Hz("C4"), 0f, 0.5f, 0.3f, attack: 0.1f, release: 0.2f);
            b.Bell(Note.Hz("G5"), 0.1f, 0.4f, 0.3f);
            b.Echo(0.07f, pingPong: true);
            b.Reverb();
            b.NormalizePeak();
            return b.Samples.ToArray();
        }

        float[] alone = Recipe();
        var results = new float[8][];
        Parallel.For(0, results.Length, i => results[i] = Recipe());
        // Compares every sample exactly. Each parallel iteration writes only its own slot of
        // `results`, so no locking is needed.
        foreach (var r in results) Assert.Equal(alone, r);
    }

    [Fact]
    public void ToClip_CopiesTheSamples_AndClipsAreImmutable()
    {
        var b = new SynthBuffer(0.5f, stereo: true);
        b.Tone(Waveform.Sine, 440f, 0f, 0.5f);
        var clip = b.ToClip("tone", loop: true);
        float before = clip.Samples[1000];
        // Silencing the buffer reveals whether the clip still shares its storage; the check that
        // `before` isn't zero keeps the comparison from passing on silence.
        b.Gain(0f);

        Assert.Equal(before, clip.Samples[1000]);
        Assert.NotEqual(0f, before);
        Assert.Equal(("tone", 2, Rate, 0.5f, true), (clip.Name, clip.Channels, clip.SampleRate, clip.Length, clip.Loop));

        var source = new float[] { 0.1f, 0.2f };
        var own = new AudioClip("x", 8000, 1, source);
        source[0] = 9f;
        Assert.Equal(0.1f, own.Samples[0]);
        Assert.Equal(2f / 8000f, own.Length);
        // Three channels are out of range, whereas three samples in two channels leave half a
        // frame. `Assert.Throws` matches the exact type, so the second case must not throw the
        // derived `ArgumentOutOfRangeException`.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", 8000, 3, new float[3]));
        Assert.Throws<ArgumentException>(() => new AudioClip("x", 8000, 2, new float[3]));
    }

    [Fact]
    public void Wav_HeaderDescribesTheSamples_AndTheyRoundTrip()
    {
        var rng = new Random(3);
        var samples = new float[2 * 500];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(rng.NextDouble() * 2 - 1);
        // The random values rarely come near the limits, so both full-scale extremes are planted
        // by hand.
        samples[0] = 1f;
        samples[1] = -1f;
        var clip = new AudioClip("wav", 22050, 2, samples);

        byte[] wav = WavWriter.Encode(clip);
        var h = wav.AsSpan();
        int dataBytes = samples.Length * 2;
        Assert.Equal(44 + dataBytes, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size field leaves out its own 8 bytes of tag and length: 44 - 8 = 36, plus the
        // data.
        Assert.Equal(36 + dataBytes, BinaryPrimitives.ReadInt32LittleEndian(h[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(h[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(h[20..]));            // PCM
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(h[22..]));            // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(h[24..]));        // rate
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(h[28..]));    // bytes per second
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(h[32..]));            // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(h[34..]));           // bits
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(dataBytes, BinaryPrimitives.ReadInt32LittleEndian(h[40..]));

        for (int i = 0; i < samples.Length; i++)
        {
            float back = BinaryPrimitives.ReadInt16LittleEndian(h[(44 + 2 * i)..]) / 32767f;
            // Correct rounding is off by at most half a step, so one whole step leaves room for
            // float error.
            Assert.True(MathF.Abs(back - samples[i]) <= 1f / 32767f, $"sample {i}: {samples[i]} -> {back}");
        }
    }

    /// <summary>
    /// The scale is symmetric, so -1 maps to -32767 and -32768 isn't used. Out-of-range input is
    /// clamped, NaN becomes silence, and the 100.6 rows tell rounding to nearest from truncation,
    /// which would give 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.5f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(100.4f / 32767f, 100)]
    [InlineData(100.6f / 32767f, 101)]
    [InlineData(-100.6f / 32767f, -101)]
    [InlineData(float.NaN, 0)]
    public void Wav_RoundsAndClampsSamples(float sample, int expected)
        => Assert.Equal(expected, WavWriter.ToPcm16(sample));

    /// <summary>
    /// Each semitone is a factor of 2^(1/12) from A4 = 440 Hz. The rows include sharps and flats
    /// that name the same key, B#3 crossing the octave boundary to equal C4, and C-1, whose minus
    /// sign belongs to the octave.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.63)]
    [InlineData("A#4", 466.16)]
    [InlineData("Bb4", 466.16)]
    [InlineData("C#5", 554.37)]
    [InlineData("Db5", 554.37)]
    [InlineData("Eb3", 155.56)]
    [InlineData("B#3", 261.63)]
    [InlineData("A0", 27.5)]
    [InlineData("C-1", 8.18)]
    [InlineData("G9", 12543.85)]
    public void Note_NamesGiveEqualTemperedFrequencies(string name, double hz)
        => Assert.Equal(hz, Note.Hz(name), 0.01);

    [Fact]
    public void Note_MidiNumbersAndBadNames()
    {
        Assert.Equal(440f, Note.Hz(69));
        Assert.Equal(Note.Hz("C4"), Note.Hz(60));
        Assert.Equal(Note.Hz("A#4"), Note.Hz("Bb4"));
        Assert.Equal(60, Note.Midi("C4"));
        // Covers the empty string, an unknown letter, a missing octave with and without an
        // accidental, reversed order and a non-numeric octave.
        foreach (var bad in new[] { "", "H4", "A", "A#", "4A", "C#x" })
            Assert.Throws<FormatException>(() => Note.Midi(bad));
    }

    /// <summary>
    /// -80 dB is treated as silence: just above it the usual 10^(dB/20) applies, while at or below
    /// it, and for NaN, the result is zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-79.9f, 1.0116e-4f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Decibel_ToLinear(float db, float linear)
        => Assert.Equal(linear, Decibel.ToLinear(db), 1e-4f);

    /// <summary>
    /// The same floor in reverse: 1e-6 would be -120 dB but reads as -80, as do zero and negative
    /// input, for which a logarithm has no finite value.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, -80f)]
    [InlineData(1e-6f, -80f)]
    [InlineData(-1f, -80f)]
    public void Decibel_FromLinear(float linear, float db)
        => Assert.Equal(db, Decibel.FromLinear(linear), 1e-3f);
}
