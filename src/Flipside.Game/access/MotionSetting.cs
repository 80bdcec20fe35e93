using Flipside.Game.Art;
using Flipside.Game.Menus;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Access;

/// <summary>
/// The saved choice of less motion, applied to the host's <see cref="ReducedMotion"/>. Until the player
/// chooses, it follows what the desktop asks for (read once by the host that owns a window).
/// </summary>
public static class MotionSetting
{
    public const int FollowDesktop = 0, On = 1, Off = 2;

    public static bool Wanted(GameHost host) => host.Keys.GetInt(KeyNames.ReducedMotion) switch
    {
        On => true,
        Off => false,
        _ => Service(host).Asked,
    };

    /// <summary>Puts the saved choice on the host (every scene does it as it is built).</summary>
    public static void Apply(GameHost host) => Service(host).On = Wanted(host);

    // A host without a window's own reading (tests, tools) takes the environment's word.
    private static ReducedMotion Service(GameHost host)
    {
        var rm = host.GetService<ReducedMotion>();
        if (rm is null)
        {
            rm = new ReducedMotion { Asked = ReducedMotion.AskedFor(Environment.GetEnvironmentVariable) };
            host.SetService(rm);
        }
        return rm;
    }

    /// <summary>The options panel's button: turns it the other way and saves the choice.</summary>
    public static void Toggle(HomeMan hm)
    {
        var host = hm.Host;
        host.Keys.SetInt(KeyNames.ReducedMotion, Wanted(host) ? Off : On);
        Apply(host);
    }

    /// <summary>The button's icon follows the choice: motion lines, struck through while motion is reduced.</summary>
    public static void Keep(HomeMan hm, Image icon) => icon.Owner.AddComponent<MotionIcon>();

    public sealed class MotionIcon : Behaviour
    {
        private Image? _image;

        protected override void Awake() => _image = Owner.GetComponent<Image>();

        protected override void Update()
        {
            if (_image is null) return;
            bool reduced = ReducedMotion.IsOn(Host);
            var want = reduced ? AccessArt.MotionOff : AccessArt.Motion;
            if (_image.Sprite != want) _image.Sprite = want;
        }
    }
}
