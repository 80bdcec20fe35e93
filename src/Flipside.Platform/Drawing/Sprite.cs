using System.Numerics;

namespace Flipside.Platform;

/// <summary>Rasterised pictures kept from one run to the next; any thread.</summary>
public interface ISpriteCache
{
    /// <summary>Whether the picture is kept (so reading it later is cheap).</summary>
    bool Contains(Sprite sprite);
    bool TryLoad(Sprite sprite, out PixelBuffer pixels);
    void Store(Sprite sprite, PixelBuffer pixels);
}

/// <summary>
/// A picture drawn by code: a size in world units, a pivot, and a recipe the backend rasterises once
/// (supersampled, with mipmaps). Sprites are shared handles; many renderers may show one.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2 size, Action<VectorCanvas> recipe, int pixelsPerUnit = 256, Vector2? pivot = null)
    {
        if (size.X <= 0 || size.Y <= 0) throw new ArgumentOutOfRangeException(nameof(size), "A sprite needs a positive size.");
        Name = name;
        Size = size;
        Recipe = recipe;
        PixelsPerUnit = Math.Clamp(pixelsPerUnit, 1, 2048);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; }

    /// <summary>Width and height in world units at scale 1.</summary>
    public Vector2 Size { get; }

    /// <summary>The point of the picture at the object's position, (0,0) bottom-left to (1,1) top-right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Texture resolution; the picture is drawn at Size × PixelsPerUnit pixels.</summary>
    public int PixelsPerUnit { get; }

    public Action<VectorCanvas> Recipe { get; }

    /// <summary>Local bounds at scale 1, relative to the pivot.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var min = -Pivot * Size;
            return (min, min + Size);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(Size.X * PixelsPerUnit));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(Size.Y * PixelsPerUnit));

    private PixelBuffer? _prepared;

    /// <summary>
    /// Where rasterised pictures are kept between runs (the desktop keeps them on disk), or null. A
    /// picture is known by its name and pixel size, so one name must always mean one picture.
    /// </summary>
    public static ISpriteCache? Cache { get; set; }

    /// <summary>Runs the recipe into pixels, or takes them from <see cref="Cache"/> (the backend keeps the result as a texture).</summary>
    public PixelBuffer Rasterize()
    {
        var cache = Cache;
        if (cache is not null && cache.TryLoad(this, out var kept)) return kept;
        var px = Rasterizer.Render(Size.X, Size.Y, PixelsPerUnit, Recipe);
        cache?.Store(this, px);
        return px;
    }

    /// <summary>Rasterises ahead of need, on any thread (start-up does this while the window opens).</summary>
    public void Prepare()
    {
        // A kept picture is read when it is first drawn: holding it from now on would only cost memory.
        if (Volatile.Read(ref _prepared) is not null || Cache?.Contains(this) == true) return;
        Interlocked.CompareExchange(ref _prepared, Rasterize(), null);
    }

    /// <summary>The prepared pixels if any (handed over once, so they are not kept twice), else a fresh raster.</summary>
    public PixelBuffer TakePixels() => Interlocked.Exchange(ref _prepared, null) ?? Rasterize();

    public override string ToString() => Name;
}
