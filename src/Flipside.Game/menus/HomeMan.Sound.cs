using Flipside.Game.Services;
using Flipside.Game.Sound;
using Flipside.Platform;

namespace Flipside.Game.Menus;

public sealed partial class HomeMan
{
    /// <summary>The music player's name; the turn engines find it by this name for their completion sound.</summary>
    public const string MusicPlayerName = MusicSwitch.PlayerName;

    /// <summary>Finds the music player that outlives the scenes, or makes it from the template and starts it.</summary>
    public void FindOrCreateMusic()
    {
        bgm = bgmPrefab is not null || Scene.Find(MusicPlayerName) is not null ? MusicSwitch.FindOrCreatePlayer(Scene, bgmPrefab, Transform) : null;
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
        return MusicSwitch.FadeIn(Host, master ?? Host.Mixer);
    }

    private IEnumerator<Wait> FadeOut()
    {
        mmuted = true;
        TintMusic(false);
        var fade = MusicSwitch.FadeOut(Host, master ?? Host.Mixer, bgm);
        while (fade.MoveNext()) yield return fade.Current;
        bgm = null;
    }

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
        MusicImage.Color = on ? SettingOn : SettingOff;
        if ((on ? musicOn : musicOff) is { } icon) MusicImage.Sprite = icon;
    }

    private void TintSfx(bool on)
    {
        if (sfxImage is null) return;
        sfxImage.Color = on ? SettingOn : SettingOff;
        if ((on ? sfxOn : sfxOff) is { } icon) sfxImage.Sprite = icon;
    }
}
