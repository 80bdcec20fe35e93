using Flipside.Platform;

namespace Flipside.Game.Menus;

/// <summary>
/// A short card on the level-select screen saying that a level or the endless round is not ready yet.
/// It fades in, stays a moment and fades out; a tap sends it away sooner.
/// </summary>
public sealed class LevelNotice : Behaviour
{
    public const float ShowFor = 2.6f;
    public const float FadeRate = 5f;

    public CanvasGroup? group;
    public Text? message;

    /// <summary>The scene last asked for, for tests and the log.</summary>
    public string LastScene { get; private set; } = "";

    private Routine? _fade;

    protected override void Awake()
    {
        group ??= GetComponent<CanvasGroup>();
        if (group is not null)
        {
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
        }
    }

    /// <summary>Says that <paramref name="scene"/> cannot be opened yet.</summary>
    public void Show(string scene)
    {
        LastScene = scene;
        Host.Log.Info($"'{scene}' is not available yet.");
        if (message is not null) message.Content = Texts.NotReady(Host, scene);
        StopCoroutine(_fade);
        _fade = StartCoroutine(ShowAndHide(ShowFor));
    }

    /// <summary>Shows a message of its own for a while (the ending).</summary>
    public void ShowMessage(string text, float seconds)
    {
        if (message is not null) message.Content = text;
        StopCoroutine(_fade);
        _fade = StartCoroutine(ShowAndHide(seconds));
    }

    /// <summary>Sends the card away now.</summary>
    public void Hide()
    {
        StopCoroutine(_fade);
        _fade = StartCoroutine(FadeTo(0f));
    }

    public bool IsShown => group is not null && group.Alpha > 0f;

    private IEnumerator<Wait> ShowAndHide(float seconds)
    {
        yield return Wait.For(FadeTo(1f));
        yield return Wait.Seconds(seconds);
        yield return Wait.For(FadeTo(0f));
    }

    private IEnumerator<Wait> FadeTo(float target)
    {
        if (group is null) yield break;
        group.BlocksRaycasts = true;
        while (group.Alpha != target)
        {
            float step = FadeRate * Time.DeltaTime;
            group.Alpha = target > group.Alpha ? MathF.Min(target, group.Alpha + step) : MathF.Max(target, group.Alpha - step);
            yield return Wait.Frame;
        }
        group.BlocksRaycasts = target > 0f;
    }
}
