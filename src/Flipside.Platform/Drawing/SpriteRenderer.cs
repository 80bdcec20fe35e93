using System.Numerics;

namespace Flipside.Platform;

/// <summary>Draws a sprite at its object's world matrix, tinted.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Color32 Color = Color32.White;
    /// <summary>Drawn by sorting order first, then farther (larger world z) first, then creation order.</summary>
    public int SortingOrder;
    public bool Enabled = true;

    public bool Visible => Enabled && Sprite is not null && Color.A > 0 && Owner.ActiveInHierarchy;

    /// <summary>World-space axis-aligned bounds of the picture (x and y).</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            if (Sprite is null) { var p = Transform.Position; return (new Vector2(p.X, p.Y), new Vector2(p.X, p.Y)); }
            var (min, max) = Sprite.Bounds;
            var m = Transform.LocalToWorld;
            Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, 0f);
                var w = Vector3.Transform(c, m);
                lo = Vector2.Min(lo, new Vector2(w.X, w.Y));
                hi = Vector2.Max(hi, new Vector2(w.X, w.Y));
            }
            return (lo, hi);
        }
    }
}
