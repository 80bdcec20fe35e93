/*
 * Each update weighs the plate's colour for brightness and gives the icon the contrasting ink,
 * writing it only when it differs.
 */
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

/// <summary>An icon drawn dark on a light plate and light on a dark one.</summary>
public sealed class InkOnPlate : Behaviour
{
    public static readonly Color32 Light = new(246, 246, 246);
    public Image? plate, icon;

    protected override void Update()
    {
        if (plate is null || icon is null) return;
        var c = plate.Color;
        // The weights add up to 1000, so the cut is brightness 150: a (52, 52, 52) plate gives
        // 52,000 and counts as dark.
        bool darkPlate = c.R * 299 + c.G * 587 + c.B * 114 < 150_000;
        var want = darkPlate ? Light : EndlessHud.Ink;
        if (icon.Color != want) icon.Color = want;
    }
}
