using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public class DrawBatcherTests
{
    // One texture per sprite and per weight: the worst case, where only the planning groups anything.
    private sealed class EachOwnTexture : IDrawKeys
    {
        private readonly Dictionary<Sprite, int> _ids = new(ReferenceEqualityComparer.Instance);
        public int KeyOf(Sprite sprite) => _ids.TryGetValue(sprite, out int id) ? id : _ids[sprite] = _ids.Count + 10;
        public int KeyOf(FontWeight weight) => 1 + (int)weight;
    }

    // Sprites and glyphs in one atlas.
    private sealed class Atlas : IDrawKeys
    {
        public int KeyOf(Sprite sprite) => 1;
        public int KeyOf(FontWeight weight) => 1;
    }

    private static readonly Sprite A = new("a", Vector2.One, _ => { }), B = new("b", Vector2.One, _ => { });

    [Theory]
    [InlineData("Home")]
    [InlineData("Lvls")]
    [InlineData("Home.Options")]
    [InlineData("1.1")]
    [InlineData("4.24")]
    public void RealScreensKeepEveryOverlappingPairInOrderAndBatchFewTimes(string scene)
    {
        var host = new HeadlessHost();
        Flipside.Game.GameScenes.RegisterAll(host);
        host.Load(scene);
        host.RunFor(2f);
        var list = new FrameComposer().Compose(host);
        var batcher = new DrawBatcher();

        batcher.Plan(list, new EachOwnTexture());
        var units = batcher.Units.ToArray();
        // Pieces that may touch the same pixels, and do not share a texture, are drawn in list order.
        for (int i = 0; i < units.Length; i++)
            for (int j = i + 1; j < units.Length; j++)
            {
                var a = units[i].Box; var b = units[j].Box;
                bool overlap = a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;
                if (overlap && units[i].Texture != units[j].Texture)
                    Assert.True(units[i].Item < units[j].Item, $"{scene}: item {units[j].Item} moved before {units[i].Item}, which it overlaps");
            }

        // With sprites and glyphs in one atlas a screen is a handful of draw calls.
        batcher.Plan(list, new Atlas());
        Assert.Equal(1, batcher.Batches.Length);
    }

    [Fact]
    public void PiecesJoinAnEarlierRunOnlyPastRunsTheyDoNotTouchAndClipsAreCut()
    {
        var list = new DrawList();
        list.Clear(Color32.White);
        list.Rect(A, 0, 0, 10, 10, Color32.White);        // 0: run of A
        list.Rect(B, 0, 0, 10, 10, Color32.White);        // 1: over 0
        list.Rect(A, 50, 0, 10, 10, Color32.White);       // 2: touches nothing: joins 0
        list.Rect(A, 5, 5, 10, 10, Color32.White);        // 3: under-laps 1: must stay after it
        list.BeginClip(100, 0, 20, 20);                   // 4
        list.Rect(B, 90, 0, 20, 10, Color32.White);       // 5: straight, half outside: cut, not clipped by the GPU
        list.Rect(B, 200, 0, 10, 10, Color32.White);      // 6: wholly outside: dropped
        list.Quad(A, new(105, 0), new(100, 10), new(110, 15), new(115, 5), Color32.White); // 7: turned and outside in part: GPU clip
        list.EndClip();

        var batcher = new DrawBatcher();
        batcher.Plan(list, new EachOwnTexture());
        var order = batcher.Units.ToArray().Select(u => u.Item).ToArray();
        Assert.Equal([0, 2, 1, 5, 3, 7], order);
        var cut = batcher.Units.ToArray().Single(u => u.Item == 5);
        Assert.True(cut.Cut);
        Assert.Equal(0, cut.Scissor);
        Assert.Equal(new Vector4(100, 0, 120, 20), cut.Clip);
        var turned = batcher.Units.ToArray().Single(u => u.Item == 7);
        Assert.NotEqual(0, turned.Scissor);
        Assert.Equal(new Vector4(100, 0, 120, 20), batcher.Scissors[turned.Scissor - 1]);
        Assert.Equal(4, batcher.Batches.Length);
    }
}
