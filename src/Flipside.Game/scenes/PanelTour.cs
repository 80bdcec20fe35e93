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

/// <summary>Opens a panel of the home screen as a player would: options, then information, or the achievements.</summary>
public sealed class PanelTour : Behaviour
{
    public HomeMan? hm;
    public string panel = HomeScene.OptionsShowcase;

    protected override void Start()
    {
        if (hm is null) return;
        if (panel == HomeScene.AchievementsShowcase) hm.AchUI();
        else hm.OpenCloseOptions();
        if (panel == HomeScene.InfoShowcase) Invoke(OpenInfo, 0.85f);
    }

    private void OpenInfo() => hm?.OpenCloseInfo();
}
