using System.Numerics;

namespace Flipside.Platform;

/// <summary>A picture filling its rectangle, or a solid rectangle when there is no sprite.</summary>
public sealed class Image : Graphic
{
    /// <summary>Drawn for images without a sprite; immutable, so one serves every host.</summary>
    public static readonly Sprite WhiteSprite = new("ui-white", Vector2.One, static c => c.Clear(Color32.White), pixelsPerUnit: 1);

    public Sprite? Sprite;
    /// <summary>Fits the sprite's aspect ratio inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect;
    private float _fillAmount = 1f;

    /// <summary>Part of the picture shown, from the left (progress bars).</summary>
    public float FillAmount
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

        var pic = Sprite ?? WhiteSprite;
        if (PreserveAspect && Sprite is not null)
        {
            float aspect = Sprite.Size.X / Sprite.Size.Y;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            var p = rect.Pivot;
            r = new UIRect(r.X + (r.Width - w) * p.X, r.Y + (r.Height - h) * p.Y, w, h);
        }

        if (_fillAmount < 1f && Sprite is null)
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
