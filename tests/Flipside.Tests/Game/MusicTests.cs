/*
 * Measures the generated background music as samples: loudness, peak, evenness, high frequencies
 * and the seam where the loop restarts. RmsDb gives the level of one channel over a stretch of
 * frames, and the other checks work on the clip's interleaved stereo samples directly.
 * GameMusic.Loop and BuildAsync must hand out the same clip, so the tests share one build in
 * whatever order they run.
 */
using Flipside.Game.Sound;
using Flipside.Platform;

namespace Flipside.Tests.Game;

public class MusicTests
{
    /// <summary>
    /// Left and right alternate, so frame f of a channel is at 2 * f + channel. The tiny constant
    /// keeps the logarithm finite: pure silence gives -200 dB. frames must be above zero.
    /// </summary>
    private static float RmsDb(ReadOnlySpan<float> s, int channel, int firstFrame, int frames)
    {
        double energy = 0;
        for (int f = firstFrame; f < firstFrame + frames; f++) energy += s[2 * f + channel] * s[2 * f + channel];
        return 10f * MathF.Log10((float)(energy / frames) + 1e-20f);
    }

    [Fact]
    public void Loop_IsALongCalmStereoLoopWithASteadyLevelAndNoHarshHighs()
    {
        var clip = GameMusic.Loop;
        Assert.True(clip.Loop);
        Assert.Equal((2, SynthBuffer.DefaultSampleRate), (clip.Channels, clip.SampleRate));
        Assert.InRange(clip.Length, 64f, 90f);

        var s = clip.Samples;
        float peak = 0f;
        foreach (float x in s) peak = MathF.Max(peak, MathF.Abs(x));
        Assert.True(Decibel.FromLinear(peak) <= GameMusic.PeakDbfs, $"peak {Decibel.FromLinear(peak):0.0} dBFS");
        Assert.InRange(Loudness.Integrated(clip), GameMusic.Lufs - 0.3, GameMusic.Lufs + 0.3);

        // Whole seconds only; a remainder shorter than a second gets no window of its own.
        int rate = clip.SampleRate, seconds = clip.FrameCount / rate;
        for (int c = 0; c < 2; c++)
        {
            float overall = RmsDb(s, c, 0, clip.FrameCount);
            // No gaps and no bursts: every second stays near the average, and the seconds either side of
            // the seam are no quieter than the quietest of the rest (the seam must not fade in or out).
            float quietest = 0f;
            for (int sec = 0; sec < seconds; sec++)
            {
                float level = RmsDb(s, c, sec * rate, rate);
                Assert.InRange(level, overall - 7f, overall + 6f);
                // Starts at 0 dB and only falls. The two seconds at each end are left out, so that
                // a fade at the seam cannot lower the limit it is judged by.
                if (sec >= 2 && sec < seconds - 2) quietest = MathF.Min(quietest, level);
            }
            Assert.True(RmsDb(s, c, 0, rate) >= quietest - 1f, "the loop fades in after the seam");
            Assert.True(RmsDb(s, c, (seconds - 1) * rate, rate) >= quietest - 1f, "the loop fades out before the seam");
        }

        // Soft: next to nothing above 8 kHz (a steep high-pass, so the loud lows do not leak through).
        var highs = s.ToArray();
        // Four passes in place, each with a fresh filter, over a copy; the untouched samples are
        // still needed for the total energy.
        for (int pass = 0; pass < 4; pass++) SynthFilter.HighPass(8000f).Process(highs, 2, rate);
        double all = 0, high = 0;
        for (int i = 0; i < highs.Length; i++)
        {
            all += s[i] * s[i];
            high += highs[i] * highs[i];
        }
        // -50 dB is one part in 100,000 of the energy.
        Assert.True(10 * Math.Log10(high / all) < -50, $"energy above 8 kHz: {10 * Math.Log10(high / all):0.0} dB");
    }

    [Fact]
    public void Loop_WrapsFromItsLastSampleToItsFirstAsSmoothlyAsItsOrdinarySteps()
    {
        var clip = GameMusic.Loop;
        var s = clip.Samples;
        // A hundredth of the sample rate is the number of frames in 10 ms.
        int frames = clip.FrameCount, near = clip.SampleRate / 100;
        for (int c = 0; c < 2; c++)
        {
            // The largest step within 10 ms on either side of the seam.
            float ordinary = 0f;
            for (int f = 1; f < near; f++)
            {
                ordinary = MathF.Max(ordinary, MathF.Abs(s[2 * f + c] - s[2 * (f - 1) + c]));
                // Counts back from the end: f = 1 is the step into the last frame.
                ordinary = MathF.Max(ordinary, MathF.Abs(s[2 * (frames - f) + c] - s[2 * (frames - f - 1) + c]));
            }
            // The step heard when playback jumps from the last frame back to frame 0.
            float wrap = MathF.Abs(s[c] - s[2 * (frames - 1) + c]);
            // Without this, a seam in silence would pass with 0 on both sides of the comparison
            // below.
            Assert.True(ordinary > 1e-4f, "the seam should not sit in silence");
            Assert.True(wrap <= 1.5f * ordinary, $"channel {c}: wrap step {wrap} vs ordinary steps up to {ordinary}");
        }
    }

    [Fact]
    public async Task Loop_IsBuiltOnceAndShared_WhoeverAsksFirst()
    {
        var asks = new Task<AudioClip>[4];
        // All four requests are made before any is awaited, so they may overlap while the clip is
        // still being built.
        for (int i = 0; i < asks.Length; i++) asks[i] = GameMusic.BuildAsync();
        var clips = await Task.WhenAll(asks);

        foreach (var clip in clips) Assert.Same(clips[0], clip);
        Assert.Same(clips[0], GameMusic.Loop);
        Assert.Same(GameMusic.Loop, await GameMusic.BuildAsync());
    }
}
