using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>The loudness meter against the readings its method is defined by.</summary>
public class LoudnessTests
{
    private const int Rate = SynthBuffer.DefaultSampleRate;

    private static AudioClip Sine(float hz, float amplitude, float seconds, int channels = 1, float silenceAfter = 0f)
    {
        int frames = (int)(seconds * Rate), total = frames + (int)(silenceAfter * Rate);
        var s = new float[total * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        return new AudioClip("sine", Rate, channels, s);
    }

    public static TheoryData<string, AudioClip, double> Readings => new()
    {
        // A full-scale 1 kHz sine in one channel is −3.01 LUFS by definition; in two, 0.
        { "1 kHz, one channel", Sine(1000f, 1f, 2f), -3.01 },
        { "1 kHz, two channels", Sine(1000f, 1f, 2f, channels: 2), 0.0 },
        { "1 kHz at −20 dB", Sine(1000f, 0.1f, 2f), -23.01 },
        // 100 ms of it in a 400 ms block: a quarter of the energy, 6 dB down.
        { "a 100 ms burst", Sine(1000f, 1f, 0.1f, silenceAfter: 1f), -9.03 },
        // The K-weighting: the shelf lifts 10 kHz by about 4 dB over 1 kHz, the high-pass takes 14 dB off 20 Hz.
        { "10 kHz", Sine(10000f, 1f, 2f), 0.9 },
        { "20 Hz", Sine(20f, 1f, 2f), -17.0 },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void TheLoudestBlock_ReadsTheReferenceLevels(string name, AudioClip clip, double lufs)
        => Assert.True(Math.Abs(Loudness.LoudestBlock(clip) - lufs) < 0.6, $"{name}: {Loudness.LoudestBlock(clip):0.00} LUFS, expected {lufs}");

    [Fact]
    public void IntegratedLoudness_LeavesSilenceAndQuietPassagesOut()
    {
        // Two seconds of −20 dB tone, two of silence, one a further 15 dB down: the gates keep only the tone.
        var s = new float[5 * Rate];
        for (int i = 0; i < 2 * Rate; i++) s[i] = 0.1f * MathF.Sin(2f * MathF.PI * 1000f * i / Rate);
        for (int i = 4 * Rate; i < 5 * Rate; i++) s[i] = 0.018f * MathF.Sin(2f * MathF.PI * 1000f * i / Rate);
        var clip = new AudioClip("gated", Rate, 1, s);
        // (The blocks across the tone's end still count, a little under it.)
        Assert.InRange(Loudness.Integrated(clip), -23.6, -22.9);
        Assert.Equal(Loudness.Silence, Loudness.Integrated(new AudioClip("quiet", Rate, 1, new float[Rate])));
        Assert.Equal(Loudness.Silence, Loudness.LoudestBlock(new AudioClip("empty", Rate, 1, [])));
    }

    [Fact]
    public void NormalizingByLoudness_HitsTheTarget_UnlessThePeakWouldPassItsCeiling()
    {
        var soft = new SynthBuffer(1f);
        soft.Tone(Waveform.Sine, 800f, 0f, 1f, 0.05f);
        soft.NormalizeLoudness(-18f, peakCeilingDbfs: -3f);
        Assert.InRange(Loudness.LoudestBlock(soft.Samples, 1, Rate), -18.05, -17.95);

        // 20 ms of tone would need its peak above 0 dBFS to read −18: the ceiling wins.
        var blip = new SynthBuffer(0.5f);
        blip.Tone(Waveform.Sine, 800f, 0f, 0.02f, 0.05f);
        blip.NormalizeLoudness(-18f, peakCeilingDbfs: -3f);
        Assert.InRange(blip.Peak, Decibel.ToLinear(-3f) - 1e-4f, Decibel.ToLinear(-3f) + 1e-4f);
        Assert.True(Loudness.LoudestBlock(blip.Samples, 1, Rate) < -18.5);
    }
}
