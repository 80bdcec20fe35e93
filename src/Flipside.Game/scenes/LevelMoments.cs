using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Level;
using Flipside.Game.Menus;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;

namespace Flipside.Game.Scenes;

/// <summary>
/// The beats around the end of a level: on a win the gems glow and the creatures droop while the chime
/// plays and the view slides away; on a loss a line over the bottom bar says what happened, until undo
/// leaves the loss. Everything moves through animation clips, so a shortened-motion setting shortens it.
/// </summary>
public sealed class LevelMoments : Behaviour
{
    public const string GlowClip = "GemGlow", DroopClip = "Droop", LossClip = "LossLineIn";

    public GameManager? gm;
    public readonly List<Animation> glows = new();
    public readonly List<Animation> droops = new();
    public Animation? lossLine;

    private bool _won, _lost;

    /// <summary>Whether the loss line is up.</summary>
    public bool LossShown => lossLine is { } l && l.Owner.ActiveSelf;

    private static readonly Lazy<Sprite> GlowSprite = new(() => new Sprite("fx.gemglow", new Vector2(1.5f, 1.5f), c =>
    {
        var p = new PathBuilder();
        c.FillPathBlurred(p.AddCircle(Vector2.Zero, 0.42f), new Color32(255, 255, 255, 235), 0.2f);
    }, 96));

    /// <summary>Adds the glows, droops and the loss line to a built level.</summary>
    public static LevelMoments Add(Scene scene, LevelParts parts, SceneObject canvas, bool dark, bool turkish)
    {
        var gm = parts.Engine;
        var m = canvas.AddComponent<LevelMoments>();
        m.gm = gm;
        foreach (var gem in gm.targs)
        {
            var tile = gem.Transform.Parent?.Parent?.Owner;
            if (tile is null) continue;
            var glow = scene.CreateObject("Gem glow", tile);
            // Over the face, under the gem.
            glow.Transform.LocalPosition = new Vector3(0f, 0f, -0.02f);
            var r = glow.AddComponent<SpriteRenderer>();
            r.Sprite = GlowSprite.Value;
            r.Color = ArtPalette.GemLight.WithAlpha(0);
            var a = glow.AddComponent<Animation>();
            var clip = new AnimationClip(GlowClip, 0.9f)
                .Track("", ClipProperty.ScaleX, CurveInterpolation.Smooth, new[] { Key(0f, 0.6f), Key(0.35f, 1.2f), Key(0.9f, 1.05f) })
                .Track("", ClipProperty.ScaleY, CurveInterpolation.Smooth, new[] { Key(0f, 0.6f), Key(0.35f, 1.2f), Key(0.9f, 1.05f) })
                .Track("", ClipProperty.ColorA, CurveInterpolation.Smooth, new[] { Key(0f, 0f), Key(0.3f, 0.9f), Key(0.9f, 0.65f) });
            a.AddClip(clip);
            a.Clip = clip;
            a.PlayAutomatically = false;
            m.glows.Add(a);
        }
        foreach (var e in gm.enemys)
        {
            var picture = e.Owner.Transform.Find("Picture")?.Owner;
            if (picture is null) continue;
            var a = picture.AddComponent<Animation>();
            float s = Enemies.Pathfinding.PictureScale.X, y = picture.Transform.LocalPosition.Y;
            // Squashed and sunk a little: the creature gives up.
            var clip = new AnimationClip(DroopClip, 0.45f)
                .Track("", ClipProperty.ScaleX, CurveInterpolation.Smooth, new[] { Key(0f, s), Key(0.45f, s * 1.08f) })
                .Track("", ClipProperty.ScaleY, CurveInterpolation.Smooth, new[] { Key(0f, s), Key(0.45f, s * 0.78f) })
                .Track("", ClipProperty.PositionY, CurveInterpolation.Smooth, new[] { Key(0f, y), Key(0.45f, y - 0.08f) });
            a.AddClip(clip);
            a.Clip = clip;
            a.PlayAutomatically = false;
            m.droops.Add(a);
        }

        // Just over the bottom bar, across the window, in the row the board's fit leaves free.
        const float low = Flow.BoardFit.BottomBar + 4f;
        var line = Ui.Stretch(scene, canvas, "Loss line", Vector2.Zero, new Vector2(1f, 0f), new Vector2(60f, low), new Vector2(-60f, low + Flow.BoardFit.LossRow));
        var cg = line.Owner.AddComponent<CanvasGroup>();
        cg.BlocksRaycasts = false;
        Ui.Image(line.Owner, Icons.PillButton, dark ? new Color32(58, 60, 64, 240) : new Color32(252, 252, 252, 240)).RaycastTarget = false;
        var text = Ui.Label(scene, line.Owner, "Text", turkish ? Texts.LostTr : Texts.LostEng, 38f, dark ? LevelHud.DarkInk : LevelHud.Ink);
        text.RectTransform.OffsetMin = new Vector2(36f, 6f);
        text.RectTransform.OffsetMax = new Vector2(-36f, -6f);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 22f;
        text.ResizeTextMaxSize = 38f;
        text.RaycastTarget = false;
        var la = line.Owner.AddComponent<Animation>();
        var lclip = new AnimationClip(LossClip, 0.3f)
            .Track("", ClipProperty.CanvasGroupAlpha, CurveInterpolation.Smooth, new[] { Key(0f, 0f), Key(0.3f, 1f) });
        la.AddClip(lclip);
        la.Clip = lclip;
        la.PlayAutomatically = false;
        m.lossLine = la;
        line.Owner.SetActive(false);
        return m;
    }

    protected override void Update()
    {
        if (gm is null) return;
        if (!_won && gm.Phase == TurnPhase.Won)
        {
            _won = true;
            foreach (var g in glows)
                if (g.Transform.Parent is { } tile && HasGem(tile)) g.Play();
            foreach (var d in droops)
                if (d.Owner.ActiveInHierarchy) d.Play();
        }
        bool lost = gm.gameOverUndo && !_won;
        if (lost == _lost || lossLine is null) return;
        _lost = lost;
        lossLine.Owner.SetActive(lost);
        if (lost) lossLine.Play();
    }

    private static bool HasGem(Transform tile)
    {
        var face = tile.ChildCount > 0 ? tile.GetChild(0) : null;
        return face is not null && face.ChildCount > 0 && face.GetChild(0).Owner is { Tag: "Target", ActiveSelf: true };
    }
}
