/*
 * Checks that the camera fit makes the board large in the space the interface leaves free, and
 * that it follows a change of window size. Each test shows a level on a headless host, runs a few
 * frames so the fit takes effect, then reads the camera and the BoardFit component. BoardSpan
 * measures the board in screen pixels, and the theory works out the free area on its own from
 * BoardFit's constants to compare the two.
 */
using System.Numerics;
using Flipside.Game.Board;
using Flipside.Game.Flow;
using Flipside.Platform;

namespace Flipside.Tests.Game;

public class BoardFitTests
{
    private static (float W, float H) BoardSpan(HeadlessHost host)
    {
        var cam = host.ActiveScene!.MainCamera!;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var o in host.ActiveScene.FindAllWithTag("Waypoint"))
        {
            var p = cam.WorldToScreen(o.Transform.Position);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        // Centres to outer edges: one tile more.
        float tile = cam.Zoom * cam.FitScale * BoardFitTile;
        return (maxX - minX + tile, maxY - minY + tile);
    }

    /// <summary>
    /// Tile extent in world units, used for both axes. Zoom times FitScale is pixels per world
    /// unit, so at 50 pixels per unit a tile adds 56 pixels to the span between centres.
    /// </summary>
    private const float BoardFitTile = 1.12f;

    [Theory]
    [InlineData("2.11", 540, 960)]
    [InlineData("2.11", 1920, 1080)]
    [InlineData("3.6", 480, 480)]
    [InlineData("4.24", 3840, 2160)]
    [InlineData("1.11", 1280, 720)]
    public void TheBoardFillsTheFreeAreaAndTapsStillLandOnTheirTile(string level, int w, int h)
    {
        var host = ScreenContrastTests.Show(level, false, 2, new Vector2(w, h), frames: 3);
        var cam = host.ActiveScene!.MainCamera!;
        var fit = host.ActiveScene.FindComponent<BoardFit>()!;
        // BoardFit's margins and bars are in canvas units, and k turns them into pixels of this
        // window.
        float k = UICanvas.ComputeScale(host.ScreenSize, new Vector2(1080, 1920), 0.5f);
        bool wide = BoardFit.Wide(host.ScreenSize);
        // A tutorial hint takes a column beside the board in a wide window; a hint in a narrow one
        // takes a band from the height instead, as the next line shows.
        float freeW = w - (fit.hasHint && fit.tutorial && wide ? 2 * BoardFit.Margin + BoardFit.HintColumn + BoardFit.SideMargin : 2 * BoardFit.SideMargin) * k;
        float freeH = h - (BoardFit.TopBar + BoardFit.BottomBar + BoardFit.LossRow + 2 * BoardFit.Margin + (fit.hasHint && !wide ? BoardFit.HintBand + BoardFit.Margin : 0f)) * k;
        var (bw, bh) = BoardSpan(host);
        // Tiles have a largest size, so a small board in a big window may rightly leave space
        // empty. The lower bound is then waived, but the board must still not spill out.
        bool capped = cam.Zoom * cam.FitScale >= BoardFit.MaxTile * k - 0.5f;
        Assert.True(capped || bw >= 0.7f * freeW || bh >= 0.7f * freeH, $"board {bw:0}x{bh:0} in {freeW:0}x{freeH:0}");
        Assert.True(bw <= freeW + 1f && bh <= freeH + 1f, $"board {bw:0}x{bh:0} spills out of {freeW:0}x{freeH:0}");

        // A tap through the fit reaches the tile under it, and the world keeps its units.
        var tile = host.ActiveScene.FindAllWithTag("Waypoint")[0].GetComponent<WaypointNode>()!;
        var back = cam.ScreenToWorld(cam.WorldToScreen(tile.Transform.Position));
        Assert.True(Vector2.Distance(new(back.X, back.Y), new(tile.Transform.Position.X, tile.Transform.Position.Y)) < 1e-3f);
    }

    [Fact]
    public void AResizedWindowIsFittedAgainWithItsBackground()
    {
        var host = ScreenContrastTests.Show("2.11", false, 2, new Vector2(540, 960), frames: 3);
        var cam = host.ActiveScene!.MainCamera!;
        float before = cam.FitScale;
        host.ScreenSize = new Vector2(1920, 1080);
        // Setting ScreenSize alone is not enough; the new fit is read only after frames have run.
        host.RunFrames(2);
        Assert.NotEqual(before, cam.FitScale);
        var bg = host.ActiveScene.FindComponent<MainCam>()!.bgrs!;
        // Bounds are in the sprite's own units, so the width is multiplied by the object's scale
        // before it is compared with the view width, twice the orthographic size times the aspect
        // ratio.
        var (min, max) = bg.Sprite!.Bounds;
        // The background spans the camera's whole view of the new window.
        Assert.Equal(2f * cam.OrthographicSize * 1920f / 1080f, (max.X - min.X) * bg.Transform.LocalScale.X, 2);

        // The tutorial card stays, moved to the column left of the board and inside the window.
        host.RunFrames(2);
        var card = host.ActiveScene.Find("Card")!.GetComponent<RectTransform>()!.ScreenRect;
        // The card must end within the left 40 percent of the window, which is 768 of 1920 pixels.
        Assert.True(card.Min.X >= 0f && card.Max.X <= 1920f * 0.4f && card.Min.Y >= 0f && card.Max.Y <= 1080f, $"card at {card.Min}-{card.Max}");
        Assert.True(host.ActiveScene.Find("Card")!.ActiveInHierarchy);
    }
}
