using System.Collections.Immutable;
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Flow;
using Flipside.Game.Menus;
using Flipside.Game.Services;
using Flipside.Game.Sound;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;

namespace Flipside.Game.Scenes;

/// <summary>Gives its sound source a clip that is still being made, and starts it, once the clip is ready.</summary>
public sealed class ClipWhenReady : Behaviour
{
    /// <summary>Starts making the clip (or returns it); called only after the first frame has been shown.</summary>
    public Func<Task<AudioClip>>? clip;
    private Task<AudioClip>? _making;

    protected override void Update()
    {
        // Frame 1 is the one the player waits for: nothing else starts before it is on screen.
        if (clip is null || Time.FrameCount <= 1) return;
        var made = _making ??= clip();
        if (!made.IsCompleted) return;
        var source = GetComponent<AudioSource>();
        if (made.IsCompletedSuccessfully && source is not null && source.Clip is null)
        {
            source.Clip = made.Result;
            source.Play();
        }
        else if (!made.IsCompletedSuccessfully) Host.Log.Warn($"The music could not be made: {made.Exception?.GetBaseException().Message}");
        Enabled = false;
    }
}
