namespace Flipside.Platform;

/// <summary>A sound source on an object. Its output group picks the mixer parameter ("sfxs" or "Music").</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    /// <summary>Name of the mixer parameter this source plays through.</summary>
    public string OutputGroup = AudioMixer.Effects;

    internal int Voice = -1;

    public bool IsPlaying => Host.Audio.IsPlaying(this);

    public void Play() => Host.Audio.Play(this, 0f);

    /// <summary>Plays the clip after <paramref name="delay"/> seconds; a new Play replaces a pending one.</summary>
    public void PlayDelayed(float delay) => Host.Audio.Play(this, delay);

    /// <summary>Plays a clip on top of whatever the source plays; Stop does not cut it.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) => Host.Audio.PlayOneShot(this, oneShot, volumeScale);

    public void Stop() => Host.Audio.Stop(this);
}
