/*
 * Each frame, resizes a picture about its parent's centre so that it fills the parent without
 * distortion, the excess running past the edges.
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

/// <summary>Keeps a picture covering its parent at the picture's own shape, cropping what overflows.</summary>
public sealed class CoverParent : Behaviour
{
    private RectTransform? _rect, _parent;
    private Image? _image;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _parent = Transform.Parent?.Owner.GetComponent<RectTransform>();
        _image = GetComponent<Image>();
        Fit();
    }

    protected override void Update() => Fit();

    private void Fit()
    {
        if (_rect is null || _parent is null || _image?.Sprite is not { } sprite) return;
        var area = _parent.Rect.Size;
        var s = sprite.Size;
        if (s.X <= 0f || s.Y <= 0f) return;
        // The larger ratio is the one that covers both axes: a 100 × 50 sprite in a 200 × 200 area
        // gives k = max(2, 4) = 4, so 400 × 200.
        float k = MathF.Max(area.X / s.X, area.Y / s.Y);
        _rect.AnchorMin = _rect.AnchorMax = new Vector2(0.5f, 0.5f);
        _rect.SizeDelta = s * k;
    }
}
