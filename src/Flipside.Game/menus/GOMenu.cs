using Flipside.Game.Endless;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Menus;

/// <summary>
/// The results of an endless round: the score, the best score (written only when beaten), the squares
/// the round earns for the next one, the clip that doubles them, and the way to the leaderboard.
/// </summary>
public sealed class GOMenu : Behaviour
{
    public static readonly Color32 DarkInk = new(200, 200, 200);

    public GameManEndless? gme;
    public AdMngr? adman;
    public SceneObject? newText;
    public Text? scoret, hight, SqAt;
    public List<Text?> txts = new();
    public int hscore;
    public float diaDivide;
    public int diaADD;
    public float diaScore;
    public int totalSq;

    /// <summary>The squares earned by a score: none below 10, else a tenth of it, halves to the even neighbour.</summary>
    public static int Reward(int turned) => turned < 10 ? 0 : (int)MathF.Round(turned / 10f, MidpointRounding.ToEven);

    /// <summary>The clip's raised reward: 3 for 1 or less, else twice as many.</summary>
    public static int Doubled(int reward) => reward <= 1 ? 3 : reward * 2;

    protected override void Start()
    {
        int turned = gme?.turned ?? 0;
        int starting = gme?.StartingSq ?? 0;
        if (scoret is not null) scoret.Content = GameManEndless.Number(turned);

        hscore = Keys.GetInt("HighScoreEndless");
        if (hscore < turned)
        {
            Keys.SetInt("HighScoreEndless", turned);
            newText?.SetActive(true);
            hscore = turned;
        }
        if (hight is not null) hight.Content = GameManEndless.Number(hscore);

        if (gme?.darkMode ?? false)
        {
            if (newText?.GetComponentInChildren<Text>(includeInactive: true) is { } mark) mark.Color = DarkInk;
            foreach (var t in new[] { scoret, hight, SqAt })
                if (t is not null) t.Color = DarkInk;
            foreach (var t in txts)
                if (t is not null) t.Color = DarkInk;
        }

        diaScore = turned;
        if (turned >= 10)
        {
            diaDivide = turned / 10f;
            diaADD = (int)MathF.Round(diaDivide, MidpointRounding.ToEven);
        }
        else diaADD = 0;
        Award(starting);
        adman?.Check2x();
    }

    private void Award(int starting)
    {
        totalSq = starting + diaADD;
        if (SqAt is not null) SqAt.Content = $"{starting} + {diaADD}";
        Keys.SetInt("StSq", totalSq);
    }

    /// <summary>The clip was watched to the end: the reward is raised and written.</summary>
    public void RewardDouble()
    {
        diaADD = Doubled(diaADD);
        Award(gme?.StartingSq ?? 0);
    }

    /// <summary>Reports the best score and shows the endless leaderboard, signing in first when needed.</summary>
    public void Leaderboards()
    {
        var games = Host.GetService<IGamesService>();
        if (games is null) return;
        if (games.IsSignedIn)
        {
            ReportAndShow(games);
            return;
        }
        games.SignIn(ok =>
        {
            if (ok) ReportAndShow(games);
        });
    }

    private void ReportAndShow(IGamesService games)
    {
        string board = GPGSIds.leaderboard_endless_mode_leaderboard;
        games.ReportScore(hscore, board, _ => games.ShowLeaderboard(board));
    }
}
