namespace Flipside.Platform;

/// <summary>
/// A finished, immutable piece of sound: interleaved float samples in −1..1 at a fixed rate.
/// Safe to share between threads once built.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;
    private readonly int _length;

    /// <summary>Copies <paramref name="samples"/> (interleaved when stereo), so later changes to the array do not reach the clip.</summary>
    public AudioClip(string name, int sampleRate, int channels, float[] samples, bool loop = false)
        : this((float[])(samples ?? throw new ArgumentNullException(nameof(samples))).Clone(), -1, name, sampleRate, channels, loop)
    {
    }

    // length < 0: the whole array.
    private AudioClip(float[] ownSamples, int length, string name, int sampleRate, int channels, bool loop)
    {
        if (length < 0) length = ownSamples.Length;
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, ownSamples.Length);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        if (length % channels != 0)
            throw new ArgumentException("The sample count is not a whole number of frames.", "samples");
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Loop = loop;
        _samples = ownSamples;
        _length = length;
    }

    // Takes the array without copying (its first 'length' samples, all of it when negative); only for
    // callers that hand over an array nobody else holds.
    internal static AudioClip Adopt(float[] ownSamples, int length, string name, int sampleRate, int channels, bool loop)
        => new(ownSamples, length, name, sampleRate, channels, loop);

    public string Name { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left/right).</summary>
    public int Channels { get; }

    /// <summary>Interleaved samples in −1..1; read-only view of the clip's own data.</summary>
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, _length);

    /// <summary>The samples as memory, for callers that must keep a reference (e.g. a streaming backend).</summary>
    public ReadOnlyMemory<float> SampleMemory => _samples.AsMemory(0, _length);

    /// <summary>Number of frames (one sample per channel).</summary>
    public int FrameCount => _length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Hint that the clip was made to repeat seamlessly (music).</summary>
    public bool Loop { get; }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
