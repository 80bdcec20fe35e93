/*
 * Takes each entry of Powers.All through the level file, its button, its move text, the extra
 * choice and the text form of a decision. The theories get a row number and build a small level in
 * which only that power has uses, so a count that shows up under another power is caught. The last
 * test goes the other way, from the action codes back to the powers.
 */
using Flipside.Game.Level;
using Flipside.Game.Moves;
using Flipside.Game.Solving;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>Each row of the table of powers reaches the game through every place that names it.</summary>
public class PowerTableTests
{
    /// <summary>
    /// Built from the table itself, so a new power is tested without a change here.
    /// </summary>
    public static TheoryData<int> Rows()
    {
        var rows = new TheoryData<int>();
        for (int i = 0; i < Powers.All.Count; i++) rows.Add(i);
        return rows;
    }

    /// <summary>
    /// Gives the power two uses and lists the words of the optional buttons, with the extra's word
    /// at the end, so that each button a test needs is present.
    /// </summary>
    private static string Level(Power p) => $"""
        next: Lvls
        {p.LevelKey}: 2
        buttons: {string.Join(' ', Powers.All.Where(q => q.OptionalButton).Select(q => q.MoveText).Append(Powers.ExtraButtonWord))}
        map:
        T . . . . E
        . . . . . .
        """;

    [Theory]
    [MemberData(nameof(Rows))]
    public void ARowIsReadFromTheFileShownAsItsButtonAndPressedByItsMove(int row)
    {
        var p = Powers.All[row];
        using var s = LevelPlayKit.Play(Level(p));
        var gm = s.Engine;

        // The file's key gives the engine its count; the other powers have none.
        foreach (var q in Powers.All) Assert.Equal(q == p ? 2 : 0, q.Count(gm));
        Assert.Equal(2, s.Data.CountOf(p));

        // Its button carries its name and shows the count.
        var button = p.Button(gm);
        Assert.NotNull(button);
        Assert.Equal(p.ButtonName, button!.Owner.Name);
        Assert.Equal("2", button.Owner.GetComponentInChildren<Text>(includeInactive: true)!.Content);

        // The move text parses to it and presses that button's operation.
        Assert.True(Move.TryParse(p.MoveText, out var move));
        Assert.Equal(p, move.Power);
        Assert.Equal(p.MoveText, move.ToString());
        s.Play(move);
        // A power without an Armed check is the double move, whose state is the engine's
        // doubleMove flag.
        Assert.True(p.Armed is { } armed ? armed(gm) : gm.doubleMove, $"{p} did not arm");
        Assert.Equal(p.Armed is null ? 1 : 2, p.Count(gm)); // the double move takes its use when armed
        Assert.Equal(GameManager.Armed, ImageColour(button));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheExtraPowersChoiceForARowGrantsAndArmsIt(int row)
    {
        var p = Powers.All[row];
        using var s = LevelPlayKit.Play(Level(p));
        var gm = s.Engine;
        var panel = s.Parts.Hud!.ExtraChoices!.Transform;
        Button? choice = null;
        // The choice is found by its object name, "Extra " and the button name in lower case, so
        // renaming either one breaks this lookup.
        for (int i = 0; i < panel.ChildCount; i++)
            if (panel.GetChild(i).Owner.Name == "Extra " + p.ButtonName.ToLowerInvariant()) choice = panel.GetChild(i).Owner.GetComponent<Button>();
        Assert.NotNull(choice);

        choice!.OnClick.Invoke();
        s.Host.RunFrames(1);

        Assert.Equal(p.ExtraChoice, gm.eu);
        Assert.True(gm.usedExtra);
        // The extra adds one use to the file's two, making 3. The double move spends one as soon
        // as it is armed, which leaves 2.
        Assert.Equal(p.Armed is null ? 2 : 3, p.Count(gm));
        Assert.True(p.Armed is { } armed ? armed(gm) : gm.doubleMove);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void ADecisionWithARowSurvivesItsTextForm(int row)
    {
        var p = Powers.All[row];
        var data = Flipside.Game.Content.LevelParser.Parse(Level(p), "fixture");
        // Tiles 1 and 2 serve as targets, with -1 where there is no second tile. A power aimed at
        // an enemy needs index 0 instead, because the level has just one enemy.
        var d = new Decision(Decision.KindOf(p), 1, p.Target == PowerTarget.TwoTiles ? 2 : -1);
        if (p.Target == PowerTarget.Enemy) d = d with { A = 0 };

        string text = d.ToText(data);

        Assert.StartsWith(p.MoveText + " ", text);
        Assert.Equal(d, Decision.Parse(text, data));
        Assert.Equal(p, d.Power);
        Assert.Equal(p.Target == PowerTarget.TwoTiles, d.IsTurn);
        Assert.Equal($"{p.Letter}2", LevelCheck.PowerText(data));
    }

    [Fact]
    public void EveryCodeBeyondTheTapsTheExtraAndTheEndlessOnesBelongsToOnePower()
    {
        for (int code = ActionCode.TileTurned; code <= ActionCode.TargetSaved; code++)
        {
            // These codes are logged by the engine itself and must belong to no power, so ByCode
            // gives null for them. For the other codes in the range exactly one power must claim
            // the code, since two claims would make the lookup ambiguous.
            bool engines = ActionCode.IsTileTap(code) || code is ActionCode.ExtraUsed or ActionCode.TargetPlaced or ActionCode.TargetSaved;
            Assert.True((engines ? 0 : 1) == Powers.All.Count(p => p.Codes.Contains(code)), $"code {code}");
            Assert.Equal(engines ? null : Powers.All.Single(p => p.Codes.Contains(code)), Powers.ByCode(code));
        }
    }

    private static Color32 ImageColour(Button b) => ((Image)b.TargetGraphic!).Color;
}
