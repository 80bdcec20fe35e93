using System.Numerics;

namespace Flipside.Platform;

public enum DrawKind : byte { Quad, Text, ClipBegin, ClipEnd }

/// <summary>One drawing command in window pixels (y down).</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Sprite? Sprite;
    /// <summary>Quad corners: top-left, bottom-left, bottom-right, top-right of the picture.</summary>
    public Vector2 P0, P1, P2, P3;
    public Color32 Color;
    public string? Text;
    public FontWeight Weight;
    public float FontSize;
    /// <summary>Text: the measured width and line height in pixels, for telling what it may overlap.</summary>
    public Vector2 Extent;
    /// <summary>Clip rectangle for ClipBegin (x, y, width, height).</summary>
    public Vector4 Rect;
}

/// <summary>
/// Everything a frame draws, in order, built by the engine and executed by a backend. Reused from frame
/// to frame, so composing a frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }
    public Color32 Background { get; set; }
    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public void Clear(Color32 background)
    {
        Count = 0;
        Background = background;
    }

    private ref DrawCommand Next()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        return ref c;
    }

    public void Quad(Sprite sprite, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Color32 tint)
    {
        ref var c = ref Next();
        c.Kind = DrawKind.Quad;
        c.Sprite = sprite;
        c.P0 = tl; c.P1 = bl; c.P2 = br; c.P3 = tr;
        c.Color = tint;
    }

    /// <summary>An axis-aligned picture filling a rectangle (x, y top-left, in pixels).</summary>
    public void Rect(Sprite sprite, float x, float y, float w, float h, Color32 tint) =>
        Quad(sprite, new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y), tint);

    /// <summary>Text with its top-left corner at <paramref name="topLeft"/>; <paramref name="extent"/> is its measured size.</summary>
    public void Text(string text, FontWeight weight, float size, Vector2 topLeft, Color32 color, Vector2 extent)
    {
        ref var c = ref Next();
        c.Kind = DrawKind.Text;
        c.Text = text;
        c.Weight = weight;
        c.FontSize = size;
        c.P0 = topLeft;
        c.Color = color;
        c.Extent = extent;
    }

    public void BeginClip(float x, float y, float w, float h)
    {
        ref var c = ref Next();
        c.Kind = DrawKind.ClipBegin;
        c.Rect = new Vector4(x, y, w, h);
    }

    public void EndClip()
    {
        ref var c = ref Next();
        c.Kind = DrawKind.ClipEnd;
    }
}

/// <summary>What executes a draw list: raylib in the window, the software rasteriser for headless pictures.</summary>
public interface IRenderBackend
{
    void Execute(DrawList list, int width, int height);
}
