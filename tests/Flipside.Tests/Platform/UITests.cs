/*
 * Lays out, taps, drags and draws small UI scenes on a headless host and compares the results with
 * pixel values worked out by hand. The Ui helpers build canvases, rectangles and buttons and
 * collect draw commands; the test classes cover layout, pointer input, drawing, text and paged
 * scrolling. Scenes are built in a callback given to Scenes.Register, which runs during host.Load,
 * so the variables it captures are filled only once Load returns. Positions and sizes are set in
 * canvas units with y upwards, while ScreenRect, taps and draw commands use window pixels with y
 * downwards; in a 540×960 window one unit is half a pixel.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>Small builders for UI scenes: a canvas at the default 1080×1920 reference, match 0.5.</summary>
internal static class Ui
{
    /// <summary>
    /// A higher sortOrder puts a canvas in front of the others whatever the order of creation; the
    /// pointer tests depend on this.
    /// </summary>
    public static SceneObject Canvas(Scene s, int sortOrder = 0, string name = "Canvas")
    {
        var o = s.CreateObject(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<UICanvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>
    /// Anchors and pivot keep their defaults, so pos runs from the parent's centre to the new
    /// rectangle's centre. With pos (100, 50) and size (200, 100) it spans 0 to 200 across and 0 to
    /// 100 up from the parent's centre. Tests that need other anchors set them on the returned
    /// transform.
    /// </summary>
    public static RectTransform Rect(Scene s, string name, SceneObject parent, Vector2 pos, Vector2 size)
    {
        var r = s.CreateObject(name, parent).AddComponent<RectTransform>();
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>
    /// The Image gives the button something to draw and to be hit by the pointer. A click appends
    /// the button's name to the shared list, so the list shows both which buttons clicked and in
    /// what order.
    /// </summary>
    public static Button AddButton(Scene s, string name, SceneObject parent, Vector2 pos, Vector2 size, List<string> clicks)
    {
        var r = Rect(s, name, parent, pos, size);
        r.Owner.AddComponent<Image>();
        var b = r.Owner.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Composes a frame with a new composer and copies the commands in drawing order; a null kind
    /// keeps them all. Since it allocates a composer and a list, the allocation test drives its own
    /// composer instead.
    /// </summary>
    public static List<DrawCommand> Commands(GameHost host, DrawKind? kind = null)
    {
        var list = new FrameComposer().Compose(host);
        var result = new List<DrawCommand>();
        foreach (var c in list.Items)
            if (kind is null || c.Kind == kind) result.Add(c);
        return result;
    }

    /// <summary>
    /// Takes left, top, right, bottom in window pixels, with y growing downwards, and compares to
    /// three decimals because scaling leaves rounding noise.
    /// </summary>
    public static void AssertRect(PixelRect r, float x0, float y0, float x1, float y1)
    {
        Assert.Equal(x0, r.Min.X, 3);
        Assert.Equal(y0, r.Min.Y, 3);
        Assert.Equal(x1, r.Max.X, 3);
        Assert.Equal(y1, r.Max.Y, 3);
    }
}

public class UILayoutTests
{
    [Fact]
    public void AnchorsPivotsOffsetsAndScaleGiveTheScreenRectangleOnAnyWindow()
    {
        var host = new HeadlessHost(screenSize: new Vector2(540, 960));
        UICanvas canvas = null!;
        RectTransform centred = null!, topBar = null!, corner = null!, popped = null!;
        host.Scenes.Register("T", s =>
        {
            var c = Ui.Canvas(s);
            canvas = c.GetComponent<UICanvas>()!;
            centred = Ui.Rect(s, "centred", c, new Vector2(100, 50), new Vector2(200, 100));

            // Anchored to the full top edge, so the offsets are insets: 20 units from the left,
            // right and top, with the bottom 170 below the edge. SizeDelta is OffsetMax minus
            // OffsetMin, (-40, 150), where -40 means 40 narrower than the parent. The pivot at the
            // middle of the top edge gives the anchored position (0, -20).
            topBar = s.CreateObject("bar", c).AddComponent<RectTransform>();
            topBar.AnchorMin = new Vector2(0, 1);
            topBar.AnchorMax = new Vector2(1, 1);
            topBar.Pivot = new Vector2(0.5f, 1);
            topBar.OffsetMin = new Vector2(20, -170);
            topBar.OffsetMax = new Vector2(-20, -20);

            // Scaled 2× about its bottom-left pivot; the child scales with it.
            popped = Ui.Rect(s, "popped", c, new Vector2(100, 100), new Vector2(300, 300));
            popped.AnchorMin = popped.AnchorMax = popped.Pivot = Vector2.Zero;
            popped.Transform.LocalScale = new Vector3(2, 2, 1);
            // Its top-right corner sits 10 units inside the parent's top-right, so it covers 240
            // to 290 of the parent's 300 units on both axes before the parent's scale applies.
            corner = Ui.Rect(s, "corner", popped.Owner, new Vector2(-10, -10), new Vector2(50, 50));
            corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        });
        host.Load("T");
        Assert.Equal(new Vector2(-40, 150), topBar.SizeDelta);
        Assert.Equal(new Vector2(0, -20), topBar.AnchoredPosition);

        // 540×960: half the reference on both axes, scale 0.5.
        Assert.Equal(0.5f, canvas.ScaleFactor, 5);
        // The centre is (270 + 50, 480 - 25) = (320, 455) and the half size 50 by 25 pixels; a
        // positive y offset moves the rectangle up, to a smaller pixel y.
        Ui.AssertRect(centred.ScreenRect, 270, 430, 370, 480);
        Ui.AssertRect(topBar.ScreenRect, 10, 10, 530, 85);
        Ui.AssertRect(popped.ScreenRect, 50, 610, 350, 910);
        // The parent's pivot is at pixel (50, 910), and its scale 2 times the canvas scale 0.5
        // makes one unit one pixel. So x runs from 50 + 240 to 50 + 290, and y from 910 - 290 to
        // 910 - 240.
        Ui.AssertRect(corner.ScreenRect, 290, 620, 340, 670);

        // 1920×1080: width ratio 16/9, height ratio 9/16; their log-midpoint is 1.
        host.ScreenSize = new Vector2(1920, 1080);
        Assert.Equal(1f, canvas.ScaleFactor, 5);
        Ui.AssertRect(centred.ScreenRect, 960, 440, 1160, 540);
        Ui.AssertRect(topBar.ScreenRect, 20, 20, 1900, 170);
        // With a canvas scale of 1 the parent's pivot is at (100, 980) and one child unit takes 2
        // pixels: 100 + 480 = 580 on the left, 980 - 580 = 400 at the top.
        Ui.AssertRect(corner.ScreenRect, 580, 400, 680, 500);

        // Changes after a read are picked up.
        centred.AnchoredPosition = Vector2.Zero;
        Assert.Equal(new Vector2(960, 540), centred.ScreenRect.Center);
        // Only the parent is touched, yet the child's rectangle must follow: at one pixel per unit
        // its left edge is 100 + 240 = 340 and its top 980 - 290 = 690.
        popped.Transform.LocalScale = Vector3.One;
        Ui.AssertRect(corner.ScreenRect, 340, 690, 390, 740);
    }

    /// <summary>
    /// The first window has the ratio 0.5 on both axes, so match makes no difference there; only
    /// the wide window shows the blend.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]      // 540 / 1080
    [InlineData(1f, 0.5f)]      // 960 / 1920
    [InlineData(0.5f, 0.5f)]
    public void ScaleFactorBlendsTheWidthAndHeightRatios(float match, float expected)
    {
        Assert.Equal(expected, UICanvas.ComputeScale(new Vector2(540, 960), new Vector2(1080, 1920), match), 5);
        // A wide window: 2 by width, 0.5 by height, 1 half-way on the log scale.
        float wide = UICanvas.ComputeScale(new Vector2(2160, 960), new Vector2(1080, 1920), match);
        // The blend is 2^(1 - match) × 0.5^match = 2^(1 - 2 × match): 2 at match 0, 1 at 0.5 and
        // 0.5 at match 1. A plain average would give 1.25 half-way.
        Assert.Equal(MathF.Pow(2f, 1f - 2f * match), wide, 4);
    }
}

public class UIPointerTests
{
    /// <summary>
    /// In pixels across, "top" covers 220 to 320, "under" 170 to 370 and "over" 195 to 395. The
    /// first tap goes to the higher canvas; with that canvas inactive, the second goes to the later
    /// sibling "over"; the third, at x = 180, can reach only "under".
    /// </summary>
    [Fact]
    public void OnlyTheTopmostOfOverlappingButtonsClicks()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        SceneObject front = null!;
        host.Scenes.Register("T", s =>
        {
            // Created first but sorted above the other canvas.
            front = Ui.Canvas(s, sortOrder: 1, name: "front");
            Ui.AddButton(s, "top", front, Vector2.Zero, new Vector2(200, 200), clicks);
            var back = Ui.Canvas(s, sortOrder: 0, name: "back");
            Ui.AddButton(s, "under", back, Vector2.Zero, new Vector2(400, 400), clicks);
            Ui.AddButton(s, "over", back, new Vector2(50, 0), new Vector2(400, 400), clicks);
        });
        host.Load("T");
        var centre = new Vector2(270, 480);
        host.TapAt(centre);
        front.SetActive(false);
        host.TapAt(centre);
        host.TapAt(new Vector2(270 - 90, 480));   // only the lower sibling reaches this far left
        Assert.Equal(new[] { "top", "over", "under" }, clicks);
    }

    /// <summary>
    /// Taps reach the world only where no UI element takes them. The tile lies behind the button in
    /// the middle of the view, so one point tests both outcomes, depending on the group's
    /// BlocksRaycasts.
    /// </summary>
    [Fact]
    public void TheUIShieldsTheWorldUnlessItsGroupLetsRaycastsThrough()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        int worldTaps = 0;
        CanvasGroup group = null!;
        host.Scenes.Register("T", s =>
        {
            s.CreateObject("cam", tag: "MainCamera").AddComponent<Camera>();
            var tile = s.CreateObject("tile");
            tile.AddComponent<TouchArea>().Size = new Vector2(4, 4);
            tile.AddComponent<Probe>().Tapped = _ => worldTaps++;

            var canvas = Ui.Canvas(s);
            // The panel fills the reference canvas but carries no Image, so it takes no taps
            // itself; it is there to hold the group above the button.
            var panel = Ui.Rect(s, "panel", canvas, Vector2.Zero, new Vector2(1080, 1920));
            group = panel.Owner.AddComponent<CanvasGroup>();
            Ui.AddButton(s, "button", panel.Owner, Vector2.Zero, new Vector2(200, 100), clicks);
        });
        host.Load("T");
        host.TapAt(new Vector2(270, 480));          // on the button, over the tile
        Assert.Equal(new[] { "button" }, clicks);
        Assert.Equal(0, worldTaps);

        host.TapAt(new Vector2(270 + 150, 480));    // beside the button: the panel has no graphic, the tile is hit
        Assert.Equal(1, worldTaps);

        group.BlocksRaycasts = false;
        host.TapAt(new Vector2(270, 480));
        // The click count is still one, so with the group letting raycasts through, the tap passed
        // the button and went to the tile alone.
        Assert.Single(clicks);
        Assert.Equal(2, worldTaps);
    }

    /// <summary>
    /// Two separate switches can disable a button: its own Interactable and that of a CanvasGroup
    /// above it. Both must stop the click and give the same grey, half-transparent colour.
    /// </summary>
    [Fact]
    public void ADisabledButtonDoesNotClickAndLooksDisabled()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        Button button = null!;
        CanvasGroup group = null!;
        host.Scenes.Register("T", s =>
        {
            var canvas = Ui.Canvas(s);
            group = canvas.AddComponent<CanvasGroup>();
            button = Ui.AddButton(s, "b", canvas, Vector2.Zero, new Vector2(200, 100), clicks);
            button.Interactable = false;
        });
        host.Load("T");
        host.Tap(button);
        Assert.Empty(clicks);
        // The canvas and its group draw nothing, so the button's image is the only quad, and
        // Assert.Single also guards against extra ones.
        var quad = Assert.Single(Ui.Commands(host, DrawKind.Quad));
        Assert.Equal(new Color32(200, 200, 200, 128), quad.Color);

        button.Interactable = true;
        host.Tap(button);
        Assert.Equal(new[] { "b" }, clicks);

        // A locked group disables the buttons under it, in looks too.
        group.Interactable = false;
        host.Tap(button);
        host.RunFor(0.2f);
        // The list still holds just the click made while the button was enabled; the tap under the
        // locked group added none.
        Assert.Single(clicks);
        Assert.Equal(Button.State.Disabled, button.CurrentState);
        Assert.Equal(new Color32(200, 200, 200, 128), Assert.Single(Ui.Commands(host, DrawKind.Quad)).Color);
    }
}

public class UIDrawingTests
{
    [Fact]
    public void ImagesGroupsFillsAndShadowsComposeInHierarchyOrder()
    {
        var host = new HeadlessHost();
        // The sprite's size of 2 by 1 matters here only for its shape, which PreserveAspect has to
        // keep.
        Sprite wide = new("wide", new Vector2(2, 1), _ => { });
        host.Scenes.Register("T", s =>
        {
            var canvas = Ui.Canvas(s);
            var panel = Ui.Rect(s, "panel", canvas, Vector2.Zero, new Vector2(800, 800));
            panel.Owner.AddComponent<Image>().Color = new Color32(255, 0, 0);
            panel.Owner.AddComponent<CanvasGroup>().Alpha = 0.5f;

            var barRect = Ui.Rect(s, "bar", panel.Owner, new Vector2(0, 300), new Vector2(400, 40));
            // The progress object is a sibling of the bar it drives and draws nothing itself; the
            // bar's own image is what Value shortens.
            var bar = s.CreateObject("progress", panel.Owner).AddComponent<ProgressBar>();
            bar.FillRect = barRect.Owner.AddComponent<Image>();
            bar.Value = 0.25f;

            var pic = Ui.Rect(s, "pic", panel.Owner, Vector2.Zero, new Vector2(200, 200));
            var img = pic.Owner.AddComponent<Image>();
            img.Sprite = wide;
            img.PreserveAspect = true;

            // An inactive object must yield no command; if it did, there would be a fourth quad in
            // the list of kinds below.
            Ui.Rect(s, "hidden", panel.Owner, Vector2.Zero, new Vector2(10, 10)).Owner.AddComponent<Image>().Owner.SetActive(false);

            var label = Ui.Rect(s, "label", panel.Owner, new Vector2(0, -300), new Vector2(400, 100));
            var text = label.Owner.AddComponent<Text>();
            text.Content = "Hi";
            text.FontSize = 40;
            label.Owner.AddComponent<Shadow>().EffectDistance = new Vector2(4, -4);
        });
        host.Load("T");
        var cmds = Ui.Commands(host);
        Assert.Equal(new[] { DrawKind.Quad, DrawKind.Quad, DrawKind.Quad, DrawKind.Text, DrawKind.Text }, cmds.Select(c => c.Kind));

        // The group sits on the same object as the panel's image and applies to it too: 255 × 0.5
        // = 127.5, which comes out as 128.
        Assert.Equal(new Color32(255, 0, 0, 128), cmds[0].Color);             // group alpha
        // The bar: 400×40 units at (0, 300) from the centre, a quarter filled from the left.
        Assert.Equal(new Vector2(170, 320), cmds[1].P0);
        // The whole bar is 200×20 pixels around (270, 330), so x runs from 170 to 370; a quarter
        // of 200 is 50, which ends the fill at 220.
        Assert.Equal(new Vector2(220, 340), cmds[1].P2);
        // A 2:1 picture fitted into a square: full width, half height, centred.
        Assert.Same(wide, cmds[2].Sprite);
        Assert.Equal(new Vector2(220, 455), cmds[2].P0);
        // The square spans 220 to 320 by 430 to 530 pixels. At the full width of 100 the picture
        // is 50 high, leaving 25 free above and below: 455 to 505.
        Assert.Equal(new Vector2(320, 505), cmds[2].P2);
        // The shadow first, offset right and down, then the text at the label's top-left.
        Assert.Equal(new Vector2(170 + 2, 605 + 2), cmds[3].P0);
        // The label's centre is 150 pixels below the middle, at y = 630, and it is 200×50 pixels,
        // so its top-left is (270 - 100, 630 - 25).
        Assert.Equal(new Vector2(170, 605), cmds[4].P0);
        Assert.Equal(20f, cmds[4].FontSize);
        Assert.Equal(new Color32(0, 0, 0, 64), cmds[3].Color);
    }

    /// <summary>
    /// Covers the paths that could allocate on a frame: best-fit text that wraps, a shadow, and a
    /// clipped paged view. The scene must not change between frames, as re-wrapping text makes new
    /// strings.
    /// </summary>
    [Fact]
    public void ASteadyUIComposesAndHitTestsWithoutAllocating()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        host.Scenes.Register("T", s =>
        {
            var canvas = Ui.Canvas(s);
            Ui.AddButton(s, "b", canvas, Vector2.Zero, new Vector2(300, 100), clicks);
            var label = Ui.Rect(s, "label", canvas, new Vector2(0, 300), new Vector2(300, 300));
            var text = label.Owner.AddComponent<Text>();
            text.Content = "a few words that wrap over several lines";
            text.ResizeTextForBestFit = true;
            label.Owner.AddComponent<Shadow>();
            PagedViewTests.AddPagedView(s, canvas, clicks);
        });
        host.Load("T");
        var composer = new FrameComposer();
        var scene = host.ActiveScene!;
        // One round before measuring lets first-use work, such as wrapping the text and growing
        // buffers, happen outside the count.
        composer.Compose(host);
        UISystem.HitTest(scene, new Vector2(270, 480));
        // The counter belongs to this thread, so tests running on other threads don't disturb it.
        // The final reading is taken before Assert.Equal is entered, so the assertion's own
        // allocations aren't counted either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            composer.Compose(host);
            UISystem.HitTest(scene, new Vector2(270, 480));
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}

public class UITextTests
{
    /// <summary>
    /// Builds a scene with a single label in the middle of the canvas. configure runs while the
    /// scene is being built, after Content is set, so its settings are in place before the first
    /// layout. Size is in canvas units.
    /// </summary>
    private static (HeadlessHost Host, Text Text) Label(string content, Vector2 size, Action<Text> configure)
    {
        var host = new HeadlessHost();   // 540×960: half the reference, so pixels are half the units
        Text text = null!;
        host.Scenes.Register("T", s =>
        {
            var canvas = Ui.Canvas(s);
            text = Ui.Rect(s, "label", canvas, Vector2.Zero, size).Owner.AddComponent<Text>();
            text.Content = content;
            configure(text);
        });
        host.Load("T");
        return (host, text);
    }

    // The approximate metrics make "Hello world" 5.8425 em wide on one line ("Hello" 2.8325, "world" 2.75)
    // and 1.36 em per line.
    [Theory]
    [InlineData(400f, 100f, 100f, 68f, 1)]   // one line: the width limits; at 69 it would wrap and overflow the height
    [InlineData(200f, 400f, 100f, 70f, 2)]   // tall and narrow: two lines, "Hello" limits at 70
    [InlineData(400f, 100f, 50f, 50f, 1)]    // the maximum caps it
    public void BestFitPicksTheLargestSizeThatFits(float width, float height, float max, float expected, int lines)
    {
        var (host, text) = Label("Hello world", new Vector2(width, height), t =>
        {
            t.ResizeTextForBestFit = true;
            t.ResizeTextMinSize = 10;
            t.ResizeTextMaxSize = max;
        });
        // ResolvedFontSize is in canvas units. For the first case 68 × 5.8425 = 397.3 fits in 400,
        // while 69 gives 403.1; the wrapped text would then need 2 × 1.36 × 69 = 187.7 of the 100
        // units of height.
        Assert.Equal(expected, text.ResolvedFontSize);
        var drawn = Ui.Commands(host, DrawKind.Text);
        Assert.Equal(lines, drawn.Count);
        Assert.All(drawn, c => Assert.Equal(expected * 0.5f, c.FontSize));
    }

    [Fact]
    public void LongTextWrapsIntoLinesDrawnOneBelowTheOther()
    {
        // 20 px: letters 11 px, spaces 5.2 px, lines 27.2 px; the rectangle is 100 px wide.
        var (host, text) = Label("one two three four five six\nseven", new Vector2(200, 400), t => t.FontSize = 40);
        // "one two" takes 6 × 11 + 5.2 = 71.2 px, and a third word would pass 100. "three four"
        // needs 104.2 px, so "three" stands alone, while "four five" fits with 93.2. "seven"
        // starts a line because of the line break in the text.
        Assert.Equal(new[] { "one two", "three", "four five", "six", "seven" }, text.Lines);
        var drawn = Ui.Commands(host, DrawKind.Text);
        Assert.Equal(text.Lines, drawn.Select(c => c.Text));
        for (int i = 0; i < drawn.Count; i++)
        {
            // The rectangle is 100×200 pixels around (270, 480), so its top-left corner, where the
            // first line starts, is (220, 380).
            Assert.Equal(220f, drawn[i].P0.X, 3);
            Assert.Equal(380f + i * 27.2f, drawn[i].P0.Y, 3);
        }

        // Same text and rectangle: the same line strings, not new ones; a narrower rectangle re-wraps.
        var first = text.Lines[0];
        Assert.Same(first, Ui.Commands(host, DrawKind.Text)[0].Text);
        // 120 units are 60 pixels, too narrow for the 71.2 of "one two", so reading Lines again
        // has to wrap anew.
        text.RectTransform.SizeDelta = new Vector2(120, 400);
        Assert.Equal("one", text.Lines[0]);
    }

    [Fact]
    public void AlignmentPlacesEachLineInTheRectangle()
    {
        var (host, text) = Label("one two three", new Vector2(200, 400), t =>
        {
            t.FontSize = 40;
            t.Alignment = TextAnchor.LowerRight;
        });
        // The rectangle's right edge is at 270 + 50 = 320 and its bottom at 480 + 100 = 580. Lines
        // are aligned to the right one by one, but moved down together as a block.
        var drawn = Ui.Commands(host, DrawKind.Text);
        // "one two" is 71.2 px, "three" 55 px; the block of two lines is 54.4 px, bottom at 580.
        Assert.Equal(320f - 71.2f, drawn[0].P0.X, 3);
        Assert.Equal(320f - 55f, drawn[1].P0.X, 3);
        Assert.Equal(580f - 54.4f, drawn[0].P0.Y, 3);
    }
}

public class PagedViewTests
{
    // The view is 400×800 units in the middle of a 540×960 window: 200×400 px at (170, 280), one page = 200 px.
    internal static PagedScrollView AddPagedView(Scene s, SceneObject canvas, List<string> clicks, int startPage = 0)
    {
        var viewRect = Ui.Rect(s, "view", canvas, Vector2.Zero, new Vector2(400, 800));
        viewRect.Owner.AddComponent<Image>().Color = new Color32(30, 30, 30);
        var content = s.CreateObject("content", viewRect.Owner).AddComponent<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var page = s.CreateObject("page" + i, content.Owner).AddComponent<RectTransform>();
            Ui.AddButton(s, "b" + i, page.Owner, Vector2.Zero, new Vector2(200, 200), clicks);
        }
        var view = viewRect.Owner.AddComponent<PagedScrollView>();
        view.Content = content;
        view.StartPage = startPage;
        return view;
    }

    private static (HeadlessHost Host, PagedScrollView View, List<string> Clicks, List<string> Events) Setup(int startPage = 0)
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var events = new List<string>();
        PagedScrollView view = null!;
        host.Scenes.Register("T", s =>
        {
            view = AddPagedView(s, Ui.Canvas(s), clicks, startPage);
            // The text includes CurrentPage as it is at the moment of the call, which shows
            // whether the announcement comes before or after the change.
            view.OnBeforePageChange = (from, to) => events.Add($"{from}->{to} (current {view.CurrentPage})");
        });
        host.Load("T");
        return (host, view, clicks, events);
    }

    /// <summary>
    /// The scroll position in canvas units: 0 shows page 0, and each further page moves the content
    /// 400 to the left, so page 2 is at -800.
    /// </summary>
    private static float ContentX(PagedScrollView v) => v.Content!.AnchoredPosition.X;

    [Fact]
    public void ADragPastTheThresholdMovesOnePageAndAnnouncesItFirst()
    {
        var (host, view, clicks, events) = Setup();
        // A drag to the left brings in the next page. It covers 60 of the page's 200 pixels.
        host.Drag(new Vector2(300, 480), new Vector2(240, 480));   // 30 % of a page, starting on a button
        Assert.Equal(new[] { "0->1 (current 0)" }, events);
        Assert.Equal(1, view.CurrentPage);
        Assert.Empty(clicks);                                        // a drag is no click
        host.RunFor(0.4f);
        Assert.Equal(-400f, ContentX(view));
        Assert.Equal(new Vector2(270, 480), view.Content!.Transform.GetChild(1).Owner.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    [Fact]
    public void AShortDragSnapsBack()
    {
        var (host, view, clicks, events) = Setup();
        host.Drag(new Vector2(300, 480), new Vector2(280, 480));   // 10 %
        // Right after the release the content is still off its place; it slides back over the next
        // frames and must end at exactly 0, with no page change announced.
        Assert.True(view.IsAnimating);
        Assert.NotEqual(0f, ContentX(view));
        host.RunFor(0.4f);
        Assert.Empty(events);
        Assert.Empty(clicks);
        Assert.Equal(0, view.CurrentPage);
        Assert.Equal(0f, ContentX(view));
    }

    [Fact]
    public void GoToPageSlidesToTheExactOffsetAndTheWheelTurnsPages()
    {
        var (host, view, _, events) = Setup(startPage: 1);
        Assert.Equal(-400f, ContentX(view));                        // opened without animation
        Assert.False(view.IsAnimating);

        view.GoToPage(2, animate: true);
        host.RunFrames(1);
        // After one frame the content must be strictly between the two pages, which rules out both
        // a jump to the target and a slide that has not begun.
        Assert.InRange(ContentX(view), -799f, -401f);
        host.RunFor(0.3f);
        Assert.False(view.IsAnimating);
        Assert.Equal(-800f, ContentX(view));

        host.Scroll(new Vector2(270, 480), 1f);                     // wheel up: back one page
        host.RunFor(0.4f);
        view.PageRight();
        view.PageRight();                                            // already moving: clamps at the last page
        host.RunFor(0.4f);
        // The list also shows what is not announced: opening at page 1, and the second PageRight,
        // whose target is already the last page.
        Assert.Equal(new[] { "1->2 (current 1)", "2->1 (current 2)", "1->2 (current 1)" }, events);
        Assert.Equal(-800f, ContentX(view));
    }

    [Fact]
    public void ContentOutsideTheViewportIsClippedAndCannotBeHit()
    {
        var (host, view, clicks, _) = Setup();
        var scene = host.ActiveScene!;
        var offPage = new Vector2(470, 480);                         // page 1's button, right of the view
        // The clipped button still has its normal ScreenRect, one page (200 pixels) right of the
        // middle. Clipping affects drawing and hit testing, not layout.
        Assert.Equal(offPage, view.Content!.Transform.GetChild(1).GetChild(0).Owner.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Null(UISystem.HitTest(scene, offPage));
        host.TapAt(offPage);
        Assert.Empty(clicks);
        Assert.Equal("b0", UISystem.HitTest(scene, new Vector2(270, 480))!.Name);

        var cmds = Ui.Commands(host);
        int begin = cmds.FindIndex(c => c.Kind == DrawKind.ClipBegin);
        // The clip rectangle is given as x, y, width and height, unlike the corner pairs that
        // AssertRect checks.
        Assert.Equal(new Vector4(170, 280, 200, 400), cmds[begin].Rect);
        Assert.Equal(DrawKind.Quad, cmds[begin - 1].Kind);             // the view's own image, outside the clip
        Assert.Equal(DrawKind.ClipEnd, cmds[^1].Kind);
        Assert.Equal(begin + 2, cmds.Count - 1);                     // only the page in view is drawn

        // Half-way to the next page both show; the page beyond is still skipped.
        view.GoToPage(1, animate: true);
        host.RunFrames(3);
        cmds = Ui.Commands(host);
        begin = cmds.FindIndex(c => c.Kind == DrawKind.ClipBegin);
        // Between the start and the end of the clip there are now two quads, one for each of the
        // two pages showing; a third would mean the page beyond was drawn as well.
        Assert.Equal(begin + 3, cmds.Count - 1);
    }
}
