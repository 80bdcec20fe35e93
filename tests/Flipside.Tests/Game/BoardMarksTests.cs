/*
 * Plays small levels written as text and checks the marks drawn on and between tiles: bridges and
 * rings for links, marsh for costs, and the collars and dots that pair creatures with gems. Each
 * test starts its own LevelSession, finds marks by tile and object name, plays or undoes moves,
 * runs the host and reads the marks again. The frames in between matter, because flips take time
 * and marks follow the state of the board as frames pass. Most tests use the shared Board text;
 * the one about owners brings its own.
 */
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Board;
using Flipside.Game.Content;
using Flipside.Game.Moves;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>What the board draws for links and costly tiles, and that those marks follow the tiles' looks.</summary>
public class BoardMarksTests
{
    // Row 2 has a hole the first link jumps; the second link ends on the gem, the third on a two-tap
    // tile. 1,1 costs a little, 4,2 a lot; 0,3 is costly but starts turned; 2,1 is a costly two-tap tile.
    private const string Board = """
        next: Lvls
        tp: yes
        map:
        T . . . . E
         . . 2 . . -
        . - - - . .
         # . . . . -
        cost 1,1: 2
        cost 4,2: 5
        cost 0,3: 3
        cost 2,1: 3
        link 0,2 4,2
        link 0,0 4,3
        link 2,1 5,2
        """;

    /// <summary>
    /// The dark setting goes into fresh in-memory keys before the session starts, so nothing
    /// carries over between tests. The pause lets the opening settle before a test looks at the
    /// board.
    /// </summary>
    private static LevelSession Start(bool dark = false)
    {
        var keys = SavedKeys.InMemory();
        if (dark) keys.SetInt(KeyNames.Dark, 1);
        var s = LevelSession.Start(LevelParser.Parse(Board, "marks"), keys: keys);
        s.Host.RunFor(UndoPropertyTests.Pause);
        return s;
    }

    /// <summary>
    /// Gives null for a tile without a cost mark and throws if a tile has two, so each lookup also
    /// checks that there is no duplicate.
    /// </summary>
    private static FaceMark? CostMark(LevelSession s, WaypointNode tile) =>
        s.Parts.Marks.SingleOrDefault(m => m.tile == tile && m.Owner.Name == "Cost mark");

    /// <summary>
    /// Drops the depth, so that distances and directions are measured in the plane of the board.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void EachLinkGetsOneBridgeBehindTheTilesFromCentreToCentreAndARingAtBothEnds()
    {
        using var s = Start();
        var links = s.Parts.Links;
        // Sorting makes the order of the links irrelevant, but each pair keeps its From end first,
        // so the direction written in the level text is checked too.
        var names = links.Select(l => s.NameAt(l.From.position) + " " + s.NameAt(l.To.position)).OrderBy(n => n);
        Assert.Equal(["0,0 4,3", "0,2 4,2", "2,1 5,2"], names);

        foreach (var link in links)
        {
            var r = link.Bridge.GetComponent<SpriteRenderer>()!;
            Assert.True(r.Visible);
            // Half the sprite's own width, before rotation and scale; TransformPoint applies those
            // to the points at -half and +half.
            float half = r.Sprite!.Size.X * 0.5f;
            // The sprite's own axis must land on the two tiles, whatever the link's direction.
            var ends = new[] { r.Transform.TransformPoint(new Vector3(-half, 0f, 0f)), r.Transform.TransformPoint(new Vector3(half, 0f, 0f)) };
            var expected = new[] { link.From.Owner.Transform.Position, link.To.Owner.Transform.Position };
            for (int k = 0; k < 2; k++)
                Assert.True(Vector2.Distance(new(ends[k].X, ends[k].Y), new(expected[k].X, expected[k].Y)) < 0.02f, $"{link.Bridge.Name} misses its end {k}");
            // A greater Z is farther from the viewer, so the bridge passes behind the tiles, while
            // the rings checked below need a smaller Z than their tile.
            Assert.True(ends[0].Z > expected[0].Z, "a bridge must be farther than the tiles");

            foreach (var (at, other) in new[] { (link.From, link.To), (link.To, link.From) })
            {
                // Single demands exactly one ring on this tile that points at the other end. A dot
                // product over 0.99 allows about 8 degrees of error, and a ring lying on the
                // centre has no direction and would not match.
                var ring = s.Parts.Marks.Single(m => m.tile == at && m.Owner.Name == "Link mark" &&
                    Vector2.Dot(Vector2.Normalize(Flat(m.Transform.Position - at.position)), Vector2.Normalize(Flat(other.position - at.position))) > 0.99f);
                float from = Flat(ring.Transform.Position - at.position).Length();
                Assert.InRange(from, 0.25f, 0.45f);
                Assert.True(ring.Shown);
                Assert.True(ring.Transform.Position.Z < at.position.Z, "a ring must be in front of its face");
            }
        }
    }

    [Fact]
    public void MarksLeaveTheChildrenTheTileCodeFindsInPlace()
    {
        using var s = Start();
        // The gem stays the face's first child on a linked target, the plate the tile's second child.
        Assert.Equal("Target", s.Tile(0, 0).hextile!.Transform.GetChild(0).Owner.Name);
        Assert.Equal("Second layer", s.Tile(2, 1).Transform.GetChild(1).Owner.Name);
        // Tile 2,1 has both a link and a cost and still has just two children, so the marks must
        // hang deeper than the tile itself; a mark added directly would change the indexes used
        // above.
        Assert.Equal(2, s.Tile(2, 1).Transform.ChildCount);
        Assert.Equal(1, s.Tile(1, 1).Transform.ChildCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACostlyTileShowsItsMarshHidesItOnceTurnedAndGetsItBackOnUndo(bool dark)
    {
        using var s = Start(dark);
        var tile = s.Tile(1, 1);
        // The same mark object is kept through the turn and the undo below, so the test follows
        // its Shown state instead of looking for a new mark.
        var mark = CostMark(s, tile)!;
        Assert.True(mark.Shown);
        // A tile without a cost has no mark at all, whereas the costly tile that starts turned has
        // one that is hidden.
        Assert.Null(CostMark(s, s.Tile(1, 0)));
        Assert.False(CostMark(s, s.Tile(0, 3))!.Shown);   // starts turned
        // A higher cost looks deeper.
        Assert.NotSame(mark.Owner.GetComponent<SpriteRenderer>()!.Sprite, CostMark(s, s.Tile(4, 2))!.Owner.GetComponent<SpriteRenderer>()!.Sprite);

        s.PlayTap(1, 1);
        // The flip has to finish first, since the marsh is still shown during its first half.
        s.Host.RunFor(UndoPropertyTests.Pause);
        Assert.Equal(BoardArt.Slot.Turned, s.FaceEntry(tile));
        Assert.False(mark.Shown);

        s.Play(new Move(MoveKind.Undo));
        s.Host.RunFor(UndoPropertyTests.Pause);
        Assert.True(tile.walkable);
        Assert.True(mark.Shown);
    }

    [Fact]
    public void TheMarshStaysThroughTheFirstHalfOfTheFlipAndOnATwoTapTileUntilItTurns()
    {
        using var s = Start();
        var tile = s.Tile(1, 1);
        var mark = CostMark(s, tile)!;
        // Unlike the full pause used elsewhere, three frames stop the flip partway.
        s.Tap(1, 1);
        s.Host.RunFrames(3);
        // Still the open face turning edge-on: the marsh turns with it.
        Assert.NotEqual(BoardArt.Slot.Turned, s.FaceEntry(tile));
        Assert.True(mark.Shown);
        // The mark's parent must have the same rotation as the face, which is what makes the marsh
        // turn with it.
        Assert.Equal(tile.hextile!.Transform.LocalRotation, mark.Transform.Parent!.LocalRotation);
        // The interrupted flip must be over and the player ready before the next tile is tapped.
        Assert.True(s.WaitForPlayer());

        var plate = s.Tile(2, 1);
        var wet = CostMark(s, plate)!;
        s.PlayTap(2, 1);
        s.Host.RunFor(UndoPropertyTests.Pause);
        // The first tap only uses up the second layer: the tile can still be walked on, so its
        // cost still counts and the marsh stays. The second tap turns it.
        Assert.True(plate.walkable);
        Assert.True(wet.Shown);
        s.PlayTap(2, 1);
        s.Host.RunFor(UndoPropertyTests.Pause);
        Assert.False(wet.Shown);
    }

    [Fact]
    public void CreaturesWithGemsOfTheirOwnWearTheColourOfTheDotsOnTheirGems()
    {
        // Enemy 0 (all gems) wears nothing; 1 and 2 each have their own, 1,0 is shared.
        using var s = LevelSession.Start(LevelParser.Parse("""
            next: Lvls
            delete: 1
            buttons: delete
            enemy 1: targets 1,0 4,2
            enemy 2: targets 1,0
            map:
            . T . . E
             . . . . .
            E . . E T
            """, "owners"));
        s.Host.RunFor(UndoPropertyTests.Pause);
        // Looks at the creature's direct children and returns null when none is a collar, which is
        // the expected result for a creature without targets of its own.
        Color32? Collar(int k)
        {
            var t = s.Engine.enemys[k].Transform;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).Owner.Name == "Owner collar") return t.GetChild(i).Owner.GetComponent<SpriteRenderer>()!.Color;
            return null;
        }
        // Searches the tile's whole subtree on every call, so each assertion reads the current
        // state of the dots.
        List<FaceMark> Dots(int c, int r)
        {
            var all = new List<FaceMark>();
            s.Parts.Tiles[s.Data.TileAt(c, r)!.Id].Owner.GetComponentsInChildren(all);
            return all.Where(m => m.Owner.Name == "Owner ring").ToList();
        }
        Color32 Colour(FaceMark m) => m.Owner.GetComponent<SpriteRenderer>()!.Color;

        Assert.Null(Collar(0));
        Assert.NotNull(Collar(1));
        Assert.NotEqual(Collar(1), Collar(2));
        var shared = Dots(1, 0).Select(Colour).ToList();
        // Gem 1,0 is listed for creatures 1 and 2 and must carry one dot for each; the order of
        // the dots does not matter.
        Assert.Equal(2, shared.Count);
        Assert.Contains(Collar(1)!.Value, shared);
        Assert.Contains(Collar(2)!.Value, shared);
        // Gem 4,2 belongs to creature 1 alone, so its single dot must match that collar exactly.
        Assert.Equal([Collar(1)!.Value], Dots(4, 2).Select(Colour));
        Assert.All(Dots(1, 0), d => Assert.True(d.Shown));

        // A deleted gem takes its owners' dots with it; undo brings them back.
        s.Play(Move.ParseList("delete 1,0"));
        s.Host.RunFrames(1);
        Assert.All(Dots(1, 0), d => Assert.False(d.Shown));
        s.Play(new Move(MoveKind.Undo));
        s.Host.RunFrames(1);
        Assert.All(Dots(1, 0), d => Assert.True(d.Shown));
    }

    [Fact]
    public void ABridgeFadesOnceAnEndIsTurnedAndComesBackWithTheUndo()
    {
        using var s = Start();
        // The link is picked by its From tile, 0,2, which is also the end that gets tapped below.
        var link = s.Parts.Links.Single(l => s.NameAt(l.From.position) == "0,2");
        var r = link.Bridge.GetComponent<SpriteRenderer>()!;
        s.Host.RunFrames(1);
        Assert.Equal(255, r.Color.A);
        s.PlayTap(0, 2);
        s.Host.RunFrames(1);
        // Turning one end is enough: the bridge stays in place and only its alpha drops, and the
        // undo must restore it to 255.
        Assert.Equal(BridgeLook.ClosedAlpha, r.Color.A);
        s.Play(new Move(MoveKind.Undo));
        s.Host.RunFrames(1);
        Assert.Equal(255, r.Color.A);
    }
}
