/*
 * Checks that a saved window place is moved and shrunk to suit the present monitors, and that it
 * survives a round trip through its file. WindowMemory.Fit works on plain values, so made-up
 * monitors are enough, while Save and Load need a real directory, which the test creates under a
 * unique name and removes again.
 */
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>The window's remembered place: its file and its fit to the monitors of today.</summary>
public class WindowMemoryTests
{
    /// <summary>
    /// Side by side, the two cover x from 0 to 1920 and from 1920 to 3200; the right one is 56
    /// lower in height, which matters for tall windows.
    /// </summary>
    private static readonly MonitorArea Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// A place goes to the monitor it overlaps most. At x = 1600 with width 540, 320 pixels lie on
    /// the left monitor and 220 on the right, so it is pushed back to 1920 - 540 = 1380. Without
    /// any overlap it comes to the first monitor: 5000, 3000 becomes 1380, 1080 - 960 = 120. The
    /// two flags pass through unchanged.
    /// </summary>
    public static TheoryData<string, WindowPlace, WindowPlace> Fits => new()
    {
        // case, remembered, expected
        { "fits as it was", new(100, 50, 540, 960, false, false), new(100, 50, 540, 960, false, false) },
        { "on the second monitor", new(2000, 10, 540, 960, true, false), new(2000, 10, 540, 960, true, false) },
        { "hanging off its right edge, mostly on the first", new(1600, 100, 540, 960, false, false), new(1380, 100, 540, 960, false, false) },
        { "taller than its monitor", new(2000, 0, 600, 2000, false, true), new(2000, 0, 600, 1024, false, true) },
        { "its monitor was unplugged", new(5000, 3000, 540, 960, false, false), new(1380, 120, 540, 960, false, false) },
        { "above the desktop", new(10, -500, 540, 960, false, false), new(10, 0, 540, 960, false, false) },
    };

    [Theory, MemberData(nameof(Fits))]
    public void ARememberedPlaceIsFittedToTheMonitorsThereAreNow(string why, WindowPlace remembered, WindowPlace expected)
    {
        Assert.True(expected == WindowMemory.Fit(remembered, [Left, Right]), why);
    }

    [Fact]
    public void NoMonitorGivesNoPlace() => Assert.Null(WindowMemory.Fit(new(0, 0, 10, 10, false, false), []));

    [Fact]
    public void ThePlaceSurvivesItsFileAndABrokenFileIsIgnored()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flipside-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The negative x must come back as it was: loading doesn't fit the place to monitors,
            // that is left to Fit.
            var p = new WindowPlace(-30, 40, 700, 900, true, false);
            Assert.True(WindowMemory.Save(dir, p));
            Assert.Equal(p, WindowMemory.Load(dir));
            // Written into the directory that Save created. A width that isn't a number, or a zero
            // width as in the text below, discards the whole place instead of giving a partial
            // one.
            File.WriteAllText(Path.Combine(dir, WindowMemory.FileName), "x=1\ny=2\nwidth=wide\n");
            Assert.Null(WindowMemory.Load(dir));
            Assert.Null(WindowMemory.Parse("x=1\ny=2\nwidth=0\nheight=5\nmaximized=0\nfullscreen=0\n"));
        }
        finally
        {
            // If Save failed there may be no directory, and deleting a missing one would throw and
            // hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
