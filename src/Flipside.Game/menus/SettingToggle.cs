using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Menus;

/// <summary>
/// One setting of the options panel: the saved key it keeps, its button's name, its caption (a position
/// in the home screen's texts), its icon, whether it sits on the accent plate, what a press does, and
/// where the home screen keeps its icon to tint it.
/// </summary>
public sealed record SettingToggle(
    string Key,
    string Name,
    int Label,
    Func<Sprite> Icon,
    bool OnAccent,
    Action<HomeMan> Apply,
    Action<HomeMan, Image> Keep);

/// <summary>The options panel's settings, in the order the grid lays them out (reading order).</summary>
public static class HomeSettings
{
    public static IReadOnlyList<SettingToggle> All { get; } = Array.AsReadOnly(new SettingToggle[]
    {
        new(KeyNames.Music, "Music", 0, () => Icons.Music, true, hm => hm.MusicOnf(), (hm, icon) => hm.MusicImage = icon),
        new(KeyNames.Sfx, "Sound effects", 1, () => Icons.Effects, true, hm => hm.SfxOnf(), (hm, icon) => hm.sfxImage = icon),
        // The scheme's own button follows the scheme: it shows what the next press gives.
        new(KeyNames.Dark, "Dark mode", 2, () => Icons.Moon, false, hm => hm.DarkSwitch(), (hm, icon) => hm.DarkSwImage = icon),
        new(KeyNames.LangState, "Language", 3, () => Icons.Language, true, hm => hm.Lang(), (_, _) => { }),
        new(KeyNames.ReducedMotion, "Reduced motion", Texts.ReducedMotionLabel, () => Access.AccessArt.Motion, false, Access.MotionSetting.Toggle, Access.MotionSetting.Keep),
    });

    public const int Columns = 3;

    /// <summary>Centre of the first cell and the step to the next column and row, in panel units.</summary>
    public static readonly Vector2 FirstCell = new(-320f, 170f);
    public static readonly Vector2 CellStep = new(320f, -310f);

    /// <summary>Where the setting at <paramref name="index"/> stands in the grid; a short last row is centred.</summary>
    public static Vector2 Cell(int index)
    {
        int row = index / Columns, inRow = Math.Min(Columns, All.Count - row * Columns);
        float shift = (Columns - inRow) * CellStep.X / 2f;
        return FirstCell + new Vector2(index % Columns * CellStep.X + shift, row * CellStep.Y);
    }

    /// <summary>Whether the home screen's text at <paramref name="label"/> is a setting's caption.</summary>
    public static bool IsCaption(int label)
    {
        foreach (var s in All) if (s.Label == label) return true;
        return false;
    }
}
