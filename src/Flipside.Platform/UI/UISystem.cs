/*
 * Compose draws the canvases from back to front, and HitTest asks them from front to back which
 * object takes a point. Both open a layout pass on RectTransform, pick canvases one at a time by
 * scanning the scene's list, and recurse from a usable canvas's object through its children. Clip
 * and alpha travel down as arguments, so a node affects its own subtree and not its siblings.
 * DrawNode and HitNode must keep opposite orders and the same clip rules, or clicks would land on
 * something other than what is seen.
 */
using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// Draws and hit-tests the UI. Canvases go by sort order, then creation order; within a canvas the
/// tree is walked parents before children, siblings in order, so later elements draw on top. Hit tests
/// walk the exact reverse. Neither allocates: the walks recurse over the scene's own lists.
/// </summary>
public static class UISystem
{
    /// <summary>
    /// The object of the topmost graphic under the point that takes the pointer, or null. Inactive
    /// objects, disabled graphics, graphics that are no raycast target, groups that do not block
    /// raycasts and points outside a clipping view do not count.
    /// </summary>
    public static SceneObject? HitTest(Scene scene, Vector2 screenPx)
    {
        // The pass lets RectTransform skip re-walking parents already checked in it. The finally
        // matters: a pass left open would make later layout queries on this thread trust old
        // checks.
        RectTransform.BeginPass();
        try { return HitTestPass(scene, screenPx); }
        finally { RectTransform.EndPass(); }
    }

    private static SceneObject? HitTestPass(Scene scene, Vector2 screenPx)
    {
        var canvases = scene.Canvases;
        // The pair (order, index) is a cursor on the last canvas visited. Starting at the list's
        // count lets even a canvas with SortOrder int.MaxValue pass the strict comparison.
        int order = int.MaxValue, index = canvases.Count;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (!Before(c.SortOrder, i, order, index)) continue;
                // Keeps the greatest canvas still below the cursor. Sort orders 0, 5, 0 are
                // visited as indices 1, 2, 0.
                if (best < 0 || Before(canvases[best].SortOrder, best, c.SortOrder, i)) best = i;
            }
            if (best < 0) return null;
            var canvas = canvases[best];
            order = canvas.SortOrder;
            index = best;
            // The cursor has already moved, so skipping an unusable canvas cannot select it again
            // and loop forever.
            if (!Usable(canvas)) continue;
            var hit = HitNode(canvas.Owner, screenPx, default);
            if (hit is not null) return hit;
        }
    }

    /// <summary>Appends the UI of every canvas, in canvas order, to the draw list.</summary>
    public static void Compose(GameHost host, Scene scene, DrawList list)
    {
        RectTransform.BeginPass();
        try { ComposePass(host, scene, list); }
        finally { RectTransform.EndPass(); }
    }

    private static void ComposePass(GameHost host, Scene scene, DrawList list)
    {
        var canvases = scene.Canvases;
        // Mirror of the hit test's start: index -1 admits a canvas whose SortOrder is
        // int.MinValue. Sort orders 0, 5, 0 are drawn as indices 0, 2, 1.
        int order = int.MinValue, index = -1;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (!Before(order, index, c.SortOrder, i)) continue;
                if (best < 0 || Before(c.SortOrder, i, canvases[best].SortOrder, best)) best = i;
            }
            if (best < 0) return;
            var canvas = canvases[best];
            order = canvas.SortOrder;
            index = best;
            if (Usable(canvas)) DrawNode(host, canvas.Owner, list, 1f, default);
        }
    }

    /// <summary>
    /// Strict on purpose: a canvas is not before itself, which is what moves the cursor on.
    /// </summary>
    private static bool Before(int orderA, int indexA, int orderB, int indexB) =>
        orderA < orderB || (orderA == orderB && indexA < indexB);

    /// <summary>
    /// A nested canvas is refused here because the walk of the outer tree reaches it; accepting it
    /// would draw it twice.
    /// </summary>
    private static bool Usable(UICanvas canvas) =>
        canvas.Enabled && !canvas.Owner.IsDestroyed && canvas.Owner.ActiveInHierarchy && canvas.IsRoot;

    private static void DrawNode(GameHost host, SceneObject o, DrawList list, float alpha, UIClip clip)
    {
        if (!o.ActiveSelf || o.IsDestroyed || o.Culled) return;
        var comps = o.Components;
        RectTransform? rect = null;
        bool clips = false;
        // Gathered before drawing, so a group takes effect even when it follows the graphics in
        // the component list. Nested groups multiply: 0.5 inside 0.5 gives 0.25.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rect ??= r; break;
                case CanvasGroup g: alpha *= Math.Clamp(g.Alpha, 0f, 1f); break;
                case IClipsChildren m when m.ClipsChildren && ((Behaviour)m).Enabled: clips = true; break;
            }
        }
        if (rect is not null && alpha > 0f)
        {
            // Own graphics get the inherited clip; the element's own clipping applies to its
            // children alone.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.Enabled) g.Populate(host, list, rect, alpha, clip);
        }

        var t = o.Transform;
        int n = t.ChildCount;
        if (n == 0) return;
        if (clips && rect is not null)
        {
            var inner = clip.Narrow(rect.ScreenRect);
            var r = inner.Rect;
            list.BeginClip(r.Min.X, r.Min.Y, r.Width, r.Height);
            for (int i = 0; i < n; i++) DrawNode(host, t.GetChild(i).Owner, list, alpha, inner);
            list.EndClip();
        }
        else
        {
            for (int i = 0; i < n; i++) DrawNode(host, t.GetChild(i).Owner, list, alpha, clip);
        }
    }

    private static SceneObject? HitNode(SceneObject o, Vector2 p, UIClip clip)
    {
        if (!o.ActiveSelf || o.IsDestroyed || o.Culled) return null;
        var comps = o.Components;
        RectTransform? rect = null;
        bool clips = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rect ??= r; break;
                // Ends the search for the whole subtree, even if a group further down blocks
                // raycasts. Alpha plays no part in hit testing.
                case CanvasGroup g when !g.BlocksRaycasts: return null;
                case IClipsChildren m when m.ClipsChildren && ((Behaviour)m).Enabled: clips = true; break;
            }
        }

        var t = o.Transform;
        int n = t.ChildCount;
        if (n > 0)
        {
            var inner = clips && rect is not null ? clip.Narrow(rect.ScreenRect) : clip;
            if (inner.Allows(p))
            {
                // Children draw over their parent and later siblings over earlier ones, so the
                // last child is asked first and the object itself after them.
                for (int i = n - 1; i >= 0; i--)
                {
                    var hit = HitNode(t.GetChild(i).Owner, p, inner);
                    if (hit is not null) return hit;
                }
            }
        }

        if (rect is null || !clip.Allows(p)) return null;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            // The rectangle is half-open, so a point exactly on its right or bottom edge misses.
            if (comps[i] is Graphic g && g.Enabled && g.RaycastTarget && rect.ScreenRect.Contains(p)) return o;
        }
        return null;
    }
}
