using System.Numerics;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Menus;

/// <summary>
/// The level-select screen's rules for its paged view: it opens at the page stored under "s", and every
/// move — the end of a swipe, the wheel, the arrow keys and signs, a page dot, the advance after a
/// package's last level — is refused while the background cross-fades, and otherwise first asks the
/// screen for the cross-fade to the (unclamped) target page. Sits on the view's object ahead of the
/// <see cref="PagedScrollView"/>, so drags and the wheel come here first and are passed on.
/// </summary>
public sealed class LevelPager : Behaviour, IDragHandler, IScrollHandler
{
    public PagedScrollView? view;
    public MainMan? mm;
    /// <summary>The page the view opened at, or the one last given to <see cref="SetPage"/>.</summary>
    public int StartPage;
    /// <summary>One dot per page; the current one is larger and in its package's colour.</summary>
    public Image?[] dots = Array.Empty<Image?>();
    public Color32 dotIdle = new(150, 150, 150);
    /// <summary>The previous-page and next-page signs, hidden on the first and on the last page.</summary>
    public SceneObject? previous, next;

    private bool _refused;
    private float _dragStart;
    private int _shownPage = -1;

    public int CurrentPage => view?.CurrentPage ?? 0;
    public int PageCount => view?.PageCount ?? 0;

    protected override void Awake()
    {
        StartPage = Keys.GetInt(KeyNames.Page);
        if (view is not null) view.StartPage = StartPage;
    }

    /// <summary>Moves to page <paramref name="page"/>, clamped to the pages, unless a cross-fade runs.</summary>
    public void MoveTo(int page)
    {
        if (view is null || mm is null || mm.goin) return;
        mm.SwitchBG(page);
        view.GoToPage(Math.Clamp(page, 0, Math.Max(0, view.PageCount - 1)), true);
    }

    public void NextPage() => MoveTo(CurrentPage + 1);

    public void PreviousPage() => MoveTo(CurrentPage - 1);

    /// <summary>One page on from the start page.</summary>
    public void Advance() => MoveTo(StartPage + 1);

    /// <summary>Stores <paramref name="page"/> under "s" and makes it the start page.</summary>
    public void SetPage(int page)
    {
        Keys.SetInt(KeyNames.Page, page);
        StartPage = page;
    }

    protected override void Update()
    {
        // Left and Right move the keyboard's focus ring along a row first; at its end they turn the page.
        if (Input.GetKeyDown(Key.Left) && !Access.KeyPlay.TakesArrow(Scene, new(-1f, 0f))) PreviousPage();
        else if (Input.GetKeyDown(Key.Right) && !Access.KeyPlay.TakesArrow(Scene, new(1f, 0f))) NextPage();
        ShowPage(CurrentPage);
    }

    private void ShowPage(int page)
    {
        if (page == _shownPage) return;
        _shownPage = page;
        for (int i = 0; i < dots.Length; i++)
        {
            if (dots[i] is not { } d) continue;
            bool on = i == page;
            d.Color = on ? MainMan.PackageColours[Math.Min(i, 3)] : dotIdle;
            float s = on ? 1f : 0.55f;
            d.Transform.LocalScale = new Vector3(s, s, 1f);
        }
        previous?.SetActive(page > 0);
        next?.SetActive(page < PageCount - 1);
    }

    // ---- swipes and the wheel ----

    public void OnBeginDrag(in PointerEvent e)
    {
        if (view is null) return;
        _refused = mm?.goin == true;
        if (_refused) return;
        _dragStart = view.Position;
        view.OnBeginDrag(e);
    }

    public void OnDrag(in PointerEvent e)
    {
        if (!_refused) view?.OnDrag(e);
    }

    public void OnEndDrag(in PointerEvent e)
    {
        if (view is null) return;
        if (_refused)
        {
            _refused = false;
            return;
        }
        view.OnDrag(e);
        if (mm?.goin == true)
        {
            // A swipe that ends during a cross-fade is dropped: the view settles back where it was.
            view.OnEndDrag(SettleBack(e));
            return;
        }
        mm?.SwitchBG(SwipeTarget());
        view.OnEndDrag(e);
    }

    /// <summary>The page the view settles on when the drag ends here, before clamping (as the view reckons it).</summary>
    private int SwipeTarget()
    {
        float pos = view!.Position;
        float moved = pos - view.CurrentPage;
        int target = (int)MathF.Round(pos);
        if (target == view.CurrentPage && MathF.Abs(moved) > view.FlickThreshold) target += Math.Sign(moved);
        return target;
    }

    /// <summary>A release point that leaves the pages short of a flick, so they ease back to the current page.</summary>
    private PointerEvent SettleBack(in PointerEvent e)
    {
        var rect = view!.GetComponent<RectTransform>();
        float px = rect is null ? 0f : rect.Rect.Width * rect.PixelScale.X;
        float limit = view.FlickThreshold * 0.9f;
        float settle = view.CurrentPage + Math.Clamp(view.Position - view.CurrentPage, -limit, limit);
        var at = e.Position with { X = e.PressPosition.X - (settle - _dragStart) * px };
        return new PointerEvent(at, e.PressPosition, Vector2.Zero);
    }

    public void OnScroll(float delta)
    {
        if (view is null || view.IsAnimating || view.IsDragging) return;
        if (delta > 0f) PreviousPage();
        else if (delta < 0f) NextPage();
    }
}
