namespace Flipside.Platform;

/// <summary>How a curve moves from one key to the next.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Holds each key's value until the next key (flags, sprite swaps).</summary>
    Constant,
    /// <summary>Cubic Hermite through the keys with automatic tangents; flat at the ends and at turning points, so two keys ease in and out.</summary>
    Smooth,
}

/// <summary>A value at a time of a curve.</summary>
public readonly record struct Keyframe(float Time, float Value)
{
    /// <summary>Shorthand for clip builders: <c>using static Flipside.Platform.Keyframe;</c> then <c>Key(0.5f, 1)</c>.</summary>
    public static Keyframe Key(float time, float value) => new(time, value);

    public static implicit operator Keyframe((float Time, float Value) k) => new(k.Time, k.Value);
}

/// <summary>
/// A value over time through keyframes. Before the first key it holds the first value, after the last
/// the last value, exactly.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;
    private readonly float[] _tangents;

    public AnimationCurve(params Keyframe[] keys) : this(CurveInterpolation.Linear, keys) { }

    public AnimationCurve(CurveInterpolation interpolation, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        Interpolation = interpolation;
        _keys = (Keyframe[])keys.Clone();
        // Stable, so two keys at one time make a jump in the order given.
        for (int i = 1; i < _keys.Length; i++)
        {
            var k = _keys[i];
            int j = i - 1;
            while (j >= 0 && _keys[j].Time > k.Time) { _keys[j + 1] = _keys[j]; j--; }
            _keys[j + 1] = k;
        }
        _tangents = new float[_keys.Length];
        if (interpolation == CurveInterpolation.Smooth) ComputeTangents();
    }

    public static AnimationCurve Linear(float time0, float value0, float time1, float value1) =>
        new(CurveInterpolation.Linear, new Keyframe(time0, value0), new Keyframe(time1, value1));

    public static AnimationCurve EaseInOut(float time0, float value0, float time1, float value1) =>
        new(CurveInterpolation.Smooth, new Keyframe(time0, value0), new Keyframe(time1, value1));

    public static AnimationCurve Constant(params Keyframe[] keys) => new(CurveInterpolation.Constant, keys);

    public CurveInterpolation Interpolation { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last key.</summary>
    public float Length => _keys[^1].Time;

    public float Evaluate(float t)
    {
        var keys = _keys;
        if (t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[^1].Time) return keys[^1].Value;

        // The last key at or before t.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float u = (t - a.Time) / span;
        switch (Interpolation)
        {
            case CurveInterpolation.Constant:
                return a.Value;
            case CurveInterpolation.Smooth:
                float u2 = u * u, u3 = u2 * u;
                float h00 = 2f * u3 - 3f * u2 + 1f;
                float h10 = u3 - 2f * u2 + u;
                float h01 = -2f * u3 + 3f * u2;
                float h11 = u3 - u2;
                return h00 * a.Value + h10 * span * _tangents[lo] + h01 * b.Value + h11 * span * _tangents[hi];
            default:
                return a.Value + (b.Value - a.Value) * u;
        }
    }

    private void ComputeTangents()
    {
        // Catmull-Rom slopes, flattened at the ends and where the curve turns so it never overshoots a key.
        for (int i = 1; i < _keys.Length - 1; i++)
        {
            var p = _keys[i - 1];
            var k = _keys[i];
            var n = _keys[i + 1];
            bool turning = (k.Value - p.Value) * (n.Value - k.Value) <= 0f;
            float dt = n.Time - p.Time;
            _tangents[i] = turning || dt <= 0f ? 0f : (n.Value - p.Value) / dt;
        }
    }
}
