using System.Collections.Immutable;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>The colours of one card: face light, rim, the card's edge and its shadow.</summary>
internal readonly record struct CardLook(Color32 Top, Color32 Bottom, Color32 Rim, Color32 Side, Color32 Shadow);

/// <summary>
/// Colours the board pictures are made of. Neutral, slightly cool greys for the cards so the
/// package colours, the gem and the creatures carry all the hue.
/// </summary>
internal static class ArtPalette
{
    /// <summary>The colours of the four level packages (level numbers, page dots, backgrounds), package 1 first.</summary>
    public static readonly ImmutableArray<Color32> PackageColours =
    [
        new(29, 255, 0), new(0, 243, 255), new(242, 230, 0), new(49, 241, 230),
    ];

    /// <summary>The package colour of a level by its name ("3.1" is package 3); unknown names count as package 1.</summary>
    public static Color32 PackageOf(string levelName) => PackageColours[PackageIndex(levelName)];

    /// <summary>
    /// A level's package colour as ink for text on the scheme's table: the bright colours as they are on
    /// the dark table, deepened on the light one, where they would all but vanish.
    /// </summary>
    public static Color32 PackageInk(string levelName, bool dark) => dark ? PackageOf(levelName) : PackageInks[PackageIndex(levelName)];

    private static readonly Color32[] PackageInks = [new(12, 107, 0), new(0, 102, 107), new(99, 94, 0), new(21, 103, 98)];

    private static int PackageIndex(string levelName) =>
        levelName.Length > 0 && levelName[0] is >= '1' and <= '4' ? levelName[0] - '1' : 0;

    public static readonly Color32 LightBackground = new(218, 220, 220);
    public static readonly Color32 DarkBackground = new(40, 40, 40);

    public static readonly CardLook LightOpen = new(
        new(252, 252, 250), new(238, 240, 240), new(188, 193, 196), new(170, 176, 180), new(24, 32, 40, 72));

    // Pale cards on the dark table: the back side must read at a glance against both.
    public static readonly CardLook DarkOpen = new(
        new(232, 235, 238), new(214, 218, 222), new(150, 156, 162), new(112, 118, 124), new(0, 0, 0, 130));

    // The back side is shared by both schemes: darker than either open face, lighter than the dark table.
    public static readonly CardLook Turned = new(
        new(123, 131, 141), new(104, 112, 122), new(80, 86, 94), new(64, 69, 76), new(0, 0, 0, 96));

    public static readonly Color32 TurnedLines = new(132, 141, 152);

    // Entered faces are tinted (255,141,141) by the game, so they are plain neutral: the tint alone gives the red.
    public static readonly CardLook LightEntered = new(
        new(255, 255, 255), new(250, 250, 250), new(226, 226, 226), new(206, 206, 206), new(24, 32, 40, 72));

    public static readonly CardLook DarkEntered = new(
        // As light as the light scheme's: a darker one sits too near the creature for red- and green-blind eyes.
        new(255, 255, 255), new(250, 250, 250), new(226, 226, 226), new(206, 206, 206), new(0, 0, 0, 130));

    public static readonly CardLook LightPlate = new(
        new(255, 255, 255), new(246, 247, 247), new(180, 186, 190), new(196, 201, 204), new(24, 32, 40, 84));

    public static readonly CardLook DarkPlate = new(
        new(242, 245, 248), new(228, 232, 236), new(140, 146, 152), new(150, 155, 160), new(0, 0, 0, 130));

    public static readonly Color32 LightSocket = new(222, 225, 226);
    public static readonly Color32 DarkSocket = new(170, 176, 182);

    // Amethyst: apart from every package colour, the creatures' warm tones and the decoy's blue.
    public static readonly Color32 GemLight = new(202, 160, 250);
    public static readonly Color32 GemMid = new(150, 100, 228);
    public static readonly Color32 GemDark = new(104, 60, 180);
    public static readonly Color32 GemTable = new(176, 130, 242);
    public static readonly Color32 GemEdge = new(74, 38, 132);

    public static readonly Color32 FakeTint = new(42, 111, 156);

    public static readonly Color32 EnemyBody = new(170, 58, 24);
    public static readonly Color32 EnemyCrown = new(184, 74, 36);
    public static readonly Color32 EnemyRim = new(120, 38, 14);
    public static readonly Color32 TwoStepBody = new(236, 168, 60);
    public static readonly Color32 TwoStepCrown = new(248, 198, 110);
    public static readonly Color32 TwoStepRim = new(178, 116, 30);
    public static readonly Color32 Eye = new(255, 255, 255);
    public static readonly Color32 Pupil = new(38, 40, 52);

    public static readonly Color32 Chill = new(128, 188, 234);
    public static readonly Color32 Ice = new(190, 228, 250);
    public static readonly Color32 IceEdge = new(110, 168, 206);
    public static readonly Color32 IceShine = new(246, 252, 255);
    public static readonly Color32 PipFill = new(255, 255, 255);
    public static readonly Color32 PipEdge = new(56, 118, 170);
}
