namespace Flipside.Platform;

/// <summary>Runs sprite recipes into pixels.</summary>
public static class Rasterizer
{
    /// <summary>Gives back the scratch arrays kept for rasterising (once the pictures a scene needs are made).</summary>
    public static void ReleaseScratch() => RasterPool.Release();

    /// <summary>
    /// Draws <paramref name="recipe"/> on a fresh canvas of <paramref name="widthUnits"/> × <paramref name="heightUnits"/>
    /// (origin at the centre, y up) at <paramref name="pixelsPerUnit"/> and returns the straight-alpha result.
    /// </summary>
    public static PixelBuffer Render(float widthUnits, float heightUnits, int pixelsPerUnit, Action<VectorCanvas> recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var canvas = new VectorCanvas(widthUnits, heightUnits, pixelsPerUnit);
        try
        {
            recipe(canvas);
            return canvas.ToPixelBuffer();
        }
        finally
        {
            canvas.Release();
        }
    }
}
