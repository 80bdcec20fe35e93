/*
 * Checks the game's sound on two levels. The clips are measured directly for loudness, peak and
 * low-frequency content, and mixed at random to test the mixer's ceiling. Then whole scenes run on
 * a headless host to see which sounds play and how the music switch behaves. The mute tests
 * compare three things that must agree: the mixer's music level, the saved setting and the
 * presence of the music player object.
 */
using Flipside.Game;
using Flipside.Game.Menus;
using Flipside.Game.Moves;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Game.Sound;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>
/// The mix as a player hears it: every effect equally loud, the music under them, nothing in the lows a
/// laptop speaker cannot play, no overlap past full scale; the loss is heard; M mutes the music anywhere.
/// </summary>
public class SoundBalanceTests
{
    /// <summary>
    /// The overlap test picks from this array by random index, so adding, removing or reordering
    /// clips changes the mix its fixed seed produces.
    /// </summary>
    private static readonly AudioClip[] Effects =
        [GameSounds.Flip, GameSounds.Step, GameSounds.Click, GameSounds.Shake, GameSounds.LevelComplete, GameSounds.GemHit];

    // Energy lost (dB) to a 4-pole Butterworth high-pass at 200 Hz: roughly what a laptop speaker leaves.
    private static double LostTo200HzHighPass(AudioClip clip)
    {
        // The filter overwrites its input, so it gets a copy; the clips are shared by the other
        // tests.
        var s = clip.Samples.ToArray();
        double before = 0, after = 0;
        foreach (float x in s) before += x * x;
        // Two second-order filters in series make the fourth-order one. Their Q values belong
        // together as a pair: changing one alone bends the response away from Butterworth.
        SynthFilter.HighPass(200f, 0.5411961f).Process(s, clip.Channels, clip.SampleRate);
        SynthFilter.HighPass(200f, 1.3065630f).Process(s, clip.Channels, clip.SampleRate);
        foreach (float x in s) after += x * x;
        // Positive figures mean loss: half the energy gone is about 3 dB. An all-zero clip gives
        // NaN, which fails the limit check rather than passing it.
        return 10 * Math.Log10(before / after);
    }

    [Fact]
    public void EveryEffectIsAsLoudAsTheOthers_AndTheMusicSitsWellUnderThem()
    {
        // Problems are collected instead of asserted one by one, so a single run shows every clip
        // that is off.
        var problems = new List<string>();
        double quietest = double.MaxValue;
        foreach (var clip in Effects)
        {
            double lufs = Loudness.LoudestBlock(clip);
            float peak = 0f;
            foreach (float x in clip.Samples) peak = MathF.Max(peak, MathF.Abs(x));
            quietest = Math.Min(quietest, lufs);
            // Each effect may stray 1 LU either way from the target, so two effects can differ by
            // at most 2.
            if (Math.Abs(lufs - GameSounds.Lufs) > 1.0) problems.Add($"{clip.Name}: {lufs:0.0} LUFS, the target is {GameSounds.Lufs}");
            if (Decibel.FromLinear(peak) > GameSounds.PeakDbfs + 0.01f) problems.Add($"{clip.Name}: peak {Decibel.FromLinear(peak):0.0} dBFS");
            // The mixer starts a clip that opens from silence without a fade of its own.
            if (clip.Samples[0] != 0f) problems.Add($"{clip.Name}: opens at {clip.Samples[0]}, not from silence");
        }
        double music = Loudness.Integrated(GameMusic.Loop);
        // The music is held against the quietest effect as measured, not the target: with that at
        // -20 LUFS, the music must be at -24 or lower.
        if (music > quietest - 4) problems.Add($"music at {music:0.0} LUFS, the quietest effect at {quietest:0.0}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void ClipsAndTheirFiguresAreExportedWhenAskedFor()
    {
        // A tool for listening and cross-checking, not a check: FLIPSIDE_SOUND_EXPORT=/some/dir writes every
        // clip as a .wav and their figures as figures.md.
        var dir = Environment.GetEnvironmentVariable("FLIPSIDE_SOUND_EXPORT");
        // Ends the test as skipped, so nothing below runs without a folder.
        Assert.SkipWhen(string.IsNullOrEmpty(dir), "Set FLIPSIDE_SOUND_EXPORT to a folder to export the clips.");
        Directory.CreateDirectory(dir!);
        var table = new System.Text.StringBuilder("| clip | loudest 400 ms (LUFS) | integrated (LUFS) | peak (dBFS) | lost to 200 Hz HP (dB) |\n|---|---|---|---|---|\n");
        foreach (var clip in Effects.Append(GameMusic.Loop))
        {
            File.WriteAllBytes(Path.Combine(dir!, clip.Name + ".wav"), WavWriter.Encode(clip));
            float peak = 0f;
            foreach (float x in clip.Samples) peak = MathF.Max(peak, MathF.Abs(x));
            // Integrated loudness is given only for looping clips; the others get a dash in that
            // column.
            table.Append(System.FormattableString.Invariant(
                $"| {clip.Name} | {Loudness.LoudestBlock(clip):0.0} | {(clip.Loop ? Loudness.Integrated(clip).ToString("0.0") : "–")} | {Decibel.FromLinear(peak):0.0} | {LostTo200HzHighPass(clip):0.0} |\n"));
        }
        File.WriteAllText(Path.Combine(dir!, "figures.md"), table.ToString());

        string figures = File.ReadAllText(Path.Combine(dir!, "figures.md"));
        Assert.All(Effects.Append(GameMusic.Loop), clip =>
        {
            // A file no longer than its header would hold no samples.
            Assert.True(new FileInfo(Path.Combine(dir!, clip.Name + ".wav")).Length > WavWriter.HeaderSize, clip.Name);
            Assert.Contains($"| {clip.Name} |", figures);
        });
    }

    [Theory]
    [InlineData("sfx.step")]
    [InlineData("sfx.shake")]
    public void StepAndShakeKeepTheirEnergyAbove200Hz(string name)
    {
        var clip = Effects.Single(c => c.Name == name);
        double lost = LostTo200HzHighPass(clip);
        // Losing 2 dB leaves about 63% of the energy above the cut.
        Assert.True(lost <= 2.0, $"{name} loses {lost:0.0} dB to a 200 Hz high-pass");
    }

    [Fact]
    public void RandomOverlapsOfEveryClipAndTheMusic_NeverPassTheCeiling()
    {
        // Bursts of effects at random moments on top of the music, as busy as a fast player gets.
        var mixer = new VoiceMixer();
        // The fixed seed makes the same bursts on every run, so a failure can be repeated.
        var rng = new Random(7);
        mixer.Play(GameMusic.Loop, 1f, 1f, loop: true);
        float ceiling = Decibel.ToLinear(VoiceMixer.CeilingDbfs), peak = 0f;
        var block = new float[2 * 441];
        for (int b = 0; b < 1500; b++)
        {
            // About three blocks in ten start a burst of one to four effects, since the upper
            // bound of Next is exclusive. Clips from earlier blocks may still be sounding, which
            // is where the overlaps come from.
            if (rng.NextDouble() < 0.3)
                for (int k = rng.Next(1, 5); k > 0; k--) mixer.Play(Effects[rng.Next(Effects.Length)], 1f, 1f, loop: false);
            mixer.Render(block);
            foreach (float x in block) peak = MathF.Max(peak, MathF.Abs(x));
        }
        Assert.True(peak <= ceiling, $"peak {peak} over the ceiling {ceiling}");
        // Guards the check above, which a silent or very quiet mix would pass without testing the
        // ceiling.
        Assert.True(peak > 0.3f, $"peak {peak}: the fixture should be loud");
    }

    [Fact]
    public void ALossSoundsTheGemHitOnce_AndAWinDoesNot()
    {
        // The creature starts beside the gem, so a tap on the row below does not stop it from
        // reaching the gem that turn.
        using var lost = LevelPlayKit.Play("""
            next: Lvls
            map:
            T E
            . .
            """);
        lost.PlayTap(0, 1);
        Assert.Equal(Outcome.Lost, lost.Outcome);
        // A second creature on a gem in the same turn adds nothing.
        lost.Engine.GameOver();
        lost.Host.RunFor(1f);
        // The extra second before this gives a repeated hit time to show up; exactly one must be
        // on record.
        Assert.Single(lost.Host.SoundsPlayed, c => c == GameSounds.GemHit.Name);

        var (level, win, _) = LevelPlayTests.Solutions().First().Data;
        using var won = LevelSession.Start(LevelPlayKit.Example(level));
        won.Play(Move.ParseList(win));
        Assert.Equal(Outcome.Won, won.Outcome);
        Assert.DoesNotContain(GameSounds.GemHit.Name, won.Host.SoundsPlayed);
    }

    /// <summary>
    /// Saves the music setting before Home loads, and goes through Home even when another scene is
    /// wanted, so that scene starts with the mixer as Home left it. The setting is 0 for music on
    /// and -80 for muted.
    /// </summary>
    private static HeadlessHost Host(string scene, int music = 0)
    {
        _ = GameMusic.Loop;
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host);
        host.Keys.SetInt(KeyNames.Music, music);
        host.Scenes.LoadNow(HomeScene.Name);
        host.RunFrames(2);
        if (scene != HomeScene.Name)
        {
            host.Scenes.LoadNow(scene);
            host.RunFrames(2);
        }
        return host;
    }

    /// <summary>
    /// NaN stands for a mixer without this value; it equals neither silence nor 0, so the
    /// assertions fail instead of passing by chance.
    /// </summary>
    private static float MusicDb(GameHost host) => host.Mixer.GetFloat(AudioMixer.Music, out float db) ? db : float.NaN;

    [Theory]
    [InlineData("Lvls")]
    [InlineData("1.1")]
    [InlineData("Home")]
    public void MMutesTheMusicOnEveryScreen_AndBringsItBack(string scene)
    {
        var host = Host(scene);
        Assert.NotNull(host.ActiveScene!.Find(MusicSwitch.PlayerName));

        host.PressKey(Key.M);
        // The wait lets the mute finish before the level, the saved setting and the player object
        // are checked.
        host.RunFor(1.2f);
        Assert.Equal(AudioMixer.Silence, MusicDb(host));
        Assert.Equal(-80, host.Keys.GetInt(KeyNames.Music));
        Assert.Null(host.ActiveScene!.Find(MusicSwitch.PlayerName));

        host.PressKey(Key.M);
        host.RunFrames(1);
        // The player must be back one frame after the key, while its level gets a further second
        // to return to 0.
        Assert.NotNull(host.ActiveScene!.Find(MusicSwitch.PlayerName));
        host.RunFor(1f);
        Assert.Equal(0f, MusicDb(host));
        Assert.Equal(0, host.Keys.GetInt(KeyNames.Music));
        // Where the scene has a HomeMan, its own flag must follow the key as well; other scenes
        // skip this.
        if (host.ActiveScene!.FindComponent<HomeMan>() is { } home) Assert.False(home.mmuted);
    }

    [Fact]
    public void MutedInALevel_TheHomeScreenStartsMuted_AndItsButtonBringsTheMusicBack()
    {
        var host = Host("1.1");
        host.PressKey(Key.M);
        host.RunFor(1.2f);

        // The host stays the same, so the saved setting and the mixer carry over from the level to
        // Home.
        host.Scenes.LoadNow(HomeScene.Name);
        host.RunFrames(1);
        var home = host.ActiveScene!.FindComponent<HomeMan>()!;
        Assert.True(home.mmuted);
        Assert.Equal(AudioMixer.Silence, MusicDb(host));

        // Started muted, M in a level brings it back from the saved setting.
        var again = Host("1.1", music: -80);
        // This host is new, so its silence can only come from the saved -80, not from an earlier
        // key press.
        Assert.Equal(AudioMixer.Silence, MusicDb(again));
        again.PressKey(Key.M);
        again.RunFor(1f);
        Assert.Equal(0f, MusicDb(again));
        Assert.Equal(0, again.Keys.GetInt(KeyNames.Music));
    }
}
