namespace Flipside.Platform;

/// <summary>
/// The buttons a keyboard or a gamepad can reach on the current screen: every button that would take a
/// click now, is seen (not faded out, not scrolled out of its view) and is the topmost element at its
/// own centre, so a button under an open panel is skipped. Screens need nothing of their own to join.
/// </summary>
public static class FocusTargets
{
    public static void Collect(Scene scene, List<Button> into)
    {
        into.Clear();
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var b = o.GetComponent<Button>();
            if (b is not null && IsReachable(b)) into.Add(b);
        }
    }

    public static bool IsReachable(Button b)
    {
        if (b.Owner.IsDestroyed || !b.IsActiveAndEnabled || !b.IsInteractable()) return false;
        var rect = b.GetComponent<RectTransform>();
        if (rect is null) return false;
        var r = rect.ScreenRect;
        if (r.IsEmpty) return false;
        var size = b.Host.ScreenSize;
        var c = r.Center;
        if (c.X < 0 || c.Y < 0 || c.X >= size.X || c.Y >= size.Y) return false;
        for (var t = b.Transform; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<CanvasGroup>() is { } g && g.Alpha < 0.05f) return false;
        var hit = UISystem.HitTest(b.Scene, c);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.Owner == b.Owner) return true;
            if (t.Owner.GetComponent<IPointerHandler>() is not null) return false;
        }
        return false;
    }
}
