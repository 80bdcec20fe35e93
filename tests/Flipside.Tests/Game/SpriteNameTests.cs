/*
 * Composes a settled frame of several scenes in both themes and checks that sprites sharing a name
 * and pixel size also share their pixels. The table of seen sprites spans all the runs, so clashes
 * between scenes or themes are found too.
 */
using Flipside.Platform;

namespace Flipside.Tests.Game;

public class SpriteNameTests
{
    /// <summary>Kept pictures are known by name and size: one name must never stand for two pictures.</summary>
    [Fact]
    public void EverySpriteNameAndSizeIsOnePicture()
    {
        var seen = new Dictionary<(string, int, int), Sprite>();
        foreach (var dark in new[] { 0, 1 })
            foreach (var scene in new[] { "Home", "Home.Options", "Lvls", "1.1", "1.7", "2.11", "3.6", "4.24" })
            {
                var keys = SavedKeys.InMemory();
                keys.SetInt("Dark", dark);
                var host = new HeadlessHost(keys: keys);
                Flipside.Game.GameScenes.RegisterAll(host);
                host.Load(scene);
                host.RunFor(1f);
                var list = new FrameComposer().Compose(host);
                foreach (var c in list.Items)
                {
                    if (c.Sprite is not { } s) continue;
                    var key = (s.Name, s.PixelWidth, s.PixelHeight);
                    // The same object needs no comparison; a different one is compared byte by
                    // byte with the first sprite seen under that key.
                    if (seen.TryGetValue(key, out var other) && !ReferenceEquals(other, s))
                        Assert.Equal(other.Rasterize().Rgba, s.Rasterize().Rgba);
                    else seen[key] = s;
                }
            }
    }
}
