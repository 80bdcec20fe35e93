using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// The board's pictures, all drawn by code and built once per process on first use (sprites are
/// immutable and carry no per-host state, so every board shares them).
/// </summary>
/// <remarks>
/// Face-family sprites (faces, two-tap marker, gem, decoy) are shown through the tile's face transform:
/// scale (1.35, 1.25) then a quarter turn clockwise, so texture (x, y) appears at (1.25·y, −1.35·x) from the
/// tile centre. Their recipes are designed upright on screen and mapped with <see cref="DesignToFace"/>.
/// Enemies, effects and backgrounds are drawn upright.
/// </remarks>
public static class BoardArt
{
    /// <summary>Indices of <see cref="Sprites"/>.</summary>
    public static class Slot
    {
        public const int Occupied = 0;
        public const int Open = 1;
        public const int Turned = 2;
        public const int Enemy = 3;
        public const int Entered = 4;
        public const int Unused = 5;
        public const int TwoTapMarker = 6;
        public const int Target = 7;
        public const int TwoStepEnemy = 8;
        public const int EnemyFrozenTwo = 9;
        public const int EnemyFrozenOne = 10;
        public const int TwoStepFrozenTwo = 11;
        public const int TwoStepFrozenOne = 12;
        public const int Count = 13;
    }

    /// <summary>Texture size of every face-family sprite; on screen it covers 0.935 × 1.08.</summary>
    public static readonly Vector2 FaceSize = new(0.8f, 0.748f);

    /// <summary>Enemy sprite size; the enemy's picture child is scaled by 0.5, so about 0.8 on screen.</summary>
    public static readonly Vector2 EnemySize = new(1.6f, 1.6f);

    /// <summary>Size of the burst and ring effects (upright).</summary>
    public static readonly Vector2 EffectSize = new(1.2f, 1.2f);

    /// <summary>Background size; it is stretched to fill the view.</summary>
    public static readonly Vector2 BackgroundSize = new(8f, 12.4f);

    public const int FacePixelsPerUnit = 320;
    public const int EnemyPixelsPerUnit = 160;
    public const int EffectPixelsPerUnit = 200;
    public const int BackgroundPixelsPerUnit = 64;

    /// <summary>Screen-upright design units (X right, Y up, ±0.4675 × ±0.54) to face texture units.</summary>
    public static readonly Matrix3x2 DesignToFace = new(0f, 1f / 1.25f, -1f / 1.35f, 0f, 0f, 0f);

    /// <summary>Face texture units to the on-screen offset from the tile centre (the board's face transform at rest).</summary>
    public static readonly Matrix3x2 FaceToScreen = new(0f, -1.35f, 1.25f, 0f, 0f, 0f);

    private static readonly Lazy<Sprite?[]> LightTable = new(() => BuildTable(dark: false));
    private static readonly Lazy<Sprite?[]> DarkTable = new(() => BuildTable(dark: true));

    private static readonly Lazy<Sprite> LightOpen = new(() => Face("tile.open", c => TileArt.Card(c, ArtPalette.LightOpen)));
    private static readonly Lazy<Sprite> DarkOpen = new(() => Face("tile.open.dark", c => TileArt.Card(c, ArtPalette.DarkOpen)));
    private static readonly Lazy<Sprite> TurnedFace = new(() => Face("tile.turned", TileArt.Turned));
    private static readonly Lazy<Sprite> Gem = new(() => Face("gem", GemArt.Gem));
    private static readonly Lazy<Sprite> Fake = new(() => Face("gem.fake", GemArt.Fake));
    private static readonly Lazy<Sprite> Hit = new(() => new Sprite("fx.hit", EffectSize, GemArt.Hit, EffectPixelsPerUnit));
    private static readonly Lazy<Sprite> FakeRing = new(() => new Sprite("fx.fake", EffectSize, GemArt.FakeRing, EffectPixelsPerUnit));
    private static readonly Lazy<Sprite>[] Enemies = BuildEnemies();
    private static readonly Lazy<Sprite>[] Backgrounds = BuildBackgrounds();

    /// <summary>
    /// The board's sprite table for a scheme (a fresh array; index with <see cref="Slot"/>). The face
    /// entries — occupied, open, entered and the two-tap marker — come in a light and a dark version so a
    /// dark board never shows a light card; everything else is the same object in both tables.
    /// In the dark table the open face is <see cref="DarkFace"/>.
    /// </summary>
    public static Sprite?[] Sprites(bool dark) => (Sprite?[])(dark ? DarkTable : LightTable).Value.Clone();

    /// <summary>The open face in the dark scheme.</summary>
    public static Sprite DarkFace => DarkOpen.Value;

    /// <summary>The decoy: the gem's cut with a hollow middle, in light neutrals for the game's blue tint. Face-mapped like the gem.</summary>
    public static Sprite FakeTarget => Fake.Value;

    /// <summary>A small burst for where a real gem is hit (upright, in colour: show it untinted).</summary>
    public static Sprite HitEffect => Hit.Value;

    /// <summary>A ring for where a decoy is consumed (upright, already in the decoy's blue: show it untinted).</summary>
    public static Sprite FakeEffect => FakeRing.Value;

    /// <summary>The background of level package 1–4 in the light or the dark scheme.</summary>
    public static Sprite Background(int package, bool dark)
    {
        if (package is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(package), package, "Packages are numbered 1 to 4.");
        return Backgrounds[(package - 1) * 2 + (dark ? 1 : 0)].Value;
    }

    /// <summary>
    /// Lays every sprite out on one PNG — a small board in each scheme with every tile state, creature and
    /// effect as the game shows them, plus the backgrounds — so the art can be judged by eye.
    /// </summary>
    public static void RenderContactSheet(string pngPath) => ContactSheet.Render(pngPath);

    private static Sprite Face(string name, Action<VectorCanvas> design) =>
        new(name, FaceSize, TileArt.OnFace(design), FacePixelsPerUnit);

    private static Sprite?[] BuildTable(bool dark)
    {
        var t = new Sprite?[Slot.Count];
        t[Slot.Occupied] = dark
            ? Face("tile.occupied.dark", c => TileArt.Occupied(c, ArtPalette.DarkOpen, ArtPalette.DarkSocket))
            : Face("tile.occupied", c => TileArt.Occupied(c, ArtPalette.LightOpen, ArtPalette.LightSocket));
        t[Slot.Open] = dark ? DarkOpen.Value : LightOpen.Value;
        t[Slot.Turned] = TurnedFace.Value;
        t[Slot.Enemy] = Enemies[0].Value;
        t[Slot.Entered] = dark
            ? Face("tile.entered.dark", c => TileArt.Card(c, ArtPalette.DarkEntered))
            : Face("tile.entered", c => TileArt.Card(c, ArtPalette.LightEntered));
        t[Slot.Unused] = null;
        t[Slot.TwoTapMarker] = dark
            ? Face("tile.twotap.dark", c => TileArt.Plate(c, ArtPalette.DarkPlate))
            : Face("tile.twotap", c => TileArt.Plate(c, ArtPalette.LightPlate));
        t[Slot.Target] = Gem.Value;
        t[Slot.TwoStepEnemy] = Enemies[3].Value;
        t[Slot.EnemyFrozenTwo] = Enemies[2].Value;
        t[Slot.EnemyFrozenOne] = Enemies[1].Value;
        t[Slot.TwoStepFrozenTwo] = Enemies[5].Value;
        t[Slot.TwoStepFrozenOne] = Enemies[4].Value;
        return t;
    }

    // [kind * 3 + pips]: plain 0..2, then two-step 0..2.
    private static Lazy<Sprite>[] BuildEnemies()
    {
        var list = new Lazy<Sprite>[6];
        for (int i = 0; i < 6; i++)
        {
            bool twoStep = i >= 3;
            int pips = i % 3;
            string name = (twoStep ? "enemy.twostep" : "enemy") + (pips > 0 ? ".frozen" + pips : "");
            list[i] = new Lazy<Sprite>(() => new Sprite(name, EnemySize, c => EnemyArt.Draw(c, twoStep, pips), EnemyPixelsPerUnit));
        }
        return list;
    }

    private static Lazy<Sprite>[] BuildBackgrounds()
    {
        var list = new Lazy<Sprite>[8];
        for (int i = 0; i < 8; i++)
        {
            int package = i / 2 + 1;
            bool dark = (i & 1) == 1;
            string name = $"bg.{package}." + (dark ? "dark" : "light");
            list[i] = new Lazy<Sprite>(() => new Sprite(name, BackgroundSize, c => BackgroundArt.Draw(c, package, dark), BackgroundPixelsPerUnit));
        }
        return list;
    }
}
