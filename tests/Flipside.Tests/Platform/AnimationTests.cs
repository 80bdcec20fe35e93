/*
 * Checks keyframe curves by plain evaluation, and clip playback by reading back the scene objects
 * a clip drives. The playback tests build a small scene in a HeadlessHost, load it, then start a
 * clip or set its time and step the host by frames or seconds. The expected values rest on 30
 * frames to the second, so a half-second clip takes 15 frames. Posing happens at two moments: at
 * once when a clip is played or its time is set, and again as frames run.
 */
using System.Numerics;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;

namespace Flipside.Tests.Platform;

public class AnimationCurveTests
{
    /// <summary>
    /// Sorted by time the keys are 0 to 2, 1 to 6 and 2 to 4. Linear at 0.25 gives 2 + 0.25 * 4 =
    /// 3. Constant holds the earlier key until the next key's exact time, so 0.99 still reads 2 and
    /// 1 reads 6.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, -1f, 2f)]     // before the first key: the first value
    [InlineData(CurveInterpolation.Linear, 0.25f, 3f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, 9f, 4f)]      // after the last key: the last value
    [InlineData(CurveInterpolation.Constant, 0.99f, 2f)]
    [InlineData(CurveInterpolation.Constant, 1f, 6f)]
    [InlineData(CurveInterpolation.Constant, 1.99f, 6f)]
    [InlineData(CurveInterpolation.Constant, 2f, 4f)]
    [InlineData(CurveInterpolation.Smooth, 1f, 6f)]
    [InlineData(CurveInterpolation.Smooth, 1.5f, 5f)]    // flat at the peak and at the end: half-way is the mean
    public void CurvesInterpolateBetweenKeysAndHoldBeyondThem(CurveInterpolation mode, float t, float expected)
    {
        // Keys given out of order on purpose.
        var curve = new AnimationCurve(mode, Key(2f, 4f), Key(0f, 2f), Key(1f, 6f));
        Assert.Equal(expected, curve.Evaluate(t), 4);
        // The length is the time of the latest key, not of the last one passed in, which here
        // would be 1.
        Assert.Equal(2f, curve.Length);
    }

    [Fact]
    public void SmoothCurvesEaseInAndOutWithoutOvershooting()
    {
        // A straight line would give exactly 1 at 0.1 and 9 at 0.9, so the strict comparisons
        // below tell easing from linear.
        var c = AnimationCurve.EaseInOut(0f, 0f, 1f, 10f);
        Assert.Equal(5f, c.Evaluate(0.5f), 4);
        Assert.True(c.Evaluate(0.1f) < 1f);         // slow start
        Assert.True(c.Evaluate(0.9f) > 9f);         // slow finish
        // The neighbours differ in height, so a tangent drawn through them would slope at the
        // middle key and carry the curve above 6; the peak has to be flat.
        var peak = new AnimationCurve(CurveInterpolation.Smooth, Key(0, 0), Key(1, 6), Key(2, 4));
        for (float t = 0f; t <= 2f; t += 0.05f) Assert.InRange(peak.Evaluate(t), 0f, 6f);
    }
}

public class AnimationTests
{
    /// <summary>
    /// Builds the scene shared by most playback tests. The callback runs inside the scene builder
    /// after the "move" clip is added, so extra clips are in place before the load returns.
    /// </summary>
    private static (HeadlessHost Host, Animation Anim, SceneObject Root, SceneObject Panel) Setup(Action<Animation>? configure = null)
    {
        var host = new HeadlessHost();
        // The builder fills these locals when the scene loads; they are null until then, so the
        // tuple is made only after the load.
        Animation anim = null!;
        SceneObject root = null!, panel = null!;
        host.Scenes.Register("T", s =>
        {
            root = s.CreateObject("root");
            panel = s.CreateObject("Panel", root);
            s.CreateObject("Icon", panel).AddComponent<SpriteRenderer>();
            anim = root.AddComponent<Animation>();
            anim.PlayAutomatically = false;
            // Track paths start at the object holding the Animation: "Panel" is its child and the
            // empty path is that object itself.
            anim.AddClip(new AnimationClip("move", 0.5f)
                .Track("Panel", ClipProperty.PositionX, Key(0, -10), Key(0.5f, 3))
                .Track("", ClipProperty.ScaleY, Key(0, 1), Key(0.5f, 2)));
            configure?.Invoke(anim);
        });
        host.Load("T");
        return (host, anim, root, panel);
    }

    [Fact]
    public void AClipMovesItsTargetsAndEndsExactlyOnTheLastKey()
    {
        var (host, anim, root, panel) = Setup();
        Assert.True(anim.Play("move"));
        Assert.Equal(-10f, panel.Transform.LocalPosition.X);  // sampled at once, before any frame
        Assert.True(anim.IsPlaying);
        host.RunFrames(7);
        // Seven of 15 frames along a 13 unit move: -10 + 13 * 7 / 15 is about -3.93.
        Assert.InRange(panel.Transform.LocalPosition.X, -10f + 13f * 7 / 15f - 0.01f, -10f + 13f * 7 / 15f + 0.01f);
        host.RunFrames(20);
        Assert.False(anim.IsPlaying);
        // Compared without tolerance: 27 frames overrun the clip, and the pose must be the last
        // key itself, not the last frame before it.
        Assert.Equal(3f, panel.Transform.LocalPosition.X);
        Assert.Equal(2f, root.Transform.LocalScale.Y);
        Assert.Equal(1f, root.Transform.LocalScale.X);       // untouched components stay
        Assert.Equal(0.5f, anim["move"].Time);
    }

    [Fact]
    public void NegativeSpeedPlaysFromTheEndBackToTheStart()
    {
        var (host, anim, _, panel) = Setup();
        // Set before playing, because Play samples at once and the sign of the speed decides which
        // end it starts from.
        anim["move"].Speed = -1f;
        anim.Play("move");
        Assert.Equal(3f, panel.Transform.LocalPosition.X);
        host.RunFrames(3);
        Assert.InRange(panel.Transform.LocalPosition.X, -10f, 2.9f);
        host.RunFor(1f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(-10f, panel.Transform.LocalPosition.X);
        Assert.Equal(0f, anim["move"].Time);
    }

    [Fact]
    public void SettingTheTimePosesAtOnceAndStopHaltsWhereItIs()
    {
        var (host, anim, _, panel) = Setup();
        // No Play and no frame in between: setting the time alone poses the panel, half-way at -10
        // + 6.5 = -3.5.
        anim["move"].Time = 0.25f;
        Assert.Equal(-3.5f, panel.Transform.LocalPosition.X, 4);
        anim["move"].NormalizedTime = 1f;
        Assert.Equal(3f, panel.Transform.LocalPosition.X);

        anim.Play("move");
        host.RunFrames(4);
        anim.Stop();
        var x = panel.Transform.LocalPosition.X;
        host.RunFrames(10);
        Assert.False(anim.IsPlaying);
        Assert.Equal(x, panel.Transform.LocalPosition.X);
    }

    [Fact]
    public void ColourAlphaAndActiveTracksDriveTheirComponents()
    {
        var host = new HeadlessHost();
        Animation anim = null!;
        SpriteRenderer sprite = null!;
        Image image = null!;
        CanvasGroup group = null!;
        SceneObject badge = null!;
        host.Scenes.Register("T", s =>
        {
            var root = s.CreateObject("root");
            root.AddComponent<RectTransform>();
            group = root.AddComponent<CanvasGroup>();
            var img = s.CreateObject("Image", root);
            img.AddComponent<RectTransform>();
            image = img.AddComponent<Image>();
            sprite = s.CreateObject("Sprite", root).AddComponent<SpriteRenderer>();
            badge = s.CreateObject("Badge", img);
            anim = root.AddComponent<Animation>();
            // PlayAutomatically is left untouched here, so assigning the default clip is enough
            // for it to start on load.
            anim.Clip = new AnimationClip("show", 1f)
                .Track("Sprite", ClipProperty.ColorR, Key(0, 0), Key(1, 1))
                .Track("Image", ClipProperty.ColorA, Key(0, 1), Key(1, 0))
                .Track("", ClipProperty.CanvasGroupAlpha, Key(0, 0), Key(1, 1))
                .Track("Image/Badge", ClipProperty.Active, Key(0, 1), Key(0.2f, 0), Key(0.8f, 1));
        });
        host.Load("T");   // plays by itself
        Assert.True(anim.IsPlaying);

        var state = anim["show"];
        state.Time = 0.5f;
        // Half of 255 is 127.5, which rounds up to 128; the channels without a track keep 255.
        Assert.Equal(new Color32(128, 255, 255), sprite.Color);
        Assert.Equal(new Color32(255, 255, 255, 128), image.Color);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.False(badge.ActiveSelf);   // steps, not a blend crossing 0.5 half-way between keys
        // Stepping back before the 0.2 key must switch the badge on again, so the track has to
        // reach an object that is inactive at that moment.
        state.Time = 0.1f;
        Assert.True(badge.ActiveSelf);
        // Playback goes on from 0.1, so one second runs past the end and leaves the last keys in
        // force.
        host.RunFor(1f);
        Assert.True(badge.ActiveSelf);
        Assert.Equal(0, image.Color.A);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void LoopingClipsWrapAndKeepPlaying()
    {
        var (host, anim, _, panel) = Setup(a => a.AddClip(new AnimationClip("spin", 1f, WrapMode.Loop)
            .Track("Panel", ClipProperty.RotationZ, Key(0, 0), Key(1, 360))));
        anim.Play("spin");
        host.RunFrames(45);   // 1.5 s
        Assert.True(anim.IsPlaying);
        // 1.5 s wraps to 0.5 in a one second clip, and half of 360 degrees is 180.
        Assert.Equal(0.5f, anim["spin"].Time, 3);
        Assert.Equal(180f, panel.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void ACopyPlaysOnItsOwnObjects()
    {
        var (host, anim, root, panel) = Setup();
        var copy = host.ActiveScene!.Instantiate(root);
        var copyAnim = copy.GetComponent<Animation>()!;
        // The clip was never played on the source object, so its panel still stands at 0; tracks
        // bound to the source's objects would move that panel instead of the copy's.
        copyAnim["move"].Time = 0.5f;
        Assert.Equal(3f, copy.Transform.Find("Panel")!.LocalPosition.X);
        Assert.Equal(0f, panel.Transform.LocalPosition.X);
        Assert.NotSame(anim["move"], copyAnim["move"]);
    }
}
