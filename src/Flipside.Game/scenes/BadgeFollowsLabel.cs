/*
 * Each frame, switches the Image on its own object and the linked label on or off together, by
 * whether the label holds text; with no label set, the image stays hidden.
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

/// <summary>Shows a count badge only while its label has something to say.</summary>
public sealed class BadgeFollowsLabel : Behaviour
{
    public Text? label;
    private Image? _image;

    protected override void Awake() => _image = Owner.GetComponent<Image>();

    protected override void Update()
    {
        bool show = label is not null && !string.IsNullOrEmpty(label.Content);
        if (_image is not null) _image.Enabled = show;
        if (label is not null) label.Enabled = show;
    }
}
