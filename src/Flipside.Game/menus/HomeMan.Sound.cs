using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Menus;

public sealed partial class HomeMan
{
    /// <summary>The music player's name; the turn engines find it by this name for their completion sound.</summary>
    public const string MusicPlayerName = "bgs(Clone)";

    // The fades move the mixer 40 dB a second, starting no lower than -35 dB.
    private const float FadeRate = 40f;
    private const float FadeFloor = -35f;

    /// <summary>Finds the music player that outlives the scenes, or makes it from the template and starts it.</summary>
    public void FindOrCreateMusic()
    {
        var player = Scene.Find(MusicPlayerName);
        if (player is null && bgmPrefab is not null)
        {
            player = Scene.Instantiate(bgmPrefab, Transform.Position, Transform.RotationWorld);
            player.Name = MusicPlayerName;
            player.SetActive(true);
            player.GetComponent<AudioSource>()?.Play();
        }
        bgm = player?.GetComponent<AudioSource>();
    }

    /// <summary>Fades the music in or out; a fade still running, and the signed-in watch, stop first.</summary>
    public void MusicOnf()
    {
        StopAllCoroutines();
        StartCoroutine(mmuted ? FadeIn() : FadeOut());
    }

    private IEnumerator<Wait> FadeIn()
    {
        mmuted = false;
        FindOrCreateMusic();
        TintMusic(true);
        float level = Math.Max(MusicLevel(), FadeFloor);
        while (level < -2f)
        {
            level += FadeRate * Time.DeltaTime;
            master?.SetFloat(AudioMixer.Music, level);
            yield return Wait.Frame;
        }
        master?.SetFloat(AudioMixer.Music, 0f);
        Keys.SetInt(KeyNames.Music, 0);
    }

    private IEnumerator<Wait> FadeOut()
    {
        mmuted = true;
        float level = Math.Max(MusicLevel(), FadeFloor);
        TintMusic(false);
        while (level > -40f)
        {
            level -= FadeRate * Time.DeltaTime;
            master?.SetFloat(AudioMixer.Music, level);
            yield return Wait.Frame;
        }
        master?.SetFloat(AudioMixer.Music, AudioMixer.Silence);
        Keys.SetInt(KeyNames.Music, -80);
        var player = bgm is { } b && !b.Owner.IsDestroyed ? b.Owner : Scene.Find(MusicPlayerName);
        if (player is not null)
        {
            player.GetComponent<AudioSource>()?.Stop();
            // At once, so a fade-in started in this same frame makes a new player rather than find this one.
            Scene.DestroyNow(player);
        }
        bgm = null;
    }

    private float MusicLevel() => master is not null && master.GetFloat(AudioMixer.Music, out float db) ? db : 0f;

    /// <summary>Toggles the sound effects; switching them on also brings the music player back.</summary>
    public void SfxOnf()
    {
        ssfx = ssfx == 0 ? -80 : 0;
        master?.SetFloat(AudioMixer.Effects, ssfx);
        Keys.SetInt(KeyNames.Sfx, ssfx);
        if (ssfx != 0)
        {
            TintSfx(false);
            return;
        }
        TintSfx(true);
        FindOrCreateMusic();
    }

    private void TintMusic(bool on)
    {
        if (MusicImage is null) return;
        MusicImage.color = on ? SettingOn : SettingOff;
        if ((on ? musicOn : musicOff) is { } icon) MusicImage.sprite = icon;
    }

    private void TintSfx(bool on)
    {
        if (sfxImage is null) return;
        sfxImage.color = on ? SettingOn : SettingOff;
        if ((on ? sfxOn : sfxOff) is { } icon) sfxImage.sprite = icon;
    }
}
