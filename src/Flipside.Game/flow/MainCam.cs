/*
 * Carries a level from its entrance to the next scene. Awake frames the board for the window and,
 * when the stored From value is 1, shows the level title and starts the slide-in after a delay;
 * any other value puts the camera at rest at once. Exits choose sceneName and From first, then
 * either slide out (MainMenu, NextLvl) or load after a delay (Rest and the two Endls methods).
 * From is how one scene tells the next one's Awake how to begin. The slides and the shake are
 * coroutines sharing the camera's local position, with sliding and isShakeRunning as their guards.
 */
using System.Numerics;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Flow;

/// <summary>
/// The level camera: frames the board by the window's shape, slides in from the previous level and
/// out to the next scene, shakes as feedback, handles the back key, and records a won level.
/// </summary>
public sealed class MainCam : Behaviour
{
    /// <summary>
    /// Width over height at or below which a window counts as tall: 1080 by 2400 gives 0.45 and is
    /// tall, 1080 by 1920 gives 0.5625 and is not.
    /// </summary>
    public const float TallAspect = 0.53f;
    public static readonly Color32 Grey = new(140, 140, 140);
    public static readonly Color32 TpTint = new(122, 104, 222);

    public Transform? tra;
    public Vector3 OriginalPos;
    public Quaternion OriginalRot = Quaternion.Identity;
    public bool isShakeRunning;
    public float shakeIntensity = 0.15f;
    public float shakeDecay = 0.015f;
    public bool shakePosition = true;
    public Camera? cam;
    public string nextLvlName = "Lvls";
    /// <summary>
    /// The scene LoadingLvl will load. NextLvl also uses it briefly as the key of the won level's
    /// stored result, before replacing it with the destination.
    /// </summary>
    public string sceneName = "";
    public bool lowAsp;
    public bool sliding;
    /// <summary>
    /// Tells OutSlide to load sceneName itself when the slide is over; MainMenu sets it.
    /// </summary>
    public bool tomenu;
    /// <summary>
    /// Back presses within the current 1.55 s window; see ExitCheck.
    /// </summary>
    public float count;
    public float asp;
    /// <summary>
    /// Has two meanings. During the slide-in it is SmoothDamp's smoothing time; for the slide-out
    /// it is a signed speed in units per second, negative to the left, which MainMenu and NextLvl
    /// set before calling EndSlide.
    /// </summary>
    public float smoothTime = 0.28f;
    public Vector3 target;
    public Vector3 velocity;
    public SceneObject? lvlText;
    public Animation? buttons;
    public SceneObject? realRes, dubRes;
    public bool endls;
    public bool tpLvl;
    public SpriteRenderer?[] tpSrs = Array.Empty<SpriteRenderer?>();
    public SpriteRenderer? bgrs;
    public AudioSource? ShakeSound;

    public static readonly Color32 TitleColour = new(249, 249, 249);

    /// <summary>The last level of the last package: winning it first time brings the ending.</summary>
    public const string LastLevel = "4.24";

    protected override void Awake()
    {
        tra = Transform;
        cam ??= GetComponent<Camera>();
        // Without a camera the ratio is 1, which takes neither the tall framing nor the wide start
        // offset.
        asp = cam?.Aspect ?? 1f;

        if (asp <= TallAspect)
        {
            lowAsp = true;
            if (realRes is not null && dubRes is not null)
            {
                TintFirstImage(dubRes);
                TintFirstImage(realRes);
            }
        }
        else if (realRes is not null) TintFirstImage(realRes);
        if (buttons is not null && buttons.Transform.ChildCount > 0) TintFirstImage(buttons.Transform.GetChild(0).Owner);

        var p = Transform.LocalPosition;
        if (Keys.GetInt(KeyNames.From) == 1)
        {
            if (lvlText is not null)
            {
                if (lvlText.GetComponent<Text>() is { } t) t.Color = TitleColour;
                if (lvlText.GetComponent<Shadow>() is null) lvlText.AddComponent<Shadow>();
                lvlText.SetActive(true);
            }
            // The title stays up for 1.7 s before the camera moves; StartSlide hides it on
            // arrival.
            Invoke(GoonOff, 1.7f);
            if (cam is not null)
            {
                if (lowAsp) cam.OrthographicSize = 7.2f;
                else
                {
                    cam.OrthographicSize = 6.2f;
                    // A wider window sees more of the world to each side, so the camera starts
                    // further left: -17 from a ratio of 1.4, -13 between 1 and 1.4. At 1 or below
                    // it keeps the x it was placed with.
                    if (asp > 1f) Transform.LocalPosition = new Vector3(asp >= 1.4f ? -17f : -13f, p.Y, -10f);
                }
            }
        }
        else
        {
            if (cam is not null) cam.OrthographicSize = lowAsp ? 7.2f : 6.2f;
            // The resting x of -0.4 is also where the slide-in ends and the default of
            // BoardFit.restX, which the fit is worked out from, so these values must change
            // together.
            Transform.LocalPosition = new Vector3(-0.4f, p.Y, -10f);
            if (buttons?.GetComponent<RectTransform>() is { } panel)
            {
                panel.OffsetMax = new Vector2(0f, -5f);
                panel.OffsetMin = new Vector2(0f, 82.95123f);
            }
        }
        ShakeSound = GetComponent<AudioSource>();
        sceneName = Scene.Name;
        Host.GetService<IProgressionAnalytics>()?.Send(ProgressionStatus.Start, sceneName);
    }

    private static void TintFirstImage(SceneObject root)
    {
        // Inactive children count too, so a button that is still hidden has its colour when it
        // appears.
        var img = root.GetComponentInChildren<Image>(includeInactive: true);
        if (img is not null) img.Color = new Color32(242, 242, 242);
    }

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        count += 1f;
        ExitCheck();
    }

    /// <summary>
    /// The first back press leaves for the level select, and a second one before the count is
    /// cleared quits. A press during a slide still counts although MainMenu ignores it, so the next
    /// one quits.
    /// </summary>
    private void ExitCheck()
    {
        Invoke(ClearT, 1.55f);
        if (count <= 1f) MainMenu();
        else if (count >= 1.1f) Host.Device.Quit();
    }

    public void ClearT() => count = 0f;

    /// <summary>Starts the slide-in towards the board.</summary>
    public void GoonOff()
    {
        target = new Vector3(-0.4f, Transform.LocalPosition.Y, -10f);
        // The request for a slide-in is used up here, so a later load that does not set it again
        // starts at rest.
        Keys.SetInt(KeyNames.From, 0);
        StartCoroutine(StartSlide());
    }

    private IEnumerator<Wait> StartSlide()
    {
        sliding = true;
        // With reduced motion the camera moves in a straight line over ReducedMotion.Longest
        // instead of easing in with the spring.
        if (ReducedMotion.IsOn(Host))
        {
            var from = Transform.LocalPosition;
            for (float t = Time.DeltaTime; t < ReducedMotion.Longest; t += Time.DeltaTime)
            {
                Transform.LocalPosition = Vector3.Lerp(from, target, t / ReducedMotion.Longest);
                yield return Wait.Frame;
            }
        }
        else while (Vector3.Distance(Transform.LocalPosition, target) > 0.01f)
        {
            Transform.LocalPosition = SmoothDamp(Transform.LocalPosition, target, ref velocity, smoothTime, Time.DeltaTime);
            yield return Wait.Frame;
        }
        // Both loops stop just short of the target, so the last step is set exactly.
        Transform.LocalPosition = new Vector3(-0.4f, Transform.LocalPosition.Y, -10f);
        lvlText?.SetActive(false);
        buttons?.Play();
        sliding = false;
    }

    /// <summary>The critically damped spring step, per axis, with no speed limit.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 vel, float smooth, float dt)
    {
        smooth = MathF.Max(0.0001f, smooth);
        // The factor e below approximates exp(-x), and stays between 0 and 1 for any step length
        // that is not negative. With smooth 0.2 and dt 0.02, omega is 10, x is 0.2 and e is about
        // 0.819; from rest at 0 towards 10 the step ends near 0.17 with a velocity of about 16.4.
        float omega = 2f / smooth;
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var c = current - goal;
        var t = (vel + omega * c) * dt;
        vel = (vel - omega * t) * e;
        var result = goal + (c + t) * e;
        // Passing the goal stops there.
        if (Vector3.Dot(goal - current, result - goal) > 0f)
        {
            result = goal;
            // The result already equals the goal, so the velocity becomes zero; the test on dt
            // avoids dividing zero by zero, which would give NaN.
            vel = dt > 0f ? (result - goal) / dt : Vector3.Zero;
        }
        return result;
    }

    /// <summary>Starts the slide-out; the buttons leave by their own clip played backwards.</summary>
    public void EndSlide()
    {
        if (buttons is not null)
        {
            var state = buttons["ButtonsAnim"];
            if (state is not null)
            {
                // Played backwards, the clip has to start from its end, or there would be nothing
                // left to play.
                state.Speed = -1f;
                state.Time = state.Length;
            }
            buttons.Play();
        }
        StartCoroutine(OutSlide());
    }

    /// <summary>
    /// Moves the camera sideways until it passes x 9, or 14 on windows wider than tall, with the
    /// sign of smoothTime giving the side.
    /// </summary>
    private IEnumerator<Wait> OutSlide()
    {
        float end = asp <= 1f ? 9f : 14f;
        if (smoothTime < 0f) end = -end;
        if (ReducedMotion.IsOn(Host))
        {
            // The same way out, over in a few frames.
            var from = Transform.LocalPosition;
            var to = new Vector3(end, from.Y, from.Z);
            for (float t = Time.DeltaTime; t < ReducedMotion.Longest; t += Time.DeltaTime)
            {
                Transform.LocalPosition = Vector3.Lerp(from, to, t / ReducedMotion.Longest);
                yield return Wait.Frame;
            }
            // Landing exactly on the end makes the loop below false at once, so the accelerating
            // slide is skipped.
            Transform.LocalPosition = to;
        }
        while (smoothTime < 0f ? Transform.LocalPosition.X > end : Transform.LocalPosition.X < end)
        {
            Transform.LocalPosition += new Vector3(1f, 0f, 0f) * Time.DeltaTime * smoothTime;
            // The speed grows by 18 percent per frame, not per second: from 0.025 it is near 19
            // units per second after 40 frames. The factor keeps the sign, so the direction holds.
            smoothTime *= 1.18f;
            yield return Wait.Frame;
        }
        sliding = false;
        // After NextLvl this flag is normally unset: the slide ends without a load, and sceneName
        // waits for a call to LoadingLvl.
        if (tomenu) LoadingLvl();
    }

    /// <summary>Slides out and goes to the level-select screen.</summary>
    public void MainMenu()
    {
        // Refuses while a slide runs, since two slide coroutines would both move the camera and
        // both change smoothTime.
        if (sliding) return;
        sliding = true;
        sceneName = "Lvls";
        Keys.SetInt(KeyNames.From, 0);
        tomenu = true;
        smoothTime = -0.025f;
        EndSlide();
    }

    /// <summary>Reloads this level, keeping its background.</summary>
    public void Rest()
    {
        Keys.SetInt(KeyNames.From, 0);
        sceneName = Scene.Name;
        // Must come before the load: it moves the background under the keeper, which survives the
        // scene change, and the next Resize takes it back instead of making a new one.
        Remasterer.InstanceOf(Host)?.Restarter();
        Host.GetService<IProgressionAnalytics>()?.Send(ProgressionStatus.Fail, sceneName + "Restart");
        Invoke(LoadingLvl, 0.2f);
    }

    /// <summary>
    /// Unlike Rest, this reload asks for the title and slide-in again and does not park the
    /// background.
    /// </summary>
    public void RestEndls()
    {
        Keys.SetInt(KeyNames.From, 1);
        sceneName = Scene.Name;
        Invoke(LoadingLvl, 1f);
    }

    public void MainMenuEndls()
    {
        Keys.SetInt(KeyNames.From, 0);
        sceneName = "Lvls";
        Invoke(LoadingLvl, 1f);
    }

    public void LoadingLvl()
    {
        // Clears the grey left by a refused move. A background parked by Rest outlives the load
        // and would otherwise come back grey.
        if (bgrs is not null) bgrs.Color = Color32.White;
        Host.Scenes.Load(sceneName);
    }

    public void CamCol(bool dark)
    {
        if (bgrs is not null) bgrs.Color = Color32.White;
        if (tpLvl) Tpsrss();
    }

    private void Tpsrss()
    {
        foreach (var s in tpSrs)
            if (s is not null) s.Color = TpTint;
    }

    public void DoSlientShake()
    {
        if (!endls && bgrs is not null) bgrs.Color = Grey;
        StartCoroutine(ProcessShake());
    }

    public void DoShake()
    {
        StartCoroutine(ProcessShake());
        if (ShakeSound?.Clip is { } clip) ShakeSound.PlayOneShot(clip);
    }

    private IEnumerator<Wait> ProcessShake()
    {
        // A second shake during the first would take a displaced position as the original and
        // leave the camera there, so it ends at once.
        if (isShakeRunning) yield break;
        OriginalPos = Transform.LocalPosition;
        OriginalRot = Transform.LocalRotation;
        isShakeRunning = true;
        // Less motion: the refusal is heard (and the grey tint shown), the view keeps still.
        float r = ReducedMotion.IsOn(Host) ? 0f : shakeIntensity;
        while (r > 0f)
        {
            if (shakePosition) Transform.LocalPosition = OriginalPos + Random.InsideUnitSphere * r;
            // Fades per frame: 0.15 less 0.015 each time lasts about ten frames.
            r -= shakeDecay;
            yield return Wait.Frame;
        }
        Transform.LocalPosition = OriginalPos;
        Transform.LocalRotation = OriginalRot;
        isShakeRunning = false;
    }

    /// <summary>A won level (or a finished endless run): records the result and slides out.</summary>
    public void NextLvl(bool usedExt, int turns)
    {
        if (!endls)
        {
            sceneName = Scene.Name;
            // Beside the level's own value, which cannot tell a win with the extra from a level merely opened.
            Keys.SetInt(KeyNames.WonOf(sceneName), 1);
            // The stored result is 0 for nothing yet, 1 for opened or won with help, and 2 for won
            // without help. The branches below raise it but never lower it, so replaying a level
            // with a hint keeps its 2.
            int v = Keys.GetInt(sceneName);
            // A win the hint helped to opens the way on, but earns no star and counts for no star achievement.
            if (Scene.FindComponent<Hints.LevelHint>() is { Used: > 0 })
            {
                if (v == 0) Keys.SetInt(sceneName, 1);
                if (v < 2) Keys.SetInt(KeyNames.HintedWinOf(sceneName), 1);
                Host.GetService<ICustomAnalytics>()?.Send(sceneName + "Hinted");
                Host.GetService<IProgressionAnalytics>()?.Send(ProgressionStatus.Complete, sceneName + "Hinted");
            }
            else if (usedExt)
            {
                if (v == 0)
                {
                    Keys.SetInt(sceneName, 1);
                    Host.GetService<ICustomAnalytics>()?.Send(sceneName + "Used");
                    Host.GetService<IProgressionAnalytics>()?.Send(ProgressionStatus.Complete, sceneName + "BonusUsed");
                }
            }
            else if (v <= 1)
            {
                // Reached while the value is below 2, and the next line makes it 2, so each level
                // adds to the achievement count once.
                NonExtraAch();
                Keys.SetInt(sceneName, 2);
                Host.GetService<ICustomAnalytics>()?.Send(sceneName + "NonU");
                Host.GetService<IProgressionAnalytics>()?.Send(ProgressionStatus.Complete, sceneName + "NotUsed");
            }
        }
        // Taken afresh because sceneName is about to become the destination.
        string won = Scene.Name;
        sceneName = nextLvlName;
        if (sceneName == "Lvls")
        {
            // The level select steps one page on from the stored one: make that this level's package.
            if (!endls && won.Length > 2 && won[1] == '.' && won[0] is >= '1' and <= '4') Keys.SetInt(KeyNames.Page, won[0] - '1');
            if (!endls && won == LastLevel && Keys.GetInt(KeyNames.Ending) == 0) Keys.SetInt(KeyNames.Ending, 1);
            Keys.SetInt(KeyNames.From, 3);
            smoothTime = -0.025f;
        }
        else
        {
            Keys.SetInt(KeyNames.From, 1);
            smoothTime = 0.025f;
        }
        // Runs for endless runs as well, so their turns add to the same total.
        TurninAch(turns);
        EndSlide();
    }

    /// <summary>
    /// Both tables must stay ascending, as ReportReached stops at the first threshold not reached,
    /// and their order must match the cases of LevelAchievement and TurnAchievement, which go by
    /// index.
    /// </summary>
    private static readonly int[] LevelThresholds = { 10, 25, 50, 75, 96 };
    private static readonly int[] TurnThresholds = { 25, 50, 100, 250, 500, 1000 };

    /// <summary>One more level won without the extra power; reports the level achievements reached.</summary>
    public void NonExtraAch()
    {
        int n = Keys.GetInt(KeyNames.NoExtLvl) + 1;
        Keys.SetInt(KeyNames.NoExtLvl, n);
        ReportReached(n, LevelThresholds, LevelAchievement);
    }

    /// <summary>Adds to the running total of tiles turned; reports the turning achievements reached.</summary>
    public void TurninAch(int tur)
    {
        int total = Keys.GetInt(KeyNames.TurnedHex) + tur;
        // Stored before reporting, so turns made while signed out are kept and count at a later
        // report. A total of 240 plus 15 turns gives 255, which reports the thresholds 25, 50, 100
        // and 250.
        Keys.SetInt(KeyNames.TurnedHex, total);
        ReportReached(total, TurnThresholds, TurnAchievement);
    }

    private static string LevelAchievement(int i) => i switch
    {
        0 => GPGSIds.achievement_10_levels,
        1 => GPGSIds.achievement_25_levels,
        2 => GPGSIds.achievement_50_levels,
        3 => GPGSIds.achievement_75_levels,
        _ => GPGSIds.achievement_96_levels,
    };

    private static string TurnAchievement(int i) => i switch
    {
        0 => GPGSIds.achievement_turn_25_hexagons,
        1 => GPGSIds.achievement_turn_50_hexagons,
        2 => GPGSIds.achievement_turn_100_hexagons,
        3 => GPGSIds.achievement_turn_250_hexagons,
        4 => GPGSIds.achievement_turn_500_hexagons,
        _ => GPGSIds.achievement_turn_1000_hexagons,
    };

    // Every achievement at or below the count is reported again; the service ignores repeats.
    private void ReportReached(int count, int[] thresholds, Func<int, string> id)
    {
        var games = Host.GetService<IGamesService>();
        if (games is null || !games.IsSignedIn || count < thresholds[0]) return;
        var log = Host.Log;
        var config = GameServices.Config(Host);
        for (int i = 0; i < thresholds.Length && count >= thresholds[i]; i++)
            games.ReportProgress(config.GamesServiceId(id(i)), 100.0, ok => log.Debug(ok ? "Reported achievement" : "Failed to report achievement"));
    }
}
