using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Content;
using Flipside.Game.Flow;
using Flipside.Game.Level;
using Flipside.Game.Sound;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;

namespace Flipside.Game.Scenes;

/// <summary>
/// The level's interface: the title shown while the view slides in, the menu and restart buttons at
/// the top, and at the bottom the power buttons, the extra power's choices and the undo button.
/// </summary>
public sealed class LevelHud
{
    public static readonly Color32 Ink = new(76, 76, 76);
    public static readonly Color32 DarkInk = new(214, 214, 214);

    private static readonly ColorBlock DarkPlateTints = ColorBlock.Default with
    {
        NormalColor = new Color32(80, 82, 86),
        HighlightedColor = new Color32(92, 94, 98),
        PressedColor = new Color32(64, 66, 70),
        DisabledColor = new Color32(80, 82, 86, 128),
    };
    public static readonly Color32 BadgeDark = new(76, 76, 76);
    public static readonly Color32 BadgeLight = new(236, 236, 236);
    private const float Big = 170f, Small = 136f, Gap = 22f;
    // Where the bars' centres rest: half a bar inside the top and the bottom edge.
    private const float TopRest = -(Small + 2 * Gap) / 2, BottomRest = (Big + 2 * Gap) / 2;

    public SceneObject Canvas { get; private init; } = null!;
    public Text Title { get; private init; } = null!;
    public Animation Panel { get; private init; } = null!;
    public Button Undo { get; private init; } = null!;
    public Button Menu { get; private init; } = null!;
    public Button Restart { get; private init; } = null!;
    /// <summary>The hint button, beside restart; the hint wires it.</summary>
    public Button Hint { get; private init; } = null!;
    public SceneObject? ExtraChoices { get; private init; }

    public static LevelHud Build(Scene scene, LevelData data, GameManager gm, MainCam mc, bool dark)
    {
        var canvas = Ui.Canvas(scene, "Level UI");

        // The title is drawn near-white; a soft dark band behind it keeps it readable on the light table.
        var band = Ui.Stretch(scene, canvas, "Level title band", new Vector2(0f, 0.75f), new Vector2(1f, 0.89f));
        var bandImg = Ui.Image(band.Owner, Icons.Panel, new Color32(30, 34, 40, 200));
        bandImg.RaycastTarget = false;
        var titleRect = Ui.Stretch(scene, canvas, "Level title", new Vector2(0f, 0.74f), new Vector2(1f, 0.9f));
        var title = titleRect.Owner.AddComponent<Text>();
        title.Content = data.Name;
        title.FontSize = 150f;
        title.Weight = FontWeight.Bold;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = PackageColour(data.Name);
        title.RaycastTarget = false;
        var titleShadow = titleRect.Owner.AddComponent<Shadow>();
        titleShadow.EffectColor = new Color32(0, 0, 0, 110);
        titleShadow.EffectDistance = new Vector2(4f, -4f);
        titleRect.Owner.SetActive(false);
        band.Owner.AddComponent<ShownWith>().other = titleRect.Owner;
        mc.lvlText = titleRect.Owner;

        // The bars come in from the edges after the slide-in; played backwards they leave the same way.
        // Authored at the layout the camera gives it when a level is entered directly, so both entries agree.
        var panelRect = Ui.Stretch(scene, canvas, "Buttons", Vector2.Zero, Vector2.One, new Vector2(0f, 82.95123f), new Vector2(0f, -5f));
        var panel = panelRect.Owner.AddComponent<Animation>();
        var clip = new AnimationClip("ButtonsAnim", 0.35f)
            .Track("Top", ClipProperty.AnchoredPositionY, CurveInterpolation.Smooth, new[] { Key(0f, TopRest + 260f), Key(0.35f, TopRest) })
            .Track("Bottom", ClipProperty.AnchoredPositionY, CurveInterpolation.Smooth, new[] { Key(0f, BottomRest - 300f), Key(0.35f, BottomRest) });
        panel.AddClip(clip);
        panel.Clip = clip;
        // Only the camera plays it, at the end of the slide-in; entered any other way the bars are in place.
        panel.PlayAutomatically = false;
        mc.buttons = panel;

        // Top bar: the first child's image is tinted by the camera at set-up.
        var top = Ui.Stretch(scene, panelRect.Owner, "Top", new Vector2(0f, 1f), new Vector2(1f, 1f),
            new Vector2(0f, -Small - 2 * Gap), Vector2.Zero).Owner;
        var menu = RoundButton(scene, top, "Menu", new Vector2(0f, 0.5f), new Vector2(Gap + Small / 2, 0f), Small, Icons.Menu, mc.MainMenu, dark);
        var restart = RoundButton(scene, top, "Restart", new Vector2(1f, 0.5f), new Vector2(-Gap - Small / 2, 0f), Small, Icons.Restart, mc.Rest, dark);
        var hint = RoundButton(scene, top, "Hint", new Vector2(1f, 0.5f), new Vector2(-2 * Gap - Small * 1.5f, 0f), Small, Hints.HintArt.Icon, null, dark);
        var name = Ui.Label(scene, top, "Level", data.Name, 64f, ArtPalette.PackageInk(data.Name, dark), FontWeight.Bold);
        name.Owner.AddComponent<Shadow>().EffectColor = new Color32(0, 0, 0, 60);

        // Bottom bar: powers from the left, undo on the right.
        var bottom = Ui.Stretch(scene, panelRect.Owner, "Bottom", Vector2.Zero, new Vector2(1f, 0f),
            Vector2.Zero, new Vector2(0f, Big + 2 * Gap)).Owner;
        float x = Gap + Small / 2;
        var taught = TaughtPowers.Of(scene.Host);
        foreach (var p in Powers.All)
        {
            if (!taught.Shows(data, p)) continue;
            var power = p;
            var b = PowerButton(scene, bottom, power.ButtonName, ref x, power.Icon, power.DarkBadge ? BadgeDark : BadgeLight, () => power.Arm(gm));
            power.Button(gm) = b;
            // Shown spent whenever a tap would do nothing, whatever colour the engine last gave it.
            if (b.Owner.GetComponent<PowerMarks>() is { } marks) marks.spent = () => power.Count(gm) <= 0 && !(power.Armed is { } armed && armed(gm));
        }
        SceneObject? choices = null;
        if (data.HasExtraButton)
        {
            var extra = PowerButton(scene, bottom, "Extra", ref x, Icons.Extra, BadgeLight, null);
            gm.Extrabutton = extra;
            choices = ExtraPanel(scene, panelRect.Owner, gm, extra);
            var toggle = choices;
            extra.OnClick.AddListener(() => toggle.SetActive(!toggle.ActiveSelf));
        }

        var undo = RoundButton(scene, bottom, "Undo", new Vector2(1f, 0.5f), new Vector2(-Gap - Big / 2, 0f), Big, Icons.Undo, gm.Undo, dark);
        var click = undo.Owner.AddComponent<AudioSource>();
        click.Clip = GameSounds.Click;
        var pulse = undo.Owner.AddComponent<Animation>();
        var pulseClip = new AnimationClip("UndoPulse", 0.9f, WrapMode.Loop)
            .Track("", ClipProperty.ScaleX, CurveInterpolation.Smooth, new[] { Key(0f, 1f), Key(0.45f, 1.14f), Key(0.9f, 1f) })
            .Track("", ClipProperty.ScaleY, CurveInterpolation.Smooth, new[] { Key(0f, 1f), Key(0.45f, 1.14f), Key(0.9f, 1f) });
        pulse.AddClip(pulseClip);
        pulse.Clip = pulseClip;
        pulse.PlayAutomatically = false; // it pulses only while the level is lost
        undo.Owner.AddComponent<RestWhenStopped>();
        gm.undoAnim = pulse;

        canvas.AddComponent<LevelKeys>().Bind(undo, restart);
        return new LevelHud { Canvas = canvas, Title = title, Panel = panel, Undo = undo, Menu = menu, Restart = restart, Hint = hint, ExtraChoices = choices };
    }

    internal static Button RoundButton(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 pos, float size, Sprite icon, Action? onClick, bool darkPlate = false)
    {
        var b = Ui.Button(scene, parent, name, anchor, pos, new Vector2(size, size), Icons.RoundButton, GameManager.Available, onClick);
        // A dark plate through the state tints: the image keeps the colour the game reads as available.
        if (darkPlate) b.Colors = DarkPlateTints;
        var iconRect = Ui.Stretch(scene, b.Owner, "Icon", new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f));
        var img = Ui.Image(iconRect.Owner, icon, darkPlate ? DarkInk : Ink);
        img.RaycastTarget = false;
        return b;
    }

    /// <summary>A power button: authored used up with an empty count, so a level without the power shows it so.</summary>
    internal static Button PowerButton(Scene scene, SceneObject parent, string name, ref float x, Sprite icon, Color32 badge, Action? onClick)
    {
        var b = RoundButton(scene, parent, name, new Vector2(0f, 0.5f), new Vector2(x, 0f), Small, icon, onClick);
        x += Small + Gap;
        if (b.TargetGraphic is Image plate) plate.Color = GameManager.UsedUp;

        var badgeRect = Ui.Rect(scene, b.Owner, "Badge", new Vector2(0.86f, 0.86f), Vector2.Zero, new Vector2(58f, 58f));
        var badgeImg = Ui.Image(badgeRect.Owner, Icons.Dot, badge);
        badgeImg.RaycastTarget = false;
        var label = Ui.Label(scene, badgeRect.Owner, "Count", "", 34f, badge == BadgeDark ? GameManager.Available : GameManager.DarkLabel, FontWeight.Bold);
        badgeRect.Owner.AddComponent<BadgeFollowsLabel>().label = label;

        // Shape cues beside the colours: a ring while armed, a slash once used up.
        var ring = Ui.Stretch(scene, b.Owner, "Armed", new Vector2(-0.08f, -0.08f), new Vector2(1.08f, 1.08f));
        Ui.Image(ring.Owner, Icons.ArmedRing, GameManager.Armed).RaycastTarget = false;
        var slash = Ui.Stretch(scene, b.Owner, "Used", new Vector2(0.12f, 0.12f), new Vector2(0.88f, 0.88f));
        Ui.Image(slash.Owner, Icons.UsedSlash, new Color32(96, 120, 120, 200)).RaycastTarget = false;
        var marks = b.Owner.AddComponent<PowerMarks>();
        marks.armed = ring.Owner;
        marks.used = slash.Owner;
        return b;
    }

    private static SceneObject ExtraPanel(Scene scene, SceneObject parent, GameManager gm, Button extra)
    {
        var panel = Ui.Stretch(scene, parent, "Extra choices", Vector2.Zero, new Vector2(1f, 0f),
            new Vector2(0f, Big + 2 * Gap), new Vector2(0f, Big + 2 * Gap + Small + 2 * Gap)).Owner;
        var plate = Ui.Image(panel, Icons.Panel, new Color32(250, 250, 250, 235));
        plate.RaycastTarget = true;
        float x = Gap + Small / 2;
        // In the order of the extra's own numbers, each choice passing its number on.
        foreach (var p in Powers.All.OrderBy(p => p.ExtraChoice))
        {
            int choice = p.ExtraChoice;
            RoundButton(scene, panel, "Extra " + p.ButtonName.ToLowerInvariant(), new Vector2(0f, 0.5f), new Vector2(x, 0f), Small, p.Icon, () =>
            {
                panel.SetActive(false);
                gm.ExtraPwr(choice);
            });
            x += Small + Gap;
        }
        panel.AddComponent<HideWhenDisabled>().button = extra;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The colour of a level's package: 1.x green, 2.x cyan, 3.x yellow, 4.x teal.</summary>
    public static Color32 PackageColour(string levelName) => ArtPalette.PackageOf(levelName);
}

/// <summary>Shows this object's image only while another object is shown.</summary>
public sealed class ShownWith : Behaviour
{
    public SceneObject? other;
    private Image? _image;

    protected override void Awake() => _image = Owner.GetComponent<Image>();

    protected override void Update()
    {
        if (_image is not null) _image.Enabled = other is { ActiveInHierarchy: true };
    }
}
