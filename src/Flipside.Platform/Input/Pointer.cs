using System.Numerics;

namespace Flipside.Platform;

public readonly record struct PointerEvent(Vector2 Position, Vector2 PressPosition, Vector2 Delta);

/// <summary>A UI element that reacts to presses, releases and clicks (press and release over it).</summary>
public interface IPointerHandler
{
    void OnPointerDown(in PointerEvent e);
    void OnPointerUp(in PointerEvent e);
    void OnPointerClick(in PointerEvent e);
}

/// <summary>A UI element that can be dragged (the paged view). A drag cancels the click.</summary>
public interface IDragHandler
{
    void OnBeginDrag(in PointerEvent e);
    void OnDrag(in PointerEvent e);
    void OnEndDrag(in PointerEvent e);
}

public interface IScrollHandler
{
    void OnScroll(float delta);
}
