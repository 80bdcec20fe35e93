using Flipside.Game.Content;
using Flipside.Game.Moves;

namespace Flipside.Tests.Game;

public class PowersUndoTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("1.4", "double 1,1 undo")]
    [InlineData("1.5", "double 2,2 undo")]
    [InlineData("1.4", "1,1 undo")]
    [InlineData("1.1", "0,2 2,2 0,3 1,3 undo")]
    [InlineData("1.6", "fake 0,0 undo")]
    [InlineData("1.6", "extra:2 0,0 undo undo")]
    [InlineData("1.6", "extra:0 0,0 2,2 undo undo")]
    public void Scratch(string level, string moves)
    {
        using var s = LevelSession.Start(LevelParser.Load(LevelParser.PathFor(level)), 1);
        s.Host.RunFor(1f);
        var start = LevelSnapshot.Take(s);
        s.Play(Move.ParseList(moves));
        output.WriteLine("immediately: " + string.Join("\n", start.Differences(LevelSnapshot.Take(s))));
        s.Host.RunFor(1f);
        output.WriteLine("settled: " + string.Join("\n", start.Differences(LevelSnapshot.Take(s))));
        Assert.Fail("see output");
    }
}
