using Flipside.Game.Enemies;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Menus;

/// <summary>
/// A panel of texts and buttons that fades in over a level (a tutorial hint) or fills a small scene of
/// its own between levels (the rating prompt, the cross-promotion). An overlay scene always leads on to
/// <see cref="ToNextLvl"/>; a prompt whose offer was taken once moves straight on.
/// </summary>
public sealed class Tutos : Behaviour
{
    public static readonly Color32 BrightText = new(200, 200, 200);
    public const float FadeRate = 3f;
    public const float ShownFor = 5f;
    public const float LeaveDelay = 0.5f;
    public const float RateMoveOn = 1.5f;

    /// <summary>Fade in by itself when the scene starts.</summary>
    public bool startfade;
    /// <summary>Once fully shown, fade out again by itself after 5 s.</summary>
    public bool starttofadeout;
    /// <summary>An end screen after a level: quick to fade in, not brightened by the board's dark scheme.</summary>
    public bool end;
    /// <summary>A cross-promotion overlay.</summary>
    public bool ZendriOffer;
    /// <summary>A rating prompt.</summary>
    public bool Rateoffr;
    /// <summary>The overlay's texts; the first is the one with a Turkish wording.</summary>
    public List<Text?> txts = new();
    public string strgTr = "";
    public string ToNextLvl = "Lvls";
    public float delay;
    /// <summary>A fade-in started by <see cref="OnFade"/> has not finished.</summary>
    public bool goin;
    /// <summary><see cref="OnFade"/> was used and the overlay has not faded out since.</summary>
    public bool done;
    public int lnng;
    /// <summary>The overlay's opacity, authored at 0.</summary>
    public CanvasGroup? cg;

    protected override void Start()
    {
        cg ??= GetComponent<CanvasGroup>();

        if ((Rateoffr && Keys.GetInt(KeyNames.Rated) == 1) || (ZendriOffer && Keys.GetInt(KeyNames.ZendriOffer) == 1))
        {
            LoadToNextLvl();
            return;
        }

        if (Keys.GetInt(KeyNames.From) == 1)
        {
            if (startfade)
            {
                if (end)
                {
                    delay = 0.3f;
                    StartCoroutine(FadeIn());
                    return;
                }
                delay = 3.7f;
                StartCoroutine(FadeIn());
            }
        }
        else if (startfade)
        {
            delay = 0.2f;
            StartCoroutine(FadeIn());
        }

        lnng = Keys.GetInt(KeyNames.LangState);
        if (lnng == 1 && txts.Count > 0 && txts[0] is { } first) first.Content = strgTr;
    }

    /// <summary>Shows the overlay on demand, unless it is already on its way or on screen.</summary>
    public void OnFade()
    {
        if (done) return;
        done = true;
        if (goin) return;
        delay = 0.3f;
        goin = true;
        StartCoroutine(FadeIn());
    }

    /// <summary>The dark scheme's label colour on every text.</summary>
    public void TxtBright()
    {
        foreach (var t in txts)
            if (t is not null) t.Color = BrightText;
    }

    /// <summary>Stops any fade and fades out.</summary>
    public void OutFade()
    {
        StopAllCoroutines();
        StartCoroutine(FadeOut());
    }

    /// <summary>Goes on to the scene that follows, fading out meanwhile.</summary>
    public void LoadToNextLvl()
    {
        Keys.SetInt(KeyNames.From, 1);
        Invoke(LoadtoNext, LeaveDelay);
        OutFade();
    }

    /// <summary>Goes to the level-select screen, fading out meanwhile.</summary>
    public void MainM()
    {
        Keys.SetInt(KeyNames.From, 0);
        Invoke(LoadtoMain, LeaveDelay);
        OutFade();
    }

    public void LoadtoNext()
    {
        // A next level that is not made yet ends the trip on the level-select screen.
        if (!Host.Scenes.Exists(ToNextLvl))
        {
            Host.Log.Warn($"The overlay's next scene '{ToNextLvl}' does not exist; going to the levels.");
            Host.Scenes.Load("Lvls");
            return;
        }
        Host.Scenes.Load(ToNextLvl);
    }

    public void LoadtoMain() => Host.Scenes.Load("Lvls");

    /// <summary>Opens the rating page and moves on a moment later, so the prompt is seen once per install.</summary>
    public void RateAsk()
    {
        Rate();
        Invoke(LoadToNextLvl, RateMoveOn);
    }

    public void Rate()
    {
        Keys.SetInt(KeyNames.Rated, 1);
        Open(LinkRole.Rate);
    }

    /// <summary>Opens the sibling game Marrowind's page (the offer overlay promotes it); the offer is not made again.</summary>
    public void Zendri()
    {
        Keys.SetInt(KeyNames.ZendriOffer, 1);
        Open(LinkRole.Marrowind);
    }

    public void RateSollumen() => Open(LinkRole.Sollumen);

    public void RateQuoriant() => Open(LinkRole.Quoriant);

    public void Fb() => Open(LinkRole.Facebook);

    public void Tw() => Open(LinkRole.Twitter);

    public void More() => Open(LinkRole.MoreGames);

    private void Open(LinkRole role) => GameServices.Links(Host).Open(role);

    /// <summary>Shown, or on its way: the panel takes taps.</summary>
    public bool Visible => cg is not null && cg.Alpha > 0f;

    private IEnumerator<Wait> FadeIn()
    {
        yield return Wait.Seconds(delay);
        if (!Rateoffr && !end && WaypointPathfinder.InstanceOf(Host) is { dark: true }) TxtBright();
        if (cg is not null)
        {
            cg.BlocksRaycasts = true;
            while (cg.Alpha < 1f)
            {
                cg.Alpha += FadeRate * Time.DeltaTime;
                yield return Wait.Frame;
            }
        }
        if (!starttofadeout)
        {
            done = false;
            goin = false;
            yield break;
        }
        yield return Wait.Seconds(ShownFor);
        StartCoroutine(FadeOut());
        done = false;
        goin = false;
    }

    private IEnumerator<Wait> FadeOut()
    {
        if (cg is not null)
        {
            while (cg.Alpha > 0f)
            {
                cg.Alpha -= FadeRate * Time.DeltaTime;
                yield return Wait.Frame;
            }
            // Hidden, it lets taps through to what lies behind.
            cg.BlocksRaycasts = false;
        }
        goin = false;
        done = false;
    }
}
