/*
 * Refills one DrawList on each Compose call, so a returned list holds good only until the next
 * call. Visible sprites are gathered into a reused buffer, sorted back to front and projected to
 * window-pixel quads. UISystem then appends to the same list, which puts the UI over the world.
 */
using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// Builds a frame's draw list: the world through the main camera (each sprite's full 3-D world matrix,
/// projected orthographically, so a sprite turning about its vertical axis narrows), then the UI.
/// </summary>
public sealed class FrameComposer
{
    private readonly List<SpriteRenderer> _visible = new();
    private static readonly Comparison<SpriteRenderer> Order = CompareDrawOrder;

    public DrawList List { get; } = new();

    public DrawList Compose(GameHost host)
    {
        var scene = host.ActiveScene;
        var cam = scene?.MainCamera;
        List.Clear(cam?.BackgroundColor ?? new Color32(0, 0, 0));
        // With a scene but no camera, the UI is still composed, on black.
        if (scene is null) return List;

        if (cam is not null)
        {
            _visible.Clear();
            foreach (var r in scene.Renderers)
                if (r.Visible) _visible.Add(r);
            _visible.Sort(Order);
            float w = host.ScreenSize.X, h = host.ScreenSize.Y;
            var c = cam.Transform.Position;
            float zx = cam.ZoomX, zy = cam.Zoom;
            float fs = cam.FitScale;
            var fp = cam.FitPivot;
            foreach (var r in _visible)
            {
                var s = r.Sprite!;
                var (min, max) = s.Bounds;
                var m = r.Transform.LocalToWorld;
                Vector2 P(float x, float y)
                {
                    var p = Vector3.Transform(new Vector3(x, y, 0f), m);
                    // Must match Camera.WorldToScreen, or taps miss the picture: at height 800 and
                    // zoom 80, a point 2 units above the camera lands at 400 - 160 = 240.
                    var q = new Vector2(w * 0.5f + (p.X - c.X) * zx, h * 0.5f - (p.Y - c.Y) * zy);
                    return fs == 1f ? q : fp + (q - fp) * fs;
                }
                // World y points up, so max.Y is the top edge.
                List.Quad(s, P(min.X, max.Y), P(min.X, min.Y), P(max.X, min.Y), P(max.X, max.Y), r.Color);
            }
        }

        UISystem.Compose(host, scene, List);
        return List;
    }

    private static int CompareDrawOrder(SpriteRenderer a, SpriteRenderer b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        float za = a.Transform.Position.Z, zb = b.Transform.Position.Z;
        if (za != zb) return zb.CompareTo(za); // farther first
        // List.Sort is unstable, so the id settles ties and keeps overlapping sprites from
        // swapping between frames.
        return a.Owner.Id.CompareTo(b.Owner.Id);
    }
}
