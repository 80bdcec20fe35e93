using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>The program's icon, drawn by the game's own art: a light tile carrying a gem, on a clear square.</summary>
public static class AppIcon
{
    // The square is a little wider than a face, so the tile's shadow stays inside it.
    private const float Units = 0.86f;

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels (straight alpha).</summary>
    public static PixelBuffer Render(int size)
    {
        var tile = TileArt.OnFace(c => TileArt.Card(c, ArtPalette.LightOpen));
        var gem = TileArt.OnFace(GemArt.Gem);
        return Rasterizer.Render(Units, Units, Math.Max(1, (int)MathF.Round(size / Units)), c =>
        {
            tile(c);
            gem(c);
        });
    }
}
