using Flipside.Platform;

namespace Flipside.Tests.Platform;

// Long voices are rendered a piece at a time to keep the music's scratch small; the pieces must sound
// like the whole voice. The whole render steps its saws' phases in float, so over a long note they drift
// by about 1e-5 cycles; pieces restart them from the exact phase. That moves a saw's edge by a few
// thousandths of a sample: up to 2e-3 of the peak at single samples near an edge (−54 dB), 1e-4 in RMS.
public class PieceRenderTests
{
    private const int Rate = SynthBuffer.DefaultSampleRate;

    [Theory]
    [InlineData(true, 1000)]   // piece edges inside the swell and the fade
    [InlineData(true, 8192)]   // the default
    [InlineData(false, 777)]
    public void PadsInPiecesMatchTheWholeRender(bool stereo, int piece)
    {
        static SynthBuffer Render(bool stereo, int piece)
        {
            var b = new SynthBuffer(3f, stereo, seed: 7) { PieceFrames = piece };
            b.Pad(220f, -0.4f, 2.1f, attack: 0.7f, release: 0.9f, pan: -0.3f);   // starts before the buffer
            b.Pad(330f, 0.25f, 1.5f, voices: 4, attack: 0.3f, release: 0.6f, pan: 0.5f);
            b.Pad(110f, 1.9f, 4f, cutoff: 300f, voices: 2, release: 1f);        // runs past the end
            return b;
        }
        var whole = Render(stereo, 0).Samples.ToArray();
        var pieces = Render(stereo, piece).Samples.ToArray();

        float peak = whole.Max(MathF.Abs), worst = 0f;
        double power = 0;
        for (int i = 0; i < whole.Length; i++)
        {
            float e = whole[i] - pieces[i];
            worst = MathF.Max(worst, MathF.Abs(e));
            power += e * e;
        }
        float rms = (float)Math.Sqrt(power / whole.Length);
        Assert.True(peak > 0.05f);
        Assert.True(worst <= 2e-3f * peak && rms <= 1e-4f * peak, $"worst difference {worst}, RMS {rms}, against a peak of {peak}");
    }

    public static TheoryData<Envelope> Envelopes => new()
    {
        Envelope.Swell(0.01f, 0.02f),
        Envelope.Percussive(0.004f, 0.05f, 0.01f),
        new Envelope(0.005f, 0.01f, 0.4f, 0.015f),       // linear ADSR
        new Envelope(0.05f, 0.02f, 0.5f, 0.03f, true),   // attack longer than the voice before its release
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void EnvelopeInPiecesMatchesTheWhole(Envelope env)
    {
        const int n = 3000;
        var whole = Enumerable.Repeat(1f, n).ToArray();
        env.Apply(whole, Rate);

        var pieces = Enumerable.Repeat(1f, n).ToArray();
        for (int at = 0, step = 1; at < n; at += step, step = step * 3 % 401 + 1)
        {
            int m = Math.Min(step, n - at);
            env.Apply(pieces.AsSpan(at, m), at, n, Rate);
        }

        for (int i = 0; i < n; i++) Assert.True(MathF.Abs(whole[i] - pieces[i]) <= 1e-5f, $"frame {i}: {whole[i]} vs {pieces[i]}");
        Assert.Equal(0f, pieces[n - 1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => env.Apply(new float[10], n - 5, n, Rate));
    }
}
