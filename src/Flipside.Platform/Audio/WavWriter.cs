using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Flipside.Platform;

/// <summary>Encodes clips as RIFF/WAVE, 16-bit PCM, interleaved — the format every audio backend can load.</summary>
public static class WavWriter
{
    /// <summary>Size of the canonical header written before the samples.</summary>
    public const int HeaderSize = 44;

    /// <summary>The whole file in memory. Samples are clamped to −1..1 and rounded to the nearest step of 1/32767.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples;
        const int bytesPerSample = 2;
        int dataSize = checked(samples.Length * bytesPerSample);
        var bytes = new byte[HeaderSize + dataSize];
        var span = bytes.AsSpan();

        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);           // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);            // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * clip.Channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);           // bits per sample
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);

        var data = span[HeaderSize..];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], ToPcm16(samples[i]));
        return bytes;
    }

    /// <summary>One sample as 16-bit PCM: symmetric scale (±1 → ±32767), rounded half away from zero; NaN becomes 0.</summary>
    public static short ToPcm16(float sample)
    {
        if (!(sample > -1f)) return float.IsNaN(sample) ? (short)0 : (short)-32767;
        if (sample >= 1f) return 32767;
        return (short)MathF.Round(sample * 32767f, MidpointRounding.AwayFromZero);
    }
}
