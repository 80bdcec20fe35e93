using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

// Sets the process-wide cache for a moment: run alone, so no other test's sprites go through it.
[CollectionDefinition(nameof(SpriteCacheTests), DisableParallelization = true)]
public sealed class SpriteCacheCollection;

[Collection(nameof(SpriteCacheTests))]
public class SpriteCacheTests
{
    [Fact]
    public void APictureComesBackFromDiskOnlyForTheSameBuildAndANewBuildClearsTheOld()
    {
        var root = Path.Combine(Path.GetTempPath(), "flipside-sprites-" + Guid.NewGuid().ToString("N"));
        try
        {
            int runs = 0;
            var sprite = new Sprite("test.dot", new Vector2(0.5f, 0.25f), c => { runs++; c.FillCircle(Vector2.Zero, 0.1f, Color32.Red); }, 64);
            var first = new SpriteDiskCache(root, "build-a");
            Assert.False(first.TryLoad(sprite, out _));
            var drawn = sprite.Rasterize();
            first.Store(sprite, drawn);

            Assert.True(new SpriteDiskCache(root, "build-a").TryLoad(sprite, out var back));
            Assert.Equal((drawn.Width, drawn.Height), (back.Width, back.Height));
            Assert.Equal(drawn.Rgba, back.Rgba);

            // Another build never sees it; old builds' folders go once more than a few are kept.
            var second = new SpriteDiskCache(root, "build-b");
            Assert.False(second.TryLoad(sprite, out _));
            second.Store(sprite, drawn);
            Assert.True(Directory.Exists(Path.Combine(root, "build-a")));
            Directory.SetLastWriteTimeUtc(Path.Combine(root, "build-a"), DateTime.UtcNow.AddDays(-2));
            foreach (var b in new[] { "build-c", "build-d", "build-e" }) new SpriteDiskCache(root, b).Store(sprite, drawn);
            Assert.False(Directory.Exists(Path.Combine(root, "build-a")));
            Assert.True(Directory.Exists(Path.Combine(root, "build-b")));

            // Through the sprite: a cached picture is not drawn again.
            Sprite.Cache = second;
            runs = 0;
            Assert.Equal(drawn.Rgba, sprite.Rasterize().Rgba);
            Assert.Equal(0, runs);
        }
        finally
        {
            Sprite.Cache = null;
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
