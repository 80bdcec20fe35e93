using System.Numerics;

namespace Flipside.Platform;

/// <summary>Marks an element whose children are drawn and hit only inside its rectangle.</summary>
internal interface IClipsChildren
{
    bool ClipsChildren { get; }
}

/// <summary>
/// A horizontal view of pages, one per child of <see cref="Content"/>, each as wide as the view and laid
/// side by side. The pages follow a drag and settle on a page when it ends; the wheel and
/// <see cref="PageLeft"/>/<see cref="PageRight"/> move one page. Children are clipped to the view.
/// </summary>
public sealed class PagedScrollView : Behaviour, IDragHandler, IScrollHandler, IClipsChildren
{
    /// <summary>Holds the pages; the view sizes and positions it and them.</summary>
    public RectTransform? Content;
    /// <summary>The page shown when the view starts, without animation.</summary>
    public int StartPage;
    /// <summary>Called with (from, to) before the current page changes.</summary>
    public Action<int, int>? OnBeforePageChange;
    /// <summary>Seconds a page move takes.</summary>
    public float PageMoveDuration = 0.3f;
    /// <summary>Share of the width a drag must cover to move on to the next page.</summary>
    public float FlickThreshold = 0.15f;

    private float _position;     // in pages: 0 shows the first, 1.5 half of the second and third
    private float _animFrom, _animTo, _animT = 1f;
    private bool _dragging, _moved;
    private float _dragStart;

    public int CurrentPage { get; private set; }
    public int PageCount => Content?.Transform.ChildCount ?? 0;
    public bool IsAnimating => _animT < 1f;
    public bool IsDragging => _dragging;

    /// <summary>The scroll position in pages (fractional while moving).</summary>
    public float Position => _position;

    bool IClipsChildren.ClipsChildren => true;

    protected internal override void Awake()
    {
        ShowStartPage();
    }

    protected internal override void Start()
    {
        // The start page may have been set after Awake (views added during play).
        if (!_moved) ShowStartPage();
    }

    private void ShowStartPage()
    {
        CurrentPage = Math.Clamp(StartPage, 0, Math.Max(0, PageCount - 1));
        _position = CurrentPage;
        _animT = 1f;
        ApplyLayout();
    }

    /// <summary>Makes <paramref name="page"/> current, sliding to it or jumping there.</summary>
    public void GoToPage(int page, bool animate)
    {
        int n = PageCount;
        if (n == 0) return;
        page = Math.Clamp(page, 0, n - 1);
        _moved = true;
        if (page != CurrentPage)
        {
            OnBeforePageChange?.Invoke(CurrentPage, page);
            CurrentPage = page;
        }
        if (animate && PageMoveDuration > 0f && _position != page)
        {
            _animFrom = _position;
            _animTo = page;
            _animT = 0f;
        }
        else
        {
            _animT = 1f;
            _position = page;
        }
        ApplyLayout();
    }

    public void PageLeft()
    {
        if (CurrentPage > 0) GoToPage(CurrentPage - 1, true);
    }

    public void PageRight()
    {
        if (CurrentPage < PageCount - 1) GoToPage(CurrentPage + 1, true);
    }

    protected internal override void Update()
    {
        if (_animT < 1f && !_dragging)
        {
            _animT = MathF.Min(1f, _animT + Time.DeltaTime * ReducedMotion.Speed(Host, PageMoveDuration) / PageMoveDuration);
            float u = 1f - _animT;
            float eased = 1f - u * u * u;
            _position = _animT >= 1f ? _animTo : _animFrom + (_animTo - _animFrom) * eased;
        }
        ApplyLayout();
    }

    /// <summary>Sizes the content to the pages and places both; unchanged values cost nothing downstream.</summary>
    private void ApplyLayout()
    {
        if (Content is null) return;
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        float w = rect.Rect.Width;
        int n = Content.Transform.ChildCount;
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = new Vector2(0f, 1f);
        Content.Pivot = new Vector2(0f, 0.5f);
        Content.SizeDelta = new Vector2(n * w, 0f);
        Content.AnchoredPosition = new Vector2(-_position * w, 0f);
        for (int i = 0; i < n; i++)
        {
            var page = Content.Transform.GetChild(i).Owner.GetComponent<RectTransform>();
            if (page is null) continue;
            page.AnchorMin = Vector2.Zero;
            page.AnchorMax = new Vector2(0f, 1f);
            page.Pivot = new Vector2(0f, 0.5f);
            page.SizeDelta = new Vector2(w, 0f);
            page.AnchoredPosition = new Vector2(i * w, 0f);
            // A page a whole width or more from the position lies outside the clip: skip it entirely.
            page.Owner.Culled = MathF.Abs(i - _position) >= 1f;
        }
    }

    private float PagePixels
    {
        get
        {
            var rect = GetComponent<RectTransform>();
            return rect is null ? 0f : rect.Rect.Width * rect.PixelScale.X;
        }
    }

    public void OnBeginDrag(in PointerEvent e)
    {
        if (PageCount == 0) return;
        _dragging = true;
        _moved = true;
        _animT = 1f;
        _dragStart = _position;
        Follow(e);
    }

    public void OnDrag(in PointerEvent e)
    {
        if (_dragging) Follow(e);
    }

    public void OnEndDrag(in PointerEvent e)
    {
        if (!_dragging) return;
        Follow(e);
        _dragging = false;
        float moved = _position - CurrentPage;
        int target = (int)MathF.Round(_position);
        if (target == CurrentPage && MathF.Abs(moved) > FlickThreshold) target += Math.Sign(moved);
        target = Math.Clamp(target, 0, PageCount - 1);
        GoToPage(target, true);
    }

    private void Follow(in PointerEvent e)
    {
        float px = PagePixels;
        if (px <= 0f) return;
        float p = _dragStart - (e.Position.X - e.PressPosition.X) / px;
        // Past either end the pages resist, so the edge shows but does not run away.
        float last = Math.Max(0, PageCount - 1);
        if (p < 0f) p *= 0.35f;
        else if (p > last) p = last + (p - last) * 0.35f;
        _position = p;
        ApplyLayout();
    }

    public void OnScroll(float delta)
    {
        if (IsAnimating || _dragging) return;
        if (delta > 0f) PageLeft();
        else if (delta < 0f) PageRight();
    }
}
