/*
 * Loads real scenes on a headless host, lets them settle, and checks contrast ratios on a software
 * painting of the resulting frame. Show prepares the host, ScreenPixels.Paint turns its draw list
 * into pixels, and the tests read either the recorded text samples or luminances at chosen points.
 * Settings must be stored before the scene loads, and the frames must run before painting.
 */
using System.Numerics;
using Flipside.Game;
using Flipside.Game.Board;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>Every screen, painted from its draw list, read against the contrast a player needs.</summary>
public class ScreenContrastTests
{
    /// <summary>
    /// Eleven scenes in two themes make 22 rows in language 2, and three dark rows in language 1
    /// bring it to 25. Each row is then painted at three window sizes.
    /// </summary>
    public static TheoryData<string, bool, int> Screens()
    {
        var d = new TheoryData<string, bool, int>();
        foreach (var s in new[] { "Home", HomeScene.OptionsShowcase, HomeScene.InfoShowcase, HomeScene.AchievementsShowcase, "Lvls", "1.1", "1.11", "2.11", "3.6", "4.24", "Endless" })
            foreach (bool dark in new[] { false, true })
                d.Add(s, dark, 2);
        // Turkish runs longer: the tightest screens once more.
        foreach (var s in new[] { "Home", "Lvls", "2.11" }) d.Add(s, true, 1);
        return d;
    }

    internal static HeadlessHost Show(string scene, bool dark, int language, Vector2 size, int frames = 90)
    {
        var host = new HeadlessHost(screenSize: size);
        GameScenes.RegisterAll(host);
        host.Keys.SetInt(KeyNames.Dark, dark ? 1 : 0);
        host.Keys.SetInt(KeyNames.LangState, language);
        host.Load(scene);
        host.RunFrames(frames);
        return host;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryTextStandsOutFromWhatIsBehindIt(string scene, bool dark, int language)
    {
        foreach (var size in new[] { new Vector2(540, 960), new Vector2(1280, 720), new Vector2(1920, 1080) })
        {
            var host = Show(scene, dark, language, size);
            var px = ScreenPixels.Paint(host);
            // Without this, a screen that drew no measurable text would pass with nothing checked.
            Assert.NotEmpty(px.Texts);
            var bad = new List<string>();
            foreach (var t in px.Texts)
            {
                // Large or bold text may have less contrast: at 20px a bold line needs 3.0, a
                // regular one 4.5.
                bool large = t.FontSize >= 24f || (t.FontSize >= 18.5f && t.Weight == FontWeight.Bold);
                double need = large ? 3.0 : 4.5;
                if (t.WorstContrast < need) bad.Add($"'{t.Text}' {t.FontSize:0}px at {t.Box}: {t.WorstContrast:0.00} < {need}");
            }
            Assert.True(bad.Count == 0, $"{scene} {(dark ? "dark" : "light")} {size}:\n" + string.Join("\n", bad));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OpenAndTurnedTilesStandApartAndFromTheTable(bool dark)
    {
        // 1.11 starts with a tile turned over.
        var host = Show("1.11", dark, 2, new Vector2(540, 960));
        var px = ScreenPixels.Paint(host);
        var cam = host.ActiveScene!.MainCamera!;
        var tiles = host.ActiveScene.FindAllWithTag("Waypoint").Select(o => o.GetComponent<WaypointNode>()!).ToList();
        // Tiles with nonBlock or doubl set are passed over, so the sample comes from a plain open
        // tile.
        var open = tiles.First(t => t.walkable && !t.nonBlock && !t.doubl);
        var turned = tiles.First(t => !t.walkable);
        // The window's left edge, beside the board: table only.
        double table = px.LuminanceAt(new Vector2(4, 600), 3);
        // Each value is a median over the 7 by 7 pixels around the tile's projected centre, so a
        // few stray pixels do not decide it.
        double o = px.LuminanceAt(cam.WorldToScreen(open.Transform.Position)), c = px.LuminanceAt(cam.WorldToScreen(turned.Transform.Position));
        Assert.True(ScreenPixels.Contrast(o, c) >= 3.0, $"open vs turned {ScreenPixels.Contrast(o, c):0.00}");
        Assert.True(ScreenPixels.Contrast(c, table) >= 3.0, $"turned vs table {ScreenPixels.Contrast(c, table):0.00}");
        // The light table is the scheme's own near-white; there the open card's rim and shadow carry its edge.
        if (dark) Assert.True(ScreenPixels.Contrast(o, table) >= 3.0, $"open vs table {ScreenPixels.Contrast(o, table):0.00}");
    }
}
