/*
 * Checks what a win leaves behind on the level select screen: stored marks, the page shown, the
 * dot beside the level and the ending notice. Both tests go through one helper, which reports the
 * win on a running level, loads the select scene and returns the host for its keys and components
 * to be read.
 */
using System.Numerics;
using Flipside.Game.Flow;
using Flipside.Game.Menus;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Tests.Game;

public class ProgressMarksTests
{
    private static HeadlessHost WinAndGoToLevels(string level, bool usedExtra, Action<SavedKeys>? before = null)
    {
        var host = ScreenContrastTests.Show(level, false, 2, new Vector2(540, 960), frames: 5);
        // Keys are seeded before the win is reported, so NextLvl and the select scene both run
        // with them in place.
        before?.Invoke(host.Keys);
        host.ActiveScene!.FindComponent<MainCam>()!.NextLvl(usedExtra, 3);
        host.Load(LevelSelectScene.Name);
        host.RunFor(3f);
        return host;
    }

    [Fact]
    public void AWinWithTheExtraIsTickedAndTheLastOfAPackageOpensTheNextPage()
    {
        // Stored page 3 from an earlier visit: the screen must still go on to package 2.
        var host = WinAndGoToLevels("1.24", usedExtra: true, k => k.SetInt(KeyNames.Page, 3));
        Assert.Equal(1, host.Keys.GetInt("1.24"));
        Assert.Equal(1, host.Keys.GetInt(KeyNames.WonOf("1.24")));
        var mm = host.ActiveScene!.FindComponent<MainMan>()!;
        // CurrentPage counts from zero: winning 1.24 leads to package 2, which is index 1.
        Assert.Equal(1, mm.ssr!.CurrentPage);
        // A level's position in comst is also its index in LvlDots.
        int i = mm.comst.IndexOf("1.24");
        Assert.Equal("menu.tick", mm.LvlDots[i]!.Sprite!.Name);
        Assert.True(mm.LvlDots[i]!.Enabled);
        // An opened level that was never won carries no mark at all.
        int j = mm.comst.IndexOf("2.1");
        Assert.False(mm.LvlDots[j]!.Enabled);
    }

    [Fact]
    public void TheLastLevelBringsTheEndingOnce()
    {
        var host = WinAndGoToLevels("4.24", usedExtra: false);
        var mm = host.ActiveScene!.FindComponent<MainMan>()!;
        Assert.True(mm.notice!.IsShown);
        Assert.Equal(Texts.EndingEng, mm.notice.message!.Content);
        Assert.Equal(2, host.Keys.GetInt(KeyNames.Ending));
        // A clean win wears the star, not the tick.
        int i = mm.comst.IndexOf("4.24");
        Assert.False(mm.LvlDots[i]!.Enabled);

        // Same host, same keys: the stored ending value must keep the notice hidden on this second
        // visit.
        host.Load(LevelSelectScene.Name);
        host.RunFor(1f);
        Assert.False(host.ActiveScene!.FindComponent<MainMan>()!.notice!.IsShown);
    }
}
