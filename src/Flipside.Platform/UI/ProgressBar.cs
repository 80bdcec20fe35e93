namespace Flipside.Platform;

/// <summary>A bar showing a value between a minimum and a maximum by the fill of an image.</summary>
public sealed class ProgressBar : Behaviour
{
    public float MinValue;
    public float MaxValue = 1f;
    /// <summary>The image whose <see cref="Image.FillAmount"/> follows the value.</summary>
    public Image? FillRect;
    private float _value;

    public float Value
    {
        get => _value;
        set
        {
            _value = Clamp(value);
            Sync();
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (Clamp(_value) - MinValue) / (MaxValue - MinValue) : 0f;
        set => this.Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    private float Clamp(float v) => MaxValue >= MinValue ? Math.Clamp(v, MinValue, MaxValue) : MinValue;

    private void Sync()
    {
        if (FillRect is not null) FillRect.FillAmount = NormalizedValue;
    }

    protected internal override void Awake() => Sync();

    // The range may be changed after the value; keep the picture honest.
    protected internal override void Update() => Sync();
}
