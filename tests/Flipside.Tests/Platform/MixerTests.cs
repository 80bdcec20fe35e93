/*
 * Renders VoiceMixer output into arrays and inspects the samples for pops, fade lengths, levels
 * and pitch. Tone makes clips that start at full swing, so a missing fade shows up as a large jump
 * between neighbouring samples. LargestStep measures that jump and compares it with the steepest
 * slope the sine has by itself. A mixer keeps its state between Render calls, so successive blocks
 * are successive stretches of sound and their order matters. Two tests go through AudioSource and
 * a HeadlessHost, the others drive the mixer directly.
 */
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>The game's own mix: fades on every start, stop and restart, smooth volume changes, a limited sum.</summary>
public class MixerTests
{
    private const int Rate = SynthBuffer.DefaultSampleRate;
    private static readonly float Ceiling = Decibel.ToLinear(VoiceMixer.CeilingDbfs);

    // A sine that never touches zero at its ends: cut anywhere, it would pop.
    private static AudioClip Tone(float hz, float amplitude, float seconds, bool stereo = false, float phase = 0.25f)
    {
        // Phase counts in turns, so 0.25 starts the sine at its crest. Stereo puts the same sample
        // in both channels and also marks the clip as looping.
        int frames = (int)(seconds * Rate), ch = stereo ? 2 : 1;
        var s = new float[frames * ch];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < ch; c++) s[i * ch + c] = amplitude * MathF.Sin(2f * MathF.PI * (hz * i / Rate + phase));
        return new AudioClip($"tone{hz}", Rate, ch, s, loop: stereo);
    }

    /// <summary>
    /// Output is interleaved left and right, two floats per frame. Each call continues where the
    /// last one on the same mixer stopped.
    /// </summary>
    private static float[] Render(VoiceMixer mixer, float seconds)
    {
        var out_ = new float[2 * (int)(seconds * Rate)];
        mixer.Render(out_);
        return out_;
    }

    private static float LargestStep(float[] s)
    {
        float step = 0f;
        // Compares samples two apart, that is, the same channel in neighbouring frames.
        for (int i = 2; i < s.Length; i++) step = MathF.Max(step, MathF.Abs(s[i] - s[i - 2]));
        return step;
    }

    /// <summary>
    /// Gives a frame index, not a sample index, and -1 for pure silence, so adding 1 yields the
    /// number of frames up to the end of the sound.
    /// </summary>
    private static int LastSound(float[] s)
    {
        for (int i = s.Length - 1; i >= 0; i--) if (s[i] != 0f) return i / 2;
        return -1;
    }

    [Fact]
    public void StartsAndStops_RampOverFiveToTenMilliseconds_WithoutAStep()
    {
        // 200 Hz at 0.5 moves at most 0.5·2π·200/44100 ≈ 0.014 a sample; a cut at its crest would jump 0.35.
        var mixer = new VoiceMixer();
        var clip = Tone(200f, 0.5f, 1f);
        int voice = mixer.Play(clip, 1f, 1f, loop: false);
        var start = Render(mixer, 0.1f);
        mixer.Stop(voice);
        var stop = Render(mixer, 0.05f);

        // A mono clip reaches each side at about 0.7071 of its level, so the slope is 0.5 × 0.7072
        // × 2π × 200 / 44100, about 0.0101 a sample. The 5% allowed on top covers the ramp.
        float own = 0.5f * 0.7072f * 2f * MathF.PI * 200f / Rate;
        Assert.True(LargestStep(start) <= 1.05f * own, $"start step {LargestStep(start)} vs {own}");
        Assert.True(LargestStep(stop) <= 1.05f * own, $"stop step {LargestStep(stop)} vs {own}");
        // Joins the last frame of one block to the first of the next, a step that neither block
        // shows alone.
        Assert.True(LargestStep([start[^2], start[^1], stop[0], stop[1]]) <= 1.05f * own, "a step between the blocks");

        // The limiter's look-ahead delays everything alike: find the first sound, then the full level.
        int first = Array.FindIndex(start, x => x != 0f) / 2;
        int full = Array.FindIndex(start, x => MathF.Abs(x) >= 0.5f * 0.7071f * 0.999f) / 2;
        // Full level has to come between about 198 and 441 frames after the first sound.
        Assert.InRange(full - first, 0.005 * Rate * 0.9, 0.010 * Rate);
        int silent = LastSound(stop) + 1;
        // The extra 2 ms leaves room for the limiter's delay, which holds back the end of the
        // fade.
        Assert.InRange(silent, 0.005 * Rate, 0.010 * Rate + 0.002 * Rate);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void ARestartCrossFades_AndAVolumeChangeRamps()
    {
        var mixer = new VoiceMixer();
        // 157 Hz for 2 s is 314 whole cycles, so the loop's own seam has no step.
        var loop = Tone(157f, 0.4f, 2f, stereo: true);
        int voice = mixer.Play(loop, 1f, 1f, loop: true);
        Render(mixer, 0.3f);
        // What the level clear does: stop the music and start it again from its beginning, in one frame.
        mixer.Stop(voice);
        voice = mixer.Play(loop, 1f, 1f, loop: true);
        var restart = Render(mixer, 0.1f);
        mixer.SetVolume(voice, 0.05f);
        var quieter = Render(mixer, 0.1f);

        float own = 0.4f * 2f * MathF.PI * 157f / Rate;
        // The old voice fades out while the new one fades in. Each moves by at most own per
        // sample, so together they stay near twice that.
        Assert.True(LargestStep(restart) <= 2.1f * own, $"restart step {LargestStep(restart)} vs {own}");
        Assert.True(LargestStep(quieter) <= 1.2f * own, $"volume step {LargestStep(quieter)} vs {own}");
        // Volume 0.05 on amplitude 0.4 gives a peak of 0.02, so by the end of the block the ramp
        // has arrived.
        Assert.InRange(quieter[^2], -0.021f, 0.021f);
        Assert.True(mixer.IsPlaying(voice));

        // Closing the game fades everything out too.
        mixer.StopAll();
        var closing = Render(mixer, 0.05f);
        Assert.True(LargestStep([.. quieter[^2..], .. closing]) <= 1.2f * own, "a step on closing");
        Assert.Equal(0f, closing[^1]);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void ASourcePlayedAgainWhileLooping_RestartsWithoutAPop()
    {
        // The level clear plays the music player's source again: through the sources and the mixer as in play.
        var host = new HeadlessHost();
        var mixer = new VoiceMixer();
        host.Audio.Output = mixer;
        AudioSource? music = null;
        host.Scenes.Register("T", s =>
        {
            music = s.CreateObject("music").AddComponent<AudioSource>();
            music.Clip = Tone(157f, 0.4f, 2f, stereo: true);
            music.Loop = true;
            music.OutputGroup = AudioMixer.Music;
        });
        host.Scenes.LoadNow("T");
        var heard = new List<float>();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                host.RunFrames(1);
                // Renders as much sound as the game frame lasted, keeping both clocks level, and
                // joins the blocks so that steps between them are measured too.
                heard.AddRange(Render(mixer, HeadlessHost.FrameTime));
            }
        }
        music!.Play();
        Frames(10);
        // The source is still looping here, so the voice being replaced has to fade under the new
        // one.
        music.Play();
        Frames(10);
        music.Stop();
        Frames(3);

        float own = 0.4f * 2f * MathF.PI * 157f / Rate;
        var s = heard.ToArray();
        Assert.True(LargestStep(s) <= 2.1f * own, $"largest step {LargestStep(s)} vs {own}");
        Assert.Equal(0f, s[^1]);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void AOneShotIsHeardToItsEnd_ThoughTheGameClockRunsAheadOfTheDevice()
    {
        var host = new HeadlessHost();
        var mixer = new VoiceMixer();
        host.Audio.Output = mixer;
        AudioSource? source = null;
        host.Scenes.Register("T", s => source = s.CreateObject("sfx").AddComponent<AudioSource>());
        host.Scenes.LoadNow("T");
        var clip = Tone(500f, 0.5f, 0.1f);
        source!.PlayOneShot(clip);
        // The device's buffer lags: the game is past the clip's end before most of it is rendered.
        host.RunFor(0.2f);
        var s = Render(mixer, 0.2f);
        int first = Array.FindIndex(s, x => x != 0f) / 2;
        Assert.InRange(LastSound(s) - first, 0.1f * Rate - 50, 0.1f * Rate);
    }

    [Fact]
    public void TheSumNeverPassesTheCeiling_AndAQuietSumPassesUntouched()
    {
        var mixer = new VoiceMixer();
        var loud = Tone(440f, 0.7f, 0.5f);
        // Pitches from 1.00 to 1.05 make the six tones drift in and out of phase. In step they
        // would peak near 6 × 0.7 × 0.7071, about 2.97, far over the ceiling.
        for (int i = 0; i < 6; i++) mixer.Play(loud, 1f, 1f + 0.01f * i, loop: false);
        var sum = Render(mixer, 0.5f);
        Assert.All(sum, x => Assert.InRange(x, -Ceiling, Ceiling));
        Assert.True(sum.Max() > 0.95f * Ceiling, "the limiter should hold the sum at the ceiling, not far under it");

        var quiet = new VoiceMixer();
        var soft = Tone(440f, 0.3f, 0.5f, stereo: true);
        quiet.Play(soft, 1f, 1f, loop: false);
        var s = Render(quiet, 0.5f);
        int delay = Array.FindIndex(s, x => x != 0f) / 2;
        int fade = (int)MathF.Round(VoiceMixer.FadeSeconds * Rate);
        // Starts once the fade-in is over and shifts by the delay. A stereo clip is not scaled, so
        // the samples must match the source.
        for (int f = delay + fade + 1; f < 0.4f * Rate; f++) Assert.Equal(soft.Samples[2 * (f - delay)], s[2 * f], 1e-6f);

        // An effect opens from silence with its own attack: it comes out as it is, from its first sample.
        var effect = new SynthBuffer(0.2f);
        effect.Tone(Waveform.Sine, 3000f, 0f, 0.2f, 0.5f, Envelope.Percussive(0.0005f, 0.19f));
        var attack = new VoiceMixer();
        attack.Play(effect.ToClip("tick"), 1f, 1f, loop: false);
        var heard = Render(attack, 0.2f);
        // Uses the delay found above, because an effect that opens from zero does not show its
        // true first frame. A fade-in added by the mixer would blunt the 0.5 ms attack and fail
        // here.
        for (int f = 1; f < 0.01f * Rate; f++) Assert.Equal(effect.Samples[f] * 0.70710678f, heard[2 * (f + delay)], 1e-6f);
    }

    [Fact]
    public void PitchResamples_AndOneShotsEndWithTheirClip()
    {
        var mixer = new VoiceMixer();
        var clip = Tone(441f, 0.3f, 0.2f);
        mixer.Play(clip, 1f, 2f, loop: false);
        var s = Render(mixer, 0.3f);
        int crossings = 0;
        // Counts upward zero crossings on the left channel, one per cycle.
        for (int f = 1; f < 0.09f * Rate; f++) if (s[2 * (f - 1)] < 0f && s[2 * f] >= 0f) crossings++;
        Assert.InRange(crossings, 77, 81); // 882 Hz over 0.09 s
        // At pitch 2 the 0.2 s clip lasts 0.1 s, or 4410 frames; the 80 above that leave room for
        // the look-ahead.
        Assert.InRange(LastSound(s), 0.1f * Rate - 10, 0.1f * Rate + 80);
        Assert.Equal(0, mixer.ActiveVoices);
    }
}
