/*
 * Shows the local ad network's clip and banner on a canvas of their own. Build assembles both
 * object trees, leaves them hidden and hands the view the parts it redraws. On Awake the view
 * registers itself as the network's View, and it withdraws when destroyed. ShowClip takes a
 * playback object, and Update redraws the clip from it until CloseClip lets it go. The view keeps
 * no clock: elapsed time, time left and whether the clip has finished are all read from the
 * playback.
 */
using System.Globalization;
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Menus;
using Flipside.Game.Scenes;
using Flipside.Platform;

namespace Flipside.Game.Endless;

/// <summary>
/// Draws the desktop ad network's house clip and banner in the endless scene: the clip is a card about
/// the game filling the window, a gem that hops across a row of tiles turning them over, a line of text
/// that changes as it plays, the countdown to the reward and a close button; the banner a thin strip.
/// </summary>
public sealed class HouseAdView : Behaviour, IHouseAdView
{
    public SceneObject? clipRoot, bannerRoot;
    public Text? countdown, caption;
    public Image? progress;
    public Image? gem;
    /// <summary>
    /// Index order is the gem's path, left to right as Build adds them.
    /// </summary>
    public List<Image> tiles = new();
    public Color32 open = new(242, 242, 242), turned = new(116, 125, 136);

    /// <summary>
    /// Null means no clip is showing, which is also what stops Update from drawing.
    /// </summary>
    private HouseClipPlayback? _playback;
    /// <summary>
    /// Stays null when the registered ad service is of another type; the view then attaches to
    /// nothing.
    /// </summary>
    private LocalAdNetwork? _net;
    private static readonly string[] Lines = ["Turn tiles. Block the way. Save the gems.", "An endless round on a board of its own.", "Closing early keeps the offer."];

    /// <summary>The clip being shown, if any.</summary>
    public HouseClipPlayback? Playing => _playback;

    protected override void Awake()
    {
        _net = Host.GetService<IAdNetwork>() as LocalAdNetwork;
        if (_net is not null) _net.View = this;
    }

    protected override void OnDestroy()
    {
        // Another view may have registered since, and clearing the slot without this check would
        // detach that one.
        if (_net is not null && ReferenceEquals(_net.View, this)) _net.View = null;
    }

    public void ShowClip(HouseClipPlayback playback)
    {
        _playback = playback;
        clipRoot?.SetActive(true);
        // Drawn at once, so the card does not open with the text and gem position left by the
        // previous clip.
        UpdateClip();
    }

    public void ShowBanner(bool show, float height) => bannerRoot?.SetActive(show);

    /// <summary>The close button: the clip ends, with its reward only if it ran to the end.</summary>
    public void CloseClip()
    {
        // The field is emptied before Close runs, so a clip started from within Close would not be
        // wiped out here, and a second press finds null and closes nothing twice.
        var p = _playback;
        _playback = null;
        clipRoot?.SetActive(false);
        p?.Close();
    }

    protected override void Update()
    {
        if (_playback is not null) UpdateClip();
    }

    private void UpdateClip()
    {
        var p = _playback!;
        // Rounded up, so 4.2 s left reads 5 and the last second reads 1 rather than 0.
        if (countdown is not null)
            countdown.Content = p.Finished
                ? Texts.Endless(Host, "Reward earned!")
                : string.Format(CultureInfo.InvariantCulture, Texts.Endless(Host, "Reward in {0} s"), (int)MathF.Ceiling(p.Remaining));
        // A clip of zero length shows a full bar instead of dividing by zero.
        if (progress is not null) progress.FillAmount = p.Duration > 0f ? p.Elapsed / p.Duration : 1f;
        float t = p.Elapsed;
        // Each line stays 2.2 s and the list wraps: 5 s gives index 2, the third line, and 7 s
        // gives 3, back to the first.
        if (caption is not null) caption.Content = Texts.Endless(Host, Lines[(int)(t / 2.2f) % Lines.Length]);
        if (gem is null || tiles.Count == 0) return;
        // The gem hops one tile every 0.6 s and the tile it leaves turns over.
        float hop = t / 0.6f;
        // With five tiles, 2 s gives hop 3.33: the gem is a third of the way from tile 3 to tile
        // 4.
        int at = (int)hop % tiles.Count;
        float k = hop - MathF.Floor(hop);
        var from = tiles[at].RectTransform.AnchoredPosition;
        // After the last tile the target wraps to the first, so that hop crosses the whole row
        // backwards.
        var to = tiles[(at + 1) % tiles.Count].RectTransform.AnchoredPosition;
        // The gem rides 110 above the tile centres and the sine adds up to 70 at mid-hop. Gem and
        // tiles share a parent and anchor, so their positions can be mixed.
        var pos = Vector2.Lerp(from, to, k) + new Vector2(0f, 110f + 70f * MathF.Sin(k * MathF.PI));
        gem.RectTransform.AnchoredPosition = pos;
        for (int i = 0; i < tiles.Count; i++)
        {
            // Hops since the gem stood on tile i; adding the count keeps the remainder from going
            // negative. With the gem at 3 of five, tiles 2 and 1 give 1 and 2 and show turned,
            // while 0 and 4 give 3 and 4 and are open again.
            int since = (at - i + tiles.Count) % tiles.Count;
            tiles[i].Color = since is >= 1 and <= 2 ? turned : open;
        }
    }

    /// <summary>
    /// Only the banner's strip colour depends on dark; the clip looks the same on either board.
    /// </summary>
    public static HouseAdView Build(Scene scene, bool dark)
    {
        var host = scene.Host;
        var canvas = Ui.Canvas(scene, "House ads", sortOrder: 50);
        var view = canvas.AddComponent<HouseAdView>();

        var clip = Ui.Stretch(scene, canvas, "House clip", Vector2.Zero, Vector2.One).Owner;
        // The backdrop fills the window and takes raycasts, so taps beside the card do not fall
        // through to the round.
        Ui.Image(clip, Image.WhiteSprite, new Color32(24, 20, 44)).RaycastTarget = true;
        var cardRect = Ui.Rect(scene, clip, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 1200f));
        FitInCanvas.Add(canvas, cardRect);
        var card = cardRect.Owner;
        Ui.Image(card, Icons.Panel, new Color32(54, 40, 104)).RaycastTarget = false;
        var name = Ui.Stretch(scene, card, "Name", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(40f, -260f), new Vector2(-40f, -90f));
        var title = Ui.Label(scene, name.Owner, "Text", "Flipside", 130f, Color32.White, FontWeight.Bold);
        title.Owner.AddComponent<Shadow>().EffectColor = new Color32(0, 0, 0, 120);
        var sub = Ui.Stretch(scene, card, "Kind", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(40f, -330f), new Vector2(-40f, -260f));
        Ui.Label(scene, sub.Owner, "Text", Texts.Endless(host, "A clip from Flipside"), 40f, new Color32(206, 196, 255));

        var stage = Ui.Rect(scene, card, "Stage", new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(800f, 420f)).Owner;
        for (int i = 0; i < 5; i++)
        {
            // Centres run from -300 to 300 in steps of 150, leaving 10 between tiles 140 wide; the
            // offset of 2 centres five tiles, so it must change with their number.
            var r = Ui.Rect(scene, stage, $"Tile {i}", new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 150f, -60f), new Vector2(140f, 130f));
            var img = Ui.Image(r.Owner, Icons.RoundButton, view.open);
            img.RaycastTarget = false;
            view.tiles.Add(img);
        }
        var g = Ui.Rect(scene, stage, "Gem", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f));
        view.gem = Ui.Image(g.Owner, Icons.Decoy, new Color32(202, 160, 250));
        view.gem.RaycastTarget = false;

        var line = Ui.Stretch(scene, card, "Caption", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(50f, 230f), new Vector2(-50f, 360f));
        view.caption = Ui.Label(scene, line.Owner, "Text", "", 44f, Color32.White, FontWeight.SemiBold);
        // The caption's lines differ in length and are translated, so the text may shrink from 44
        // to 26 to fit.
        view.caption.ResizeTextForBestFit = true;
        view.caption.ResizeTextMaxSize = 44f;
        view.caption.ResizeTextMinSize = 26f;

        var bar = Ui.Stretch(scene, card, "Progress", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(80f, 150f), new Vector2(-80f, 172f)).Owner;
        Ui.Image(bar, Image.WhiteSprite, new Color32(90, 76, 150)).RaycastTarget = false;
        view.progress = Ui.Image(Ui.Stretch(scene, bar, "Fill", Vector2.Zero, Vector2.One).Owner, Image.WhiteSprite, EndlessArt.SquareLight);
        view.progress.RaycastTarget = false;
        view.progress.FillAmount = 0f;
        var count = Ui.Stretch(scene, card, "Countdown", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(40f, 50f), new Vector2(-40f, 140f));
        view.countdown = Ui.Label(scene, count.Owner, "Text", "", 50f, Color32.White, FontWeight.Bold);

        // Parented to the clip rather than the card, so it sits in the window's corner and hides
        // along with the clip.
        LevelHud.RoundButton(scene, clip, "Close clip", new Vector2(1f, 1f), new Vector2(-100f, -100f), 120f, Icons.Close, view.CloseClip);
        view.clipRoot = clip;
        clip.SetActive(false);

        // The banner: a slim strip along the very bottom, under the round's buttons (which make room).
        var banner = Ui.Stretch(scene, canvas, "House banner", Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, LocalAdNetwork.BannerHeight)).Owner;
        Ui.Image(banner, Image.WhiteSprite, dark ? new Color32(44, 36, 82) : new Color32(84, 64, 160)).RaycastTarget = false;
        Ui.Label(scene, banner, "Text", "Flipside — " + Texts.Endless(host, "Turn tiles. Block the way. Save the gems."), 30f, Color32.White);
        view.bannerRoot = banner;
        banner.SetActive(false);
        return view;
    }
}
