/*
 * Watches the animation on its own object each frame and, once it is not playing, sets the scale
 * back to one, since a pulse stopped midway would otherwise leave the object enlarged or shrunk.
 */
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Content;
using Flipside.Game.Flow;
using Flipside.Game.Level;
using Flipside.Game.Sound;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;

namespace Flipside.Game.Scenes;

/// <summary>Puts the undo button back to its size when its pulse stops.</summary>
public sealed class RestWhenStopped : Behaviour
{
    private Animation? _anim;

    protected override void Awake() => _anim = Owner.GetComponent<Animation>();

    protected override void Update()
    {
        if (_anim is not null && !_anim.IsPlaying && Transform.LocalScale != Vector3.One) Transform.LocalScale = Vector3.One;
    }
}
