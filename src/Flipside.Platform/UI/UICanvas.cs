using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// Root of a UI tree, laid out at a reference resolution and scaled to the window. Canvases draw after
/// the world, by <see cref="SortOrder"/> and then creation order. A canvas under another canvas is laid
/// out and drawn as part of the outer tree.
/// </summary>
public sealed class UICanvas : Component
{
    public Vector2 ReferenceResolution = new(1080, 1920);
    /// <summary>0 scales with the width, 1 with the height, in between blends (log scale).</summary>
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;
    public bool Enabled = true;

    /// <summary>Window pixels per reference unit for the current window size.</summary>
    public float ScaleFactor => ComputeScale(Host.ScreenSize, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>The canvas size in reference units (the window divided by the scale factor).</summary>
    public Vector2 Size => Host.ScreenSize / ScaleFactor;

    /// <summary>Scale factor for a window: a geometric blend of the width and height ratios.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / reference.X);
        float lh = MathF.Log2(screen.Y / reference.Y);
        float m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    internal bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.Owner.GetComponent<UICanvas>() is not null) return false;
            return true;
        }
    }
}

/// <summary>A rectangle in a UI element's local reference units, y up.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
}

/// <summary>A rectangle in window pixels, y down.</summary>
public readonly record struct PixelRect(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public float Width => Max.X - Min.X;
    public float Height => Max.Y - Min.Y;
    public bool IsEmpty => Max.X <= Min.X || Max.Y <= Min.Y;

    /// <summary>Half-open, so two rectangles that share an edge never both hold a point.</summary>
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X < Max.X && p.Y >= Min.Y && p.Y < Max.Y;

    public PixelRect Intersect(PixelRect o)
    {
        var min = Vector2.Max(Min, o.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, o.Max));
        return new PixelRect(min, max);
    }

    public static PixelRect FromCorners(Vector2 a, Vector2 b) => new(Vector2.Min(a, b), Vector2.Max(a, b));
}

/// <summary>
/// Position and size of a UI element relative to its parent's rectangle, in reference units with y up:
/// anchors (fractions of the parent, (0,0) bottom-left), a pivot (fraction of the own rectangle),
/// the pivot's offset from the anchors and the size beyond the anchors' span. The object's
/// <see cref="Transform.LocalScale"/> (x, y) scales the element and its children about the pivot.
/// The element on the canvas object itself always covers the whole canvas.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);
    private int _version;

    // Layout cache: valid while none of the inputs it was built from changed.
    private bool _hasLayout;
    private int _cachedVersion, _cachedTransformVersion, _cachedParentStamp;
    private RectTransform? _cachedParent;
    private Vector2 _cachedScreen, _cachedReference;
    private float _cachedMatch;
    private bool _cachedIsCanvas;
    private int _stamp;

    private UIRect _rect;
    private Vector2 _origin;   // the pivot in canvas units (y up, from the canvas's bottom-left)
    private Vector2 _scale;    // canvas units per local unit (product of the local scales)
    private float _k;          // window pixels per canvas unit
    private float _screenHeight;

    public Vector2 AnchorMin { get => _anchorMin; set { if (value != _anchorMin) { _anchorMin = value; _version++; } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (value != _anchorMax) { _anchorMax = value; _version++; } } }
    public Vector2 Pivot { get => _pivot; set { if (value != _pivot) { _pivot = value; _version++; } } }

    /// <summary>The pivot's offset from the point the anchors give it.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (value != _anchoredPosition) { _anchoredPosition = value; _version++; } } }

    /// <summary>Size added to the span between the anchors (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (value != _sizeDelta) { _sizeDelta = value; _version++; } } }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta = _sizeDelta - d;
            AnchoredPosition = _anchoredPosition + d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta = _sizeDelta + d;
            AnchoredPosition = _anchoredPosition + d * _pivot;
        }
    }

    /// <summary>The rectangle relative to the pivot, in local reference units (before scaling).</summary>
    public UIRect Rect
    {
        get { EnsureLayout(); return _rect; }
    }

    /// <summary>The rectangle in window pixels, y down, with the scales of this element and its ancestors.</summary>
    public PixelRect ScreenRect
    {
        get
        {
            EnsureLayout();
            return PixelRect.FromCorners(MapToScreen(_rect.Min), MapToScreen(_rect.Max));
        }
    }

    /// <summary>Window pixels per local unit along x and y (canvas scale times the local scales).</summary>
    public Vector2 PixelScale
    {
        get
        {
            EnsureLayout();
            return new Vector2(MathF.Abs(_scale.X), MathF.Abs(_scale.Y)) * _k;
        }
    }

    /// <summary>Window pixels per reference unit of the canvas this element is on.</summary>
    public float CanvasScale
    {
        get { EnsureLayout(); return _k; }
    }

    /// <summary>A point relative to the pivot (local units, y up) to window pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        EnsureLayout();
        return MapToScreen(local);
    }

    /// <summary>A window point to local units relative to the pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        EnsureLayout();
        var c = new Vector2(screen.X / _k, (_screenHeight - screen.Y) / _k);
        return new Vector2(Div(c.X - _origin.X, _scale.X), Div(c.Y - _origin.Y, _scale.Y));
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void FillParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    // A copy sits under another parent or will soon: never trust the template's cache.
    protected internal override void OnCopied(Component original) => _hasLayout = false;

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? 0f : a / b;

    private Vector2 MapToScreen(Vector2 local)
    {
        var c = _origin + _scale * local;
        return new Vector2(c.X * _k, _screenHeight - c.Y * _k);
    }

    // A pass (one compose or one hit test) changes no layout, so an element checked once in it stays
    // valid for the rest of it: its parents need not be walked again for every query.
    [ThreadStatic] private static int t_pass;
    private static int s_passes;
    private int _checkedPass;

    internal static void BeginPass() => t_pass = Interlocked.Increment(ref s_passes);

    internal static void EndPass() => t_pass = 0;

    /// <summary>Brings the cached layout up to date; cheap when nothing changed up the chain.</summary>
    internal void EnsureLayout()
    {
        if (t_pass != 0 && _checkedPass == t_pass && _hasLayout && _cachedVersion == _version && _cachedTransformVersion == Transform.Version)
            return;
        EnsureLayoutChecked();
        _checkedPass = t_pass;
    }

    private void EnsureLayoutChecked()
    {
        // A canvas nested in another UI tree lays out like any element of it.
        var parent = Transform.Parent?.Owner.GetComponent<RectTransform>();
        UICanvas? canvas = parent is null ? Owner.GetComponent<UICanvas>() : null;
        bool isCanvas = canvas is not null;

        int tv = Transform.Version;
        if (parent is not null)
        {
            parent.EnsureLayout();
            if (_hasLayout && _cachedParent == parent && _cachedParentStamp == parent._stamp &&
                _cachedVersion == _version && _cachedTransformVersion == tv)
                return;
            LayoutUnder(parent);
            _cachedParent = parent;
            _cachedParentStamp = parent._stamp;
        }
        else
        {
            canvas ??= Owner.GetComponentInParent<UICanvas>();
            var screen = Host.ScreenSize;
            var reference = canvas?.ReferenceResolution ?? screen;
            float match = canvas?.MatchWidthOrHeight ?? 0f;
            if (_hasLayout && _cachedParent is null && _cachedIsCanvas == isCanvas && _cachedScreen == screen &&
                _cachedReference == reference && _cachedMatch == match && _cachedVersion == _version &&
                _cachedTransformVersion == tv)
                return;
            float k = canvas is null ? 1f : UICanvas.ComputeScale(screen, reference, match);
            LayoutAtRoot(screen, k, isCanvas);
            _cachedParent = null;
            _cachedScreen = screen;
            _cachedReference = reference;
            _cachedMatch = match;
        }
        _cachedIsCanvas = isCanvas;
        _cachedVersion = _version;
        _cachedTransformVersion = tv;
        _hasLayout = true;
        _stamp++;
    }

    private void LayoutUnder(RectTransform parent)
    {
        var pr = parent._rect;
        var aMin = pr.Min + _anchorMin * pr.Size;
        var aMax = pr.Min + _anchorMax * pr.Size;
        var size = aMax - aMin + _sizeDelta;
        var pivotInParent = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        var min = -_pivot * size;
        _rect = new UIRect(min.X, min.Y, size.X, size.Y);
        var ls = Transform.LocalScale;
        _origin = parent._origin + parent._scale * pivotInParent;
        _scale = parent._scale * new Vector2(ls.X, ls.Y);
        _k = parent._k;
        _screenHeight = parent._screenHeight;
    }

    private void LayoutAtRoot(Vector2 screen, float k, bool isCanvas)
    {
        var area = screen / k;
        _k = k;
        _screenHeight = screen.Y;
        if (isCanvas)
        {
            var min = -_pivot * area;
            _rect = new UIRect(min.X, min.Y, area.X, area.Y);
            _origin = _pivot * area;
            _scale = Vector2.One;
            return;
        }
        // A UI object outside any rect parent lays out against the whole canvas.
        var aMin = _anchorMin * area;
        var aMax = _anchorMax * area;
        var size = aMax - aMin + _sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        var m = -_pivot * size;
        _rect = new UIRect(m.X, m.Y, size.X, size.Y);
        var ls = Transform.LocalScale;
        _origin = pivotPos;
        _scale = new Vector2(ls.X, ls.Y);
    }
}
