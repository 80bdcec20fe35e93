namespace Flipside.Platform;

/// <summary>A bar showing a value between a minimum and a maximum by the fill of an image.</summary>
public sealed class ProgressBar : Behaviour
{
    public float minValue;
    public float maxValue = 1f;
    /// <summary>The image whose <see cref="Image.fillAmount"/> follows the value.</summary>
    public Image? fillRect;
    private float _value;

    public float value
    {
        get => _value;
        set
        {
            _value = Clamp(value);
            Sync();
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        get => maxValue > minValue ? (Clamp(_value) - minValue) / (maxValue - minValue) : 0f;
        set => this.value = minValue + Math.Clamp(value, 0f, 1f) * (maxValue - minValue);
    }

    private float Clamp(float v) => maxValue >= minValue ? Math.Clamp(v, minValue, maxValue) : minValue;

    private void Sync()
    {
        if (fillRect is not null) fillRect.fillAmount = normalizedValue;
    }

    protected internal override void Awake() => Sync();

    // The range may be changed after the value; keep the picture honest.
    protected internal override void Update() => Sync();
}
