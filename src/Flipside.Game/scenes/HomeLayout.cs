using System.Collections.Immutable;
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Flow;
using Flipside.Game.Menus;
using Flipside.Game.Services;
using Flipside.Game.Sound;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;

namespace Flipside.Game.Scenes;

/// <summary>
/// Lays the home screen out for the window's shape: in a tall window the title sits at the top and the
/// panels below it; in a wide one the title takes the left half and the panels the right. The background
/// covers the window keeping its proportions, and the achievements list keeps a readable column.
/// </summary>
public sealed class HomeLayout : Behaviour
{
    public RectTransform? canvas, title, region, background, listColumn;
    public AchievementsScreen? list;
    private Vector2 _size;

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (canvas is null) return;
        var size = canvas.Rect.Size;
        if (size == _size || size.X <= 0f || size.Y <= 0f) return;
        _size = size;
        bool wide = size.X > size.Y;

        if (title is not null)
        {
            // Keep the title clear of the edges whatever the window.
            float room = wide ? size.X * 0.5f - 160f : size.X - 80f;
            float k = MathF.Min(1.1f, room / HomeScene.TitleSize.X);
            if (wide) k = MathF.Min(k, (size.Y - 160f) / HomeScene.TitleSize.Y);
            title.AnchorMin = title.AnchorMax = wide ? new Vector2(0.27f, 0.5f) : new Vector2(0.5f, 1f);
            title.AnchoredPosition = wide ? new Vector2(0f, 10f) : new Vector2(0f, -150f - HomeScene.TitleSize.Y * 0.5f * k);
            title.Transform.LocalScale = new Vector3(k, k, 1f);
        }
        if (region is not null)
        {
            if (wide)
            {
                region.AnchorMin = new Vector2(0.5f, 0f);
                region.AnchorMax = Vector2.One;
                region.OffsetMin = new Vector2(0f, 30f);
                region.OffsetMax = new Vector2(-40f, -30f);
            }
            else
            {
                region.AnchorMin = Vector2.Zero;
                region.AnchorMax = Vector2.One;
                region.OffsetMin = new Vector2(0f, 120f);
                region.OffsetMax = new Vector2(0f, -640f);
            }
        }
        if (background?.GetComponent<Image>()?.Sprite is { } picture)
        {
            float aspect = picture.Size.X / picture.Size.Y;
            var cover = size.X / size.Y > aspect ? new Vector2(size.X, size.X / aspect) : new Vector2(size.Y * aspect, size.Y);
            background.SizeDelta = cover + new Vector2(4f, 4f);
        }
        if (listColumn is not null)
            listColumn.SizeDelta = new Vector2(MathF.Min(size.X - 60f, 1240f), size.Y - (wide ? 40f : 60f));
        list?.Arrange(wide);
    }
}
