/*
 * Shows each change in the square count as a brief signed number. The engine's SquaresChanged
 * event calls Show, which sets text and colour and resets the age; Update then moves and fades the
 * label until Duration has passed and disables it.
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

/// <summary>Squares earned or paid show as a short "+2" or "−3" that rises and fades beside the count.</summary>
public sealed class SquareFlyer : Behaviour
{
    public const float Duration = 0.9f;
    public static readonly Color32 Paid = new(214, 96, 84);

    public GameManEndless? engine;
    public Text? label;
    /// <summary>
    /// Starting at Duration means finished, so nothing plays before the first change.
    /// </summary>
    private float _age = Duration;
    /// <summary>
    /// Kept so that OnDestroy removes the very delegate Awake added.
    /// </summary>
    private Action<int>? _onChange;
    /// <summary>
    /// Built once, so showing a change creates no new string.
    /// </summary>
    private static readonly string[] Gains = Build('+'), Costs = Build('−');

    private static string[] Build(char sign)
    {
        var a = new string[10];
        for (int i = 0; i < a.Length; i++) a[i] = sign + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    protected override void Awake()
    {
        _onChange = Show;
        if (engine is not null) engine.SquaresChanged += _onChange;
    }

    protected override void OnDestroy()
    {
        if (engine is not null && _onChange is not null) engine.SquaresChanged -= _onChange;
    }

    private void Show(int n)
    {
        if (label is null) return;
        // The tables end at 9, so a gain of 14 shows as "+9".
        int k = Math.Min(9, Math.Abs(n));
        label.Content = n > 0 ? Gains[k] : Costs[k];
        label.Color = n > 0 ? EndlessArt.SquareMid : Paid;
        _age = 0f;
    }

    protected override void Update()
    {
        if (label is null) return;
        if (_age >= Duration)
        {
            if (label.Enabled) label.Enabled = false;
            return;
        }
        _age += Time.DeltaTime;
        float k = Math.Min(1f, _age / Duration);
        label.Enabled = true;
        // The fade starts slowly: halfway, k is 0.5, alpha 191 and the height 20.
        label.Color = label.Color.WithAlpha((byte)(255 * (1f - k * k)));
        var rt = label.RectTransform;
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, 40f * k);
    }
}
