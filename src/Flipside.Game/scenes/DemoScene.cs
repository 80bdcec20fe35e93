/*
 * Builds a small demonstration screen: nine hexes that flip when tapped, a title, a body text and
 * a language button. Build creates the camera, the hexes and the canvas, and gives each hex its
 * own DemoFlip, so hexes turn independently. One DemoTexts on the canvas holds the three labels,
 * and the button calls its Toggle. The sprites are lazy statics, drawn on first use and shared by
 * the hexes.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>
/// A first look at the engine: hexes that turn over when tapped, a button that toggles the language,
/// and text in Turkish and English. Kept until the game's own scenes replace it.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    private static readonly Color32 Face = new(236, 238, 240);
    private static readonly Color32 Ink = new(76, 76, 76);

    private static readonly Lazy<Sprite> FaceSprite = new(() => HexSprite("demo.face", Face));
    private static readonly Lazy<Sprite> Pill = new(() => new Sprite("demo.pill", new Vector2(4f, 1f),
        c => c.FillRoundedRect(Vector2.Zero, new Vector2(3.9f, 0.9f), 0.45f, new Color32(255, 255, 255)), pixelsPerUnit: 96));

    private static Sprite HexSprite(string name, Color32 colour) => new(name, new Vector2(1f, 1f), c =>
    {
        // Painting order matters: the blurred shadow goes down first, then the face covers all but
        // its offset edge, then the outline goes on top.
        c.FillPathBlurred(new PathBuilder().AddPolygon(HexPoints(new Vector2(0.02f, -0.04f), 0.44f)), new Color32(0, 0, 0, 70), 0.03f);
        c.FillRoundedPolygon(Vector2.Zero, 0.45f, 6, 30f, 0.06f, Paint.Vertical(0.45f, colour.Lighter(0.08f), -0.45f, colour.Darker(0.06f)));
        c.StrokeRoundedPolygon(Vector2.Zero, 0.45f, 6, 30f, 0.06f, 0.02f, colour.Darker(0.18f));
    }, pixelsPerUnit: 256);

    private static Vector2[] HexPoints(Vector2 centre, float r)
    {
        var p = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            // Corners fall at 30°, 90° and so on to 330°, so one points straight up; with r = 0.44
            // the first lies about (0.38, 0.22) from the centre.
            float a = (30f + 60f * i) * MathF.PI / 180f;
            p[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return p;
    }

    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera", tag: "MainCamera").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Color32(218, 220, 220);
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);

        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            var hex = scene.CreateObject($"hex{row}{col}");
            // Odd rows shift right by half a hex, and the -0.25 centres the staggered block: even
            // rows run from x = -1.25 to 0.75, odd ones from -0.75 to 1.25. The row step 0.866 is
            // √3/2, which lets hexes one unit wide interlock.
            hex.Transform.LocalPosition = new Vector3(col - 1f + (row % 2 == 1 ? 0.5f : 0f) - 0.25f, 1.2f - row * 0.866f, 0f);
            var r = hex.AddComponent<SpriteRenderer>();
            r.sprite = FaceSprite.Value;
            var touch = hex.AddComponent<TouchArea>();
            touch.Shape = TouchShape.Hexagon;
            touch.Radius = 0.5f;
            // The same 30° as in the drawn polygon, so the touch area's corners line up with the
            // picture's; its radius of 0.5 reaches a little past the drawn 0.45.
            touch.HexRotation = 30f;
            hex.AddComponent<DemoFlip>();
        }

        var canvas = Ui.Canvas(scene);
        var title = Ui.Label(scene, Ui.Stretch(scene, canvas, "Title", new Vector2(0, 0.8f), new Vector2(1, 0.95f)).Owner,
            "Text", "", 64f, Ink, FontWeight.Bold);
        var body = Ui.Label(scene, Ui.Stretch(scene, canvas, "Body", new Vector2(0.05f, 0.08f), new Vector2(0.95f, 0.26f)).Owner,
            "Text", "", 44f, Ink);
        var button = Ui.Button(scene, canvas, "Language", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(520, 130),
            Pill.Value, new Color32(242, 242, 242));
        var label = Ui.Label(scene, button.Owner, "Label", "", 46f, Ink);
        // The labels were created empty; DemoTexts fills them in its Start, so they must be
        // assigned to it before that runs.
        var demo = canvas.AddComponent<DemoTexts>();
        demo.title = title;
        demo.body = body;
        demo.buttonLabel = label;
        button.onClick.AddListener(demo.Toggle);
    }
}

/// <summary>Switches the demo's texts between Turkish and English.</summary>
public sealed class DemoTexts : Behaviour
{
    public Text? title, body, buttonLabel;
    public bool turkish = true;

    protected override void Start() => Apply();

    public void Toggle()
    {
        turkish = !turkish;
        Apply();
    }

    private void Apply()
    {
        if (title is not null) title.text = turkish ? "Altıgenleri çevir" : "Turn the hexagons";
        if (body is not null)
            body.text = turkish
                ? "Düşmanı mücevherden uzak tut: her turda bir kare çevir. Çığ, ğ, ı, İ, ö, ş, ü."
                : "Keep the enemy away from the gem: turn one tile over each turn.";
        // The button names the language a tap would switch to, not the one showing.
        if (buttonLabel is not null) buttonLabel.text = turkish ? "English" : "Türkçe";
    }
}

/// <summary>Turns a demo hex over with a real rotation about its vertical axis.</summary>
public sealed class DemoFlip : Behaviour
{
    private static readonly Lazy<Sprite> Back = new(() => new Sprite("demo.back2", new Vector2(1f, 1f), c =>
    {
        c.FillRoundedPolygon(Vector2.Zero, 0.45f, 6, 30f, 0.06f, Paint.Vertical(0.45f, new Color32(104, 120, 136), -0.45f, new Color32(80, 94, 108)));
        c.StrokeRoundedPolygon(Vector2.Zero, 0.45f, 6, 30f, 0.06f, 0.02f, new Color32(60, 70, 80));
    }, pixelsPerUnit: 256));

    private bool _busy;
    private bool _turned;
    private Sprite? _front;

    protected override void OnTap()
    {
        // A tap during a turn is dropped; a second coroutine would fight the first over the
        // rotation and swap the face again.
        if (_busy) return;
        StartCoroutine(Turn());
    }

    private IEnumerator<Wait> Turn()
    {
        _busy = true;
        var r = Owner.GetComponent<SpriteRenderer>()!;
        // Taken on the first turn only, while the renderer still shows the front; on later turns
        // its sprite may be the back.
        _front ??= r.sprite;
        float t = 0f;
        while (t < 90f)
        {
            // At 500 degrees a second each half takes about 0.18 s. The last step can pass 90, so
            // the angle shown is clamped.
            t += 500f * Time.DeltaTime;
            Transform.LocalRotation = Rotation.Euler(0f, MathF.Min(t, 90f), 0f);
            yield return Wait.Frame;
        }
        // The hex is edge-on at 90°, so the sprite can change here without being seen to.
        _turned = !_turned;
        r.sprite = _turned ? Back.Value : _front;
        // Turns back from 90° to 0° instead of on to 180°, so the new face is not shown mirrored
        // and the next turn starts from zero again.
        while (t > 0f)
        {
            t -= 500f * Time.DeltaTime;
            Transform.LocalRotation = Rotation.Euler(0f, MathF.Max(t, 0f), 0f);
            yield return Wait.Frame;
        }
        _busy = false;
    }
}
