/*
 * Checks which power buttons the level screen shows and how a spent one is drawn. The tests open a
 * shipped level through ScreenContrastTests.Show, let some frames pass, then look up buttons by
 * their path under the Bottom bar.
 */
using System.Numerics;
using Flipside.Game.Level;
using Flipside.Game.Scenes;
using Flipside.Platform;

namespace Flipside.Tests.Game;

public class LevelHudLooksTests
{
    private static SceneObject? Bottom(HeadlessHost host) =>
        host.ActiveScene!.FindComponent<LevelKeys>()!.Owner.Transform.Find("Buttons/Bottom")?.Owner;

    /// <summary>
    /// Names come out in the order of Powers.All, not by screen position, so expected lists must
    /// follow that order.
    /// </summary>
    private static List<string> PowerButtons(HeadlessHost host)
    {
        var names = new List<string>();
        var bottom = Bottom(host)!;
        foreach (var p in Powers.All)
            if (bottom.Transform.Find(p.ButtonName) is not null) names.Add(p.ButtonName);
        return names;
    }

    [Theory]
    [InlineData("1.1", "")]
    [InlineData("1.14", "Decoy")]
    [InlineData("1.16", "Decoy Freeze")]
    [InlineData("1.20", "Decoy Freeze|Double move|Delete")]
    public void ALevelShowsOnlyThePowersItHasOrHasTaught(string level, string expected)
    {
        var host = ScreenContrastTests.Show(level, false, 2, new Vector2(540, 960), frames: 5);
        // Splitting an empty string would give one empty name, hence the separate empty case. The
        // bar is the separator because "Double move" has a space of its own.
        var want = expected.Length == 0 ? [] : expected.Replace("Decoy Freeze", "Decoy|Freeze").Split('|');
        Assert.Equal(want, PowerButtons(host));
    }

    [Fact]
    public void AnEmptyUndoLeavesASpentPowerLookingSpent()
    {
        // 1.16 hands out a freeze but no decoy; the decoy button is there because 1.13 taught it.
        var host = ScreenContrastTests.Show("1.16", false, 2, new Vector2(540, 960), frames: 30);
        var bottom = Bottom(host)!.Transform;
        bool Spent(string name) => bottom.Find(name + "/Used")!.Owner.ActiveSelf;
        // Nothing has been played, so this undo has no move to take back and must not refresh the
        // decoy.
        host.PressKey(Key.Z, control: true);
        host.RunFrames(3);
        Assert.True(Spent("Decoy"));
        Assert.False(Spent("Freeze"));
        var decoy = bottom.Find("Decoy")!.Owner.GetComponent<Button>()!;
        // Checks the colour really drawn, since the Used mark alone would not show that the button
        // looks dimmed.
        var shown = ((Image)decoy.TargetGraphic!).EffectiveColor;
        Assert.True(shown.G < 200, $"decoy drawn {shown}, as if it could be tapped");
    }
}
