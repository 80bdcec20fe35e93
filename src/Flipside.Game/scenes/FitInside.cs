/*
 * Derives one uniform scale from the parent's rectangle each frame, so the object's proportions
 * hold at every parent size.
 */
using System.Globalization;
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Menus;
using Flipside.Game.Sound;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;
using Flipside.Game.Services;

namespace Flipside.Game.Scenes;

/// <summary>Scales its object evenly so a layout of a given design size fits the parent, up to a limit.</summary>
public sealed class FitInside : Behaviour
{
    public Vector2 design = new(100f, 100f);
    public float maxScale = 1f;
    private RectTransform? _parent;

    protected override void Awake()
    {
        _parent = Transform.Parent?.Owner.GetComponent<RectTransform>();
        Fit();
    }

    protected override void Update() => Fit();

    private void Fit()
    {
        if (_parent is null || design.X <= 0f || design.Y <= 0f) return;
        var area = _parent.Rect.Size;
        // The tighter axis decides: a parent of 50 by 200 with the default 100 by 100 design gives
        // 0.5.
        float k = MathF.Min(maxScale, MathF.Min(area.X / design.X, area.Y / design.Y));
        // A parent without area keeps the last scale instead of collapsing the layout to nothing.
        if (k <= 0f) return;
        var want = new Vector3(k, k, 1f);
        if (Transform.LocalScale != want) Transform.LocalScale = want;
    }
}
