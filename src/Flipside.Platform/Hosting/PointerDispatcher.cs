/*
 * Keeps the pointer's press and drag state between frames and turns it into wheel scrolls,
 * presses, clicks, drags and world taps. The host calls Dispatch once per frame, after input is
 * polled and before the scene updates. A press frame stores the targets, later frames feed the
 * drag, and the release frame settles click or tap against those targets and clears them. The host
 * also calls Reset before it applies a pending scene load, so no target from the outgoing scene is
 * carried over.
 */
using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// Turns pointer edges into taps: a press and a release over the same target. The UI is tested first,
/// topmost element first; only where no UI element takes the pointer is the world tested, front first.
/// </summary>
internal sealed class PointerDispatcher
{
    /// <summary>
    /// Distance from the press point, in pointer units, at which a press becomes a drag and stops
    /// being a click. Pressed at (100, 100), a move to (106, 108) is exactly 10 away and starts the
    /// drag; (105, 108) is about 9.4 and does not.
    /// </summary>
    private const float DragThreshold = 10f;

    private SceneObject? _pressedUi;
    private SceneObject? _pressedWorld;
    private IDragHandler? _drag;
    private SceneObject? _dragObject;
    private bool _dragging;
    private Vector2 _pressPos;
    private Vector2 _lastPos;
    private readonly List<Behaviour> _behaviours = new();

    public void Reset()
    {
        _pressedUi = _pressedWorld = _dragObject = null;
        _drag = null;
        _dragging = false;
    }

    /// <summary>
    /// The release test is separate from the press test, so a press and release reported in one
    /// frame still make a tap.
    /// </summary>
    public void Dispatch(GameHost host, Scene scene)
    {
        var input = host.Input;
        var pos = input.PointerPosition;

        if (input.WheelDelta != 0f)
        {
            var hit = UISystem.HitTest(scene, pos);
            var h = FindUp<IScrollHandler>(hit);
            h?.OnScroll(input.WheelDelta);
        }

        if (input.PointerPressed)
        {
            _pressPos = _lastPos = pos;
            _dragging = false;
            var ui = UISystem.HitTest(scene, pos);
            if (ui is not null)
            {
                // Falls back to the hit element itself, so UI without a handler still claims the
                // press and keeps it from the world. The drag target is looked up separately and
                // may be a different ancestor: a button inside a draggable list gets the press
                // while the list gets the drag.
                _pressedUi = FindUpObject<IPointerHandler>(ui) ?? ui;
                _dragObject = FindUpObject<IDragHandler>(ui);
                _drag = _dragObject is null ? null : FindOn<IDragHandler>(_dragObject);
                _pressedWorld = null;
                var ev = new PointerEvent(pos, _pressPos, Vector2.Zero);
                FindOn<IPointerHandler>(_pressedUi)?.OnPointerDown(ev);
            }
            else
            {
                _pressedUi = null;
                _drag = null;
                _pressedWorld = HitWorld(scene, pos);
            }
        }
        else if (input.PointerDown && _drag is not null)
        {
            var delta = pos - _lastPos;
            var ev = new PointerEvent(pos, _pressPos, delta);
            if (!_dragging && Vector2.Distance(pos, _pressPos) >= DragThreshold)
            {
                _dragging = true;
                // The frame that crosses the threshold sends only the begin event; OnDrag starts
                // with the next frame that moves.
                _drag.OnBeginDrag(ev);
            }
            else if (_dragging && delta != Vector2.Zero) _drag.OnDrag(ev);
            _lastPos = pos;
        }

        if (input.PointerReleased)
        {
            var ev = new PointerEvent(pos, _pressPos, pos - _lastPos);
            // The target may have been destroyed since the press, hence the check before each
            // delivery.
            if (_dragging && _drag is not null && _dragObject is { IsDestroyed: false })
            {
                _drag.OnEndDrag(ev);
            }
            if (_pressedUi is { IsDestroyed: false } pressed)
            {
                var handler = FindOn<IPointerHandler>(pressed);
                // Sent wherever the release happens and even after a drag; only the click depends
                // on both.
                handler?.OnPointerUp(ev);
                if (!_dragging)
                {
                    var ui = UISystem.HitTest(scene, pos);
                    // Resolved the same way as at the press, so pressing a button's label and
                    // releasing on its icon still counts as one target.
                    var over = ui is null ? null : FindUpObject<IPointerHandler>(ui) ?? ui;
                    if (over == pressed) handler?.OnPointerClick(ev);
                }
            }
            else if (_pressedWorld is { IsDestroyed: false } world && UISystem.HitTest(scene, pos) is null)
            {
                if (HitWorld(scene, pos) == world) Tap(world);
            }
            Reset();
        }
    }

    /// <summary>Delivers a tap to every active behaviour of the object.</summary>
    internal void Tap(SceneObject obj)
    {
        _behaviours.Clear();
        obj.GetComponents(_behaviours);
        // The active check runs just before each call, so a behaviour switched off by an earlier
        // OnTap is skipped.
        foreach (var b in _behaviours)
            if (b.IsActiveAndEnabled) b.OnTap();
    }

    /// <summary>The frontmost world object whose touch area holds the point.</summary>
    internal SceneObject? HitWorld(Scene scene, Vector2 screen)
    {
        var cam = scene.MainCamera;
        if (cam is null) return null;
        var w = cam.ScreenToWorld(screen);
        var p = new Vector2(w.X, w.Y);
        TouchArea? best = null;
        foreach (var t in scene.TouchAreas)
        {
            if (!t.Contains(p)) continue;
            if (best is null || InFront(t, best)) best = t;
        }
        return best?.Owner;
    }

    /// <summary>
    /// Compares by touch order, then sprite sorting order (0 without a renderer), then smaller Z,
    /// then higher Id. With equal touch orders, sorting order 3 beats an object without a sprite,
    /// whatever their Z.
    /// </summary>
    private static bool InFront(TouchArea a, TouchArea b)
    {
        if (a.Order != b.Order) return a.Order > b.Order;
        int oa = a.Owner.GetComponent<SpriteRenderer>()?.SortingOrder ?? 0;
        int ob = b.Owner.GetComponent<SpriteRenderer>()?.SortingOrder ?? 0;
        if (oa != ob) return oa > ob;
        float za = a.Transform.Position.Z, zb = b.Transform.Position.Z;
        if (za != zb) return za < zb;
        return a.Owner.Id > b.Owner.Id;
    }

    private static T? FindOn<T>(SceneObject? o) where T : class => o?.GetComponent<T>();

    /// <summary>
    /// The search starts at the object itself, so the nearest handler wins; null in gives null out.
    /// </summary>
    private static T? FindUp<T>(SceneObject? o) where T : class
    {
        for (var t = o?.Transform; t is not null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    private static SceneObject? FindUpObject<T>(SceneObject? o) where T : class
    {
        for (var t = o?.Transform; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<T>() is not null) return t.Owner;
        return null;
    }
}
