using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Menus;

/// <summary>
/// The interface's fixed texts, one table per screen and language, chosen by the saved key "LangState"
/// (1 Turkish, 2 English; 0 not yet decided, which reads as English until the home screen decides).
/// Each screen's tables live in a file of their own (Texts.Home.cs, Texts.Levels.cs, …).
/// </summary>
public static partial class Texts
{
    public static bool Turkish(GameHost host) => host.Keys.GetInt(KeyNames.LangState) == 1;

    /// <summary>The wording of a label by position in the current language.</summary>
    public static string Pick(GameHost host, IReadOnlyList<string> turkish, IReadOnlyList<string> english, int index) =>
        (Turkish(host) ? turkish : english)[index];
}
