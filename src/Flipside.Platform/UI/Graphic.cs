using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// Fades, locks and hides a UI subtree at once: its alpha multiplies every descendant's colour;
/// a non-interactable group disables the buttons under it; with <see cref="BlocksRaycasts"/> off,
/// nothing under it takes the pointer and taps fall through to what lies behind.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>False when this group or a group above it is not interactable.</summary>
    public static bool ChainAllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = t.Owner.GetComponent<CanvasGroup>();
            if (g is not null && !g.Interactable) return false;
        }
        return true;
    }
}

/// <summary>Something a UI element draws: a tinted picture or text inside its <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color32 Color = Color32.White;
    /// <summary>Whether the element takes the pointer (and so hides what lies behind it).</summary>
    public bool RaycastTarget = true;

    private RectTransform? _rect;

    /// <summary>Multiplied into <see cref="Color"/> at draw time; buttons show their state through it.</summary>
    public Color32 Tint { get; set; } = Color32.White;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="Tint"/>, before canvas-group alpha.</summary>
    public Color32 EffectiveColor => Color.Multiply(Tint);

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
