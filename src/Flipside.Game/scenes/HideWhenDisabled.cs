using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Content;
using Flipside.Game.Flow;
using Flipside.Game.Level;
using Flipside.Game.Sound;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;

namespace Flipside.Game.Scenes;

/// <summary>Hides the extra power's choices once the extra button is disabled.</summary>
public sealed class HideWhenDisabled : Behaviour
{
    public Button? button;

    protected override void Update()
    {
        if (button is not null && !button.Interactable) Owner.SetActive(false);
    }
}
