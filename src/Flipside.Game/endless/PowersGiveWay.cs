using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Flow;
using Flipside.Game.Level;
using Flipside.Game.Menus;
using Flipside.Game.Scenes;
using Flipside.Game.Sound;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;

namespace Flipside.Game.Endless;

/// <summary>The powers hide while the end-round button shows, and come back with undo.</summary>
public sealed class PowersGiveWay : Behaviour
{
    public SceneObject? powers, end;

    protected override void Update()
    {
        if (powers is null || end is null) return;
        bool show = !end.ActiveSelf;
        if (powers.ActiveSelf != show) powers.SetActive(show);
    }
}
