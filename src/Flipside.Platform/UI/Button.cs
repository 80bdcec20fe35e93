namespace Flipside.Platform;

/// <summary>A list of parameterless listeners, called in the order they were added.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    public UIEvent() { }

    /// <summary>A copy holding the same listeners (buttons made from a template keep the template's listeners).</summary>
    public UIEvent(UIEvent other) => _listeners.AddRange(other._listeners);

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners present when the call began; a listener may remove others safely.</summary>
    public void Invoke()
    {
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>The tints of a button's states, multiplied into its target graphic.</summary>
public struct ColorBlock
{
    public Color32 NormalColor;
    public Color32 HighlightedColor;
    public Color32 PressedColor;
    public Color32 DisabledColor;
    /// <summary>Scales the state tints (values above 1 brighten a darkened graphic).</summary>
    public float ColorMultiplier;
    /// <summary>Seconds to cross-fade between state tints.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color32.White,
        HighlightedColor = new Color32(245, 245, 245),
        PressedColor = new Color32(200, 200, 200),
        DisabledColor = new Color32(200, 200, 200, 128),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// A clickable UI element. A press and release over it calls <see cref="OnClick"/>, but only while it
/// is interactable and no canvas group above it is locked. Its state (normal, highlighted under the
/// mouse, pressed while held, disabled) tints <see cref="TargetGraphic"/>.
/// </summary>
public sealed class Button : Behaviour, IPointerHandler
{
    public bool Interactable = true;
    public ColorBlock Colors = ColorBlock.Default;
    /// <summary>The graphic tinted by the state; the object's own graphic when left unset.</summary>
    public Graphic? TargetGraphic;
    public UIEvent OnClick = new();

    private bool _held;
    private bool _tintStarted;
    private Color32 _from, _to, _tint;
    private float _fade = 1f;

    public enum State { Normal, Highlighted, Pressed, Disabled }

    /// <summary>Whether a click would be taken now (own flag, enabled, and the canvas groups above).</summary>
    public bool IsInteractable() => Interactable && Enabled && CanvasGroup.ChainAllowsInteraction(Owner);

    public State CurrentState
    {
        get
        {
            if (!IsInteractable()) return State.Disabled;
            if (_held) return State.Pressed;
            return IsHovered() ? State.Highlighted : State.Normal;
        }
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint(instant: true);
    }

    protected internal override void Update() => ApplyTint(instant: false);

    private bool IsHovered()
    {
        var rect = GetComponent<RectTransform>();
        var pos = Input.PointerPosition;
        if (rect is null || !rect.ScreenRect.Contains(pos)) return false;
        // Only the topmost element under the mouse lights up.
        var hit = UISystem.HitTest(Scene, pos);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.Owner == Owner) return true;
            if (t.Owner.GetComponent<IPointerHandler>() is not null) return false;
        }
        return false;
    }

    private Color32 TargetTint()
    {
        var c = CurrentState switch
        {
            State.Disabled => Colors.DisabledColor,
            State.Pressed => Colors.PressedColor,
            State.Highlighted => Colors.HighlightedColor,
            _ => Colors.NormalColor,
        };
        float m = Colors.ColorMultiplier;
        if (m == 1f) return c;
        return new Color32(Scale(c.R, m), Scale(c.G, m), Scale(c.B, m), Scale(c.A, m));
    }

    private static byte Scale(byte v, float m) => (byte)Math.Clamp((int)(v * m + 0.5f), 0, 255);

    private void ApplyTint(bool instant)
    {
        var target = TargetTint();
        if (!_tintStarted || instant || Colors.FadeDuration <= 0f)
        {
            _tintStarted = true;
            _from = _to = _tint = target;
            _fade = 1f;
        }
        else
        {
            if (target != _to) { _from = _tint; _to = target; _fade = 0f; }
            if (_fade < 1f)
            {
                _fade = MathF.Min(1f, _fade + Time.DeltaTime / Colors.FadeDuration);
                _tint = Color32.Lerp(_from, _to, _fade);
            }
        }
        if (TargetGraphic is not null) TargetGraphic.Tint = _tint;
    }

    public void OnPointerDown(in PointerEvent e)
    {
        if (IsInteractable()) _held = true;
    }

    public void OnPointerUp(in PointerEvent e) => _held = false;

    public void OnPointerClick(in PointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    protected internal override void OnCopied(Component original)
    {
        OnClick = new UIEvent(((Button)original).OnClick);
        _held = false;
    }
}
