using Flipside.Game.Flow;
using Flipside.Game.Menus;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Sound;

/// <summary>
/// Music on and off, the same wherever it is asked for (the home screen's button, the M key on every
/// screen): the mixer's "Music" glides 40 dB a second from no lower than −35 dB, the saved "Music" key is
/// written when the glide ends, the music player is found or made as a fade-in starts and destroyed once
/// a fade-out ends.
/// </summary>
public static class MusicSwitch
{
    /// <summary>The music player's name; the turn engines find it by this name for their completion sound.</summary>
    public const string PlayerName = "bgs(Clone)";

    private const float FadeRate = 40f;
    private const float FadeFloor = -35f;

    /// <summary>Gives an object what the music player needs: the loop (or a wait for it), the music group, a life beyond its scene.</summary>
    public static AudioSource Equip(SceneObject player)
    {
        var loop = player.AddComponent<AudioSource>();
        // The loop is synthesised on another core once the first frame is up, so it never delays it.
        var clip = GameMusic.BuildAsync(start: false);
        if (clip.IsCompletedSuccessfully) loop.Clip = clip.Result;
        else player.AddComponent<ClipWhenReady>().clip = GameMusic.BuildAsync;
        loop.Loop = true;
        loop.OutputGroup = AudioMixer.Music;
        player.AddComponent<DontDest>();
        return loop;
    }

    /// <summary>The music player of the scene, made (a copy of <paramref name="template"/> placed at <paramref name="at"/>, when given) and started when there is none.</summary>
    public static AudioSource? FindOrCreatePlayer(Scene scene, SceneObject? template = null, Transform? at = null)
    {
        var player = scene.Find(PlayerName);
        if (player is null)
        {
            var place = at ?? template?.Transform;
            player = template is not null && place is not null ? scene.Instantiate(template, place.Position, place.RotationWorld) : scene.CreateObject(PlayerName);
            if (template is null) Equip(player);
            player.Name = PlayerName;
            player.SetActive(true);
            player.GetComponent<AudioSource>()?.Play();
        }
        return player.GetComponent<AudioSource>();
    }

    /// <summary>Raises the music to full and saves it as on.</summary>
    public static IEnumerator<Wait> FadeIn(GameHost host, AudioMixer mixer)
    {
        float level = Math.Max(Level(mixer), FadeFloor);
        while (level < -2f)
        {
            level += FadeRate * host.Time.DeltaTime;
            mixer.SetFloat(AudioMixer.Music, level);
            yield return Wait.Frame;
        }
        mixer.SetFloat(AudioMixer.Music, 0f);
        host.Keys.SetInt(KeyNames.Music, 0);
    }

    /// <summary>Lowers the music to silence, saves it as off, then stops and destroys the player.</summary>
    public static IEnumerator<Wait> FadeOut(GameHost host, AudioMixer mixer, AudioSource? player)
    {
        float level = Math.Max(Level(mixer), FadeFloor);
        while (level > -40f)
        {
            level -= FadeRate * host.Time.DeltaTime;
            mixer.SetFloat(AudioMixer.Music, level);
            yield return Wait.Frame;
        }
        mixer.SetFloat(AudioMixer.Music, AudioMixer.Silence);
        host.Keys.SetInt(KeyNames.Music, -80);
        var owner = player is not null && !player.Owner.IsDestroyed ? player.Owner : host.ActiveScene?.Find(PlayerName);
        if (owner is null) yield break;
        owner.GetComponent<AudioSource>()?.Stop();
        // At once, so a fade-in started in this same frame makes a new player rather than find this one.
        owner.Scene?.DestroyNow(owner);
    }

    private static float Level(AudioMixer mixer) => mixer.GetFloat(AudioMixer.Music, out float db) ? db : 0f;

    /// <summary>Adds the M key to a scene's builder.</summary>
    public static Action<Scene> WithKey(Action<Scene> build) => scene =>
    {
        build(scene);
        scene.CreateObject("Music key").AddComponent<MusicKey>();
        Access.KeyPlay.AddTo(scene);
    };
}

/// <summary>
/// M turns the music off or on, on every screen. The home screen's own toggle does it there (its button
/// follows); elsewhere the same fade runs here, starting from the saved setting.
/// </summary>
public sealed class MusicKey : Behaviour
{
    private bool _muted;

    protected override void Start() => _muted = Host.Keys.GetInt(KeyNames.Music) < -3;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.M)) return;
        if (Scene.FindComponent<HomeMan>() is { } home)
        {
            home.MusicOnf();
            return;
        }
        StopAllCoroutines();
        _muted = !_muted;
        var mixer = Host.Mixer;
        StartCoroutine(_muted
            ? MusicSwitch.FadeOut(Host, mixer, Scene.Find(MusicSwitch.PlayerName)?.GetComponent<AudioSource>())
            : FadeInWithPlayer(mixer));
    }

    private IEnumerator<Wait> FadeInWithPlayer(AudioMixer mixer)
    {
        MusicSwitch.FindOrCreatePlayer(Scene);
        return MusicSwitch.FadeIn(Host, mixer);
    }
}
