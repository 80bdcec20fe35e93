/*
 * Creates scene objects with their UI components already set up, so that scenes can be written as
 * nested calls. Canvas makes a root object, and Rect and Stretch make children placed by a point
 * or by a span of the parent. Label builds on Stretch and Button on Rect and Image. Rect and
 * Stretch return the transform, so its Owner is what goes in as the parent of the next call.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>Small helpers that make authoring UI in code read like a layout.</summary>
public static class Ui
{
    public static SceneObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0, float match = 0.5f)
    {
        var o = scene.CreateObject(name);
        var c = o.AddComponent<UICanvas>();
        c.SortOrder = sortOrder;
        c.MatchWidthOrHeight = match;
        var rt = o.AddComponent<RectTransform>();
        rt.FillParent();
        return o;
    }

    /// <summary>A rectangle anchored at one point of its parent (anchors in 0..1, y up), placed by its pivot.</summary>
    public static RectTransform Rect(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = scene.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        // Equal anchors make the rectangle independent of the parent's size, so SizeDelta below is
        // its actual size.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle stretched between two anchors with pixel insets.</summary>
    public static RectTransform Stretch(Scene scene, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2? offsetMin = null, Vector2? offsetMax = null)
    {
        var o = scene.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin ?? Vector2.Zero;
        // Offsets are signed and not inward distances: an inset of 40 all round takes (40, 40) as
        // the minimum and (-40, -40) as the maximum.
        rt.OffsetMax = offsetMax ?? Vector2.Zero;
        return rt;
    }

    public static Text Label(Scene scene, SceneObject parent, string name, string text, float size, Color32 color,
        FontWeight weight = FontWeight.SemiBold, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Stretch(scene, parent, name, Vector2.Zero, Vector2.One);
        var t = rt.Owner.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Color = color;
        t.Weight = weight;
        t.Alignment = alignment;
        // Text lets taps pass, so a label laid over a button doesn't take the button's press.
        t.RaycastTarget = false;
        return t;
    }

    public static Image Image(SceneObject on, Sprite? sprite, Color32 color)
    {
        var img = on.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        return img;
    }

    public static Button Button(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Sprite? sprite, Color32 color, Action? onClick = null)
    {
        var rt = Rect(scene, parent, name, anchor, position, size);
        var img = Image(rt.Owner, sprite, color);
        var b = rt.Owner.AddComponent<Button>();
        // State tints apply to this image; a caller with a clear image can point the target at
        // another graphic afterwards.
        b.TargetGraphic = img;
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }
}
