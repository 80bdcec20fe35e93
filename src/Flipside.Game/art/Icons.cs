using System.Numerics;
using Flipside.Game.Level;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// The interface's icons, button plates and state marks, drawn by code in white and greys so an image's
/// colour tints them (button plates take the available, armed and used-up colours; icons the label colour).
/// Each sprite is built once on first use and is immutable, so every scene shares it.
/// </summary>
public static class Icons
{
    /// <summary>Texture resolution of the icons and plates.</summary>
    public const int PixelsPerUnit = 192;

    /// <summary>Size of every icon and of the round plates.</summary>
    public static readonly Vector2 IconSize = new(1f, 1f);

    /// <summary>Size of <see cref="PillButton"/>.</summary>
    public static readonly Vector2 PillSize = new(3f, 1f);

    /// <summary>Size of <see cref="Panel"/>.</summary>
    public static readonly Vector2 PanelSize = new(2f, 2f);

    // The powers' icons, one per row of the table, drawn by the row's own recipe.
    private static readonly Lazy<Sprite>[] PowerSprites = Powers.All.Select(p => Icon(p.IconName, p.DrawIcon)).ToArray();
    private static readonly Lazy<Sprite> ExtraSprite = Icon("icon.extra", IconArt.Extra);
    private static readonly Lazy<Sprite> UndoSprite = Icon("icon.undo", IconArt.Undo);
    private static readonly Lazy<Sprite> RestartSprite = Icon("icon.restart", IconArt.Restart);
    private static readonly Lazy<Sprite> MenuSprite = Icon("icon.menu", IconArt.Menu);
    private static readonly Lazy<Sprite> MusicSprite = Icon("icon.music", IconArt.Music);
    private static readonly Lazy<Sprite> MusicOffSprite = Icon("icon.music.off", c => IconArt.Slashed(c, IconArt.Music));
    private static readonly Lazy<Sprite> EffectsSprite = Icon("icon.effects", IconArt.Effects);
    private static readonly Lazy<Sprite> EffectsOffSprite = Icon("icon.effects.off", c => IconArt.Slashed(c, IconArt.Effects));
    private static readonly Lazy<Sprite> MoonSprite = Icon("icon.moon", IconArt.Moon);
    private static readonly Lazy<Sprite> LanguageSprite = Icon("icon.language", IconArt.Language);
    private static readonly Lazy<Sprite> InfoSprite = Icon("icon.info", IconArt.Info);
    private static readonly Lazy<Sprite> TrophySprite = Icon("icon.trophy", IconArt.Trophy);
    private static readonly Lazy<Sprite> PodiumSprite = Icon("icon.podium", IconArt.Podium);
    private static readonly Lazy<Sprite> CloseSprite = Icon("icon.close", IconArt.Close);
    private static readonly Lazy<Sprite> BackSprite = Icon("icon.back", IconArt.Back);
    private static readonly Lazy<Sprite> PlaySprite = Icon("icon.play", IconArt.Play);
    private static readonly Lazy<Sprite> LockSprite = Icon("icon.lock", IconArt.Lock);

    private static readonly Lazy<Sprite> RoundSprite = Icon("plate.round", IconArt.RoundButton);
    private static readonly Lazy<Sprite> PillSprite = new(() => new Sprite("plate.pill", PillSize, IconArt.PillButton, PixelsPerUnit));
    private static readonly Lazy<Sprite> PanelSprite = new(() => new Sprite("plate.panel", PanelSize, IconArt.Panel, PixelsPerUnit));
    private static readonly Lazy<Sprite> DotSprite = new(() => new Sprite("plate.dot", IconSize, IconArt.Dot, 96));
    private static readonly Lazy<Sprite> ArmedSprite = Icon("mark.armed", IconArt.ArmedRing);
    private static readonly Lazy<Sprite> UsedSprite = Icon("mark.used", IconArt.UsedSlash);

    /// <summary>A power's icon (<see cref="Power.DrawIcon"/>).</summary>
    public static Sprite For(Power power) => PowerSprites[power.Index].Value;

    /// <summary>Decoy power: a gem outline with an open middle.</summary>
    public static Sprite Decoy => For(Powers.Fake);
    /// <summary>Freeze power: a snowflake.</summary>
    public static Sprite Freeze => For(Powers.Freeze);
    /// <summary>Double-move power: two chevrons pointing right.</summary>
    public static Sprite DoubleMove => For(Powers.Double);
    /// <summary>Delete power: a gem outline with a cross.</summary>
    public static Sprite Delete => For(Powers.Delete);
    /// <summary>Extra power: a plus with a spark.</summary>
    public static Sprite Extra => ExtraSprite.Value;
    /// <summary>Undo: an arrow turning back to the left.</summary>
    public static Sprite Undo => UndoSprite.Value;
    /// <summary>Restart: a clockwise circular arrow.</summary>
    public static Sprite Restart => RestartSprite.Value;
    /// <summary>Menu: a 3 × 3 grid of rounded squares.</summary>
    public static Sprite Menu => MenuSprite.Value;
    /// <summary>Music on: two beamed notes.</summary>
    public static Sprite Music => MusicSprite.Value;
    /// <summary>Music off: the notes struck through.</summary>
    public static Sprite MusicOff => MusicOffSprite.Value;
    /// <summary>Sound effects on: a speaker with two waves.</summary>
    public static Sprite Effects => EffectsSprite.Value;
    /// <summary>Sound effects off: the speaker struck through.</summary>
    public static Sprite EffectsOff => EffectsOffSprite.Value;
    /// <summary>Dark scheme: a crescent moon.</summary>
    public static Sprite Moon => MoonSprite.Value;
    /// <summary>Language: "TR" over "EN" in strokes.</summary>
    public static Sprite Language => LanguageSprite.Value;
    /// <summary>Information: an "i" in a circle.</summary>
    public static Sprite Info => InfoSprite.Value;
    /// <summary>Achievements: a cup.</summary>
    public static Sprite Trophy => TrophySprite.Value;
    /// <summary>Leaderboard: a three-step podium with a star.</summary>
    public static Sprite Podium => PodiumSprite.Value;
    public static Sprite Close => CloseSprite.Value;
    /// <summary>Back: a left chevron.</summary>
    public static Sprite Back => BackSprite.Value;
    public static Sprite Play => PlaySprite.Value;
    public static Sprite Lock => LockSprite.Value;

    /// <summary>A raised round button plate (1 × 1): face, soft rim and a darker edge and shadow below.</summary>
    public static Sprite RoundButton => RoundSprite.Value;
    /// <summary>A raised pill button plate (3 × 1) in the round plate's style.</summary>
    public static Sprite PillButton => PillSprite.Value;
    /// <summary>A raised dialog panel plate (2 × 2, corner radius 0.18).</summary>
    public static Sprite Panel => PanelSprite.Value;
    /// <summary>A filled disc filling its square, for page dots and count badges.</summary>
    public static Sprite Dot => DotSprite.Value;
    /// <summary>A thin ring filling its square, shown around a round button whose power is armed.</summary>
    public static Sprite ArmedRing => ArmedSprite.Value;
    /// <summary>A diagonal slash filling its square, shown over a button that is used up.</summary>
    public static Sprite UsedSlash => UsedSprite.Value;

    /// <summary>Every line icon, in a stable order (for preloading and the contact sheet).</summary>
    public static IReadOnlyList<Sprite> LineIcons =>
    [
        Decoy, Freeze, DoubleMove, Delete, Extra, Undo, Restart, Menu, Music, MusicOff, Effects,
        EffectsOff, Moon, Language, Info, Trophy, Podium, Close, Back, Play, Lock,
    ];

    /// <summary>The plates and state marks.</summary>
    public static IReadOnlyList<Sprite> Plates => [RoundButton, PillButton, Panel, Dot, ArmedRing, UsedSlash];

    /// <summary>
    /// Writes a PNG showing every icon tinted as the game shows it, in both schemes at 48 and 128 px,
    /// and the plates in their three states with icons and marks on them, for judging the set by eye.
    /// </summary>
    public static void RenderSheet(string path) => IconSheet.Render(path);

    private static Lazy<Sprite> Icon(string name, Action<VectorCanvas> recipe) =>
        new(() => new Sprite(name, IconSize, recipe, PixelsPerUnit));
}
