using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// Fades, locks and hides a UI subtree at once: its alpha multiplies every descendant's colour;
/// a non-interactable group disables the buttons under it; with <see cref="blocksRaycasts"/> off,
/// nothing under it takes the pointer and taps fall through to what lies behind.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>False when this group or a group above it is not interactable.</summary>
    public static bool ChainAllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = t.Owner.GetComponent<CanvasGroup>();
            if (g is not null && !g.interactable) return false;
        }
        return true;
    }
}

/// <summary>Something a UI element draws: a tinted picture or text inside its <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color32 color = Color32.White;
    /// <summary>Whether the element takes the pointer (and so hides what lies behind it).</summary>
    public bool raycastTarget = true;

    private RectTransform? _rect;

    /// <summary>Multiplied into <see cref="color"/> at draw time; buttons show their state through it.</summary>
    public Color32 Tint { get; set; } = Color32.White;

    /// <summary>The colour drawn: <see cref="color"/> times <see cref="Tint"/>, before canvas-group alpha.</summary>
    public Color32 EffectiveColor => color.Multiply(Tint);

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || !ReferenceEquals(_rect.Owner, Owner))
                _rect = Owner.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{Owner.Name}' has a {GetType().Name} but no RectTransform.");
            return _rect;
        }
    }

    internal bool TryGetRect(out RectTransform rect)
    {
        if (_rect is null || !ReferenceEquals(_rect.Owner, Owner)) _rect = Owner.GetComponent<RectTransform>();
        rect = _rect!;
        return _rect is not null;
    }

    /// <summary>Appends this element's commands; <paramref name="clip"/> is the enclosing mask, if any.</summary>
    internal abstract void Populate(GameHost host, DrawList list, RectTransform rect, float alpha, in UIClip clip);

    protected internal override void OnCopied(Component original) => _rect = null;

    internal static Color32 Fade(Color32 c, float alpha)
    {
        if (alpha >= 1f) return c;
        if (alpha <= 0f) return c.WithAlpha(0);
        return c.WithAlpha((byte)(c.A * alpha + 0.5f));
    }
}

/// <summary>The clip rectangle in force while a subtree is drawn or hit-tested.</summary>
internal readonly struct UIClip
{
    public readonly bool Active;
    public readonly PixelRect Rect;

    public UIClip(PixelRect rect) { Active = true; Rect = rect; }

    public UIClip Narrow(PixelRect rect) => new(Active ? Rect.Intersect(rect) : rect);

    public bool Allows(Vector2 p) => !Active || Rect.Contains(p);
}

/// <summary>A picture filling its rectangle, or a solid rectangle when there is no sprite.</summary>
public sealed class Image : Graphic
{
    /// <summary>Drawn for images without a sprite; immutable, so one serves every host.</summary>
    public static readonly Sprite WhiteSprite = new("ui-white", Vector2.One, static c => c.Clear(Color32.White), pixelsPerUnit: 1);

    public Sprite? sprite;
    /// <summary>Fits the sprite's aspect ratio inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect;
    private float _fillAmount = 1f;

    /// <summary>Part of the picture shown, from the left (progress bars).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    internal override void Populate(GameHost host, DrawList list, RectTransform rect, float alpha, in UIClip clip)
    {
        var c = Fade(EffectiveColor, alpha);
        if (c.A == 0 || _fillAmount <= 0f) return;
        var r = rect.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;

        var pic = sprite ?? WhiteSprite;
        if (preserveAspect && sprite is not null)
        {
            float aspect = sprite.Size.X / sprite.Size.Y;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            var p = rect.pivot;
            r = new UIRect(r.X + (r.Width - w) * p.X, r.Y + (r.Height - h) * p.Y, w, h);
        }

        if (_fillAmount < 1f && sprite is null)
        {
            r = r with { Width = r.Width * _fillAmount };
            Emit(list, pic, rect, r, c);
        }
        else if (_fillAmount < 1f)
        {
            // The picture is cut, not squeezed: clip it to the filled part.
            var filled = PixelRect.FromCorners(rect.LocalToScreen(r.Min), rect.LocalToScreen(new Vector2(r.X + r.Width * _fillAmount, r.Y + r.Height)));
            var cut = clip.Narrow(filled).Rect;
            list.BeginClip(cut.Min.X, cut.Min.Y, cut.Width, cut.Height);
            Emit(list, pic, rect, r, c);
            list.EndClip();
        }
        else Emit(list, pic, rect, r, c);
    }

    private static void Emit(DrawList list, Sprite pic, RectTransform rect, UIRect r, Color32 c)
    {
        var min = r.Min;
        var max = r.Max;
        list.Quad(pic,
            rect.LocalToScreen(new Vector2(min.X, max.Y)),
            rect.LocalToScreen(min),
            rect.LocalToScreen(new Vector2(max.X, min.Y)),
            rect.LocalToScreen(max),
            c);
    }
}
