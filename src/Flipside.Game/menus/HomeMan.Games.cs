using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Menus;

public sealed partial class HomeMan
{
    /// <summary>Signs in to the games service (the sign-in button, and at start when "logged" is 1).</summary>
    public void GPlaygames()
    {
        var games = _games;
        if (games is null) return;
        if (games.IsSignedIn)
        {
            ShowMessage(0);
            StartCoroutine(CheckGPG());
            return;
        }
        var keys = Keys;
        games.SignIn(ok =>
        {
            if (ok && keys.GetInt(KeyNames.Logged) == 0) keys.SetInt(KeyNames.Logged, 1);
            if (Owner.IsDestroyed) return;
            if (ok) ShowMessage(0);
            else Failed();
        });
    }

    /// <summary>Shows the achievements list, signing in first when needed.</summary>
    public void AchUI()
    {
        var games = _games;
        if (games is null) return;
        if (games.IsSignedIn)
        {
            StartCoroutine(CheckGPG());
            games.ShowAchievements();
            return;
        }
        games.SignIn(ok =>
        {
            if (Owner.IsDestroyed) return;
            if (!ok)
            {
                Failed();
                return;
            }
            StartCoroutine(CheckGPG());
            CompPCheck();
            games.ShowAchievements();
        });
    }

    private void Failed()
    {
        ShowMessage(1);
        Invoke(Cleartxt, 2f);
    }

    public void Cleartxt()
    {
        _message = -1;
        if (restxt is not null) restxt.Content = "";
    }

    /// <summary>Puts message <paramref name="which"/> (0 signed in, 1 failed, -1 none) in the result line, in the current language.</summary>
    private void ShowMessage(int which)
    {
        _message = which;
        if (restxt is null || which < 0) return;
        restxt.Content = (lang == 1 ? Texts.HomeMessagesTr : Texts.HomeMessagesEng)[which];
    }

    /// <summary>The signed-in watch: once the player is seen signed out, the next start does not sign in by itself.</summary>
    public IEnumerator<Wait> CheckGPG()
    {
        yield return Wait.Seconds(0.3f);
        while (true)
        {
            if (_games is null || !_games.IsSignedIn)
            {
                Keys.SetInt(KeyNames.Logged, 0);
                yield break;
            }
            yield return Wait.Seconds(0.3f);
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// Reports what the level states read at start have earned — a package's last level open, a package
    /// done without the extra power — and a title-tile achievement earned while signed out. The service
    /// ignores repeats, so everything earned is reported again each time.
    /// </summary>
    public void CompPCheck()
    {
        if (_games is null || !_games.IsSignedIn) return;
        for (int p = 1; p <= 4; p++)
        {
            int at = 24 * (p - 1) + 22;
            if (at < comstates.Count && comstates[at] > 0) Report(UnlockId(p));
        }
        for (int p = 1; p <= 4; p++)
        {
            for (int i = 0; i < 24; i++)
            {
                int at = 24 * (p - 1) + i;
                if (at >= comstates.Count || comstates[at] < 2) break;
                if (i == 23) Report(CompleteId(p));
            }
        }
        if (Keys.GetInt(KeyNames.Pelorander) == 1) Report(GPGSIds.achievement_pelorander);
    }

    /// <summary>
    /// A title tile turned by a tap, showing number <paramref name="an"/>. The numbers 0 to 7 in a row
    /// earn the title-tile achievement; any other number starts the count again.
    /// </summary>
    public void TurnnAch(int an)
    {
        if (an != tAch)
        {
            tAch = 0;
            return;
        }
        tAch = an + 1;
        if (an != 7) return;

        if (click is not null) click.PlayOneShot(Sound.GameSounds.LevelComplete);
        if (_games is null || !_games.IsSignedIn)
        {
            Keys.SetInt(KeyNames.Pelorander, 1);
            return;
        }
        Report(GPGSIds.achievement_pelorander);
        Host.GetService<ICustomAnalytics>()?.Send("Pelorander");
    }

    private void Report(string name)
    {
        var log = Host.Log;
        _games?.ReportProgress(GameServices.Config(Host).GamesServiceId(name), 100.0, ok => log.Debug(ok ? "Reported achievement" : "Failed to report achievement"));
    }

    private static string UnlockId(int package) => package switch
    {
        1 => GPGSIds.achievement_unlock_package_1,
        2 => GPGSIds.achievement_unlock_package_2,
        3 => GPGSIds.achievement_unlock_package_3,
        _ => GPGSIds.achievement_unlock_package_4,
    };

    private static string CompleteId(int package) => package switch
    {
        1 => GPGSIds.achievement_complete__package_1,
        2 => GPGSIds.achievement_complete_package_2,
        3 => GPGSIds.achievement_complete_package_3,
        _ => GPGSIds.achievement_complete_package_4,
    };

    private void ShowAchievementsList() => achList?.Open();
}
