using Flipside.Game.Scenes;
using Flipside.Platform;

namespace Flipside.Tests.Game;

public class MusicStartTests
{
    /// <summary>The music is made only once the first frame is on screen, then played as soon as it is ready.</summary>
    [Fact]
    public void TheClipIsStartedAfterTheFirstFrameAndPlayedWhenReady()
    {
        var made = new TaskCompletionSource<AudioClip>();
        int asked = 0;
        AudioSource? source = null;
        var host = new HeadlessHost();
        host.Scenes.Register("A", scene =>
        {
            var player = scene.CreateObject("music");
            source = player.AddComponent<AudioSource>();
            player.AddComponent<ClipWhenReady>().clip = () => { asked++; return made.Task; };
        });

        host.Load("A");                  // builds the scene and runs the first frame
        Assert.Equal(0, asked);
        host.RunFrames(3);
        Assert.Equal(1, asked);
        Assert.Null(source!.Clip);

        var clip = new AudioClip("loop", 44100, 2, new float[441 * 2], loop: true);
        made.SetResult(clip);
        host.RunFrames(1);
        Assert.Same(clip, source.Clip);
        Assert.Equal(1, asked);
    }
}
