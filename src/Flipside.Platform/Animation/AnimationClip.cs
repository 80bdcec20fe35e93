namespace Flipside.Platform;

/// <summary>What happens when a clip reaches its end.</summary>
public enum WrapMode
{
    /// <summary>Stops on the final pose.</summary>
    Once,
    /// <summary>Starts over.</summary>
    Loop,
    /// <summary>Holds the final pose and keeps counting as playing.</summary>
    ClampForever,
}

/// <summary>A value a clip track drives. Colours are channels from 0 to 1; rotations are local Euler degrees.</summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    ScaleX, ScaleY, ScaleZ,
    RotationX, RotationY, RotationZ,
    /// <summary>Colour of the object's sprite renderer, or else its image or text.</summary>
    ColorR, ColorG, ColorB, ColorA,
    CanvasGroupAlpha,
    AnchoredPositionX, AnchoredPositionY,
    /// <summary>The object's active flag: on at 0.5 and above.</summary>
    Active,
}

/// <summary>One curve of a clip applied to one property of one object.</summary>
public sealed class ClipTrack
{
    internal ClipTrack(string path, ClipProperty property, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        Curve = curve;
    }

    /// <summary>Child names from the animated object, separated by '/'; "" for the object itself.</summary>
    public string Path { get; }
    public ClipProperty Property { get; }
    public AnimationCurve Curve { get; }
}

/// <summary>
/// A named set of curves over a length of time, built fluently:
/// <c>new AnimationClip("PanelIn", 0.5f).Track("Panel", ClipProperty.AnchoredPositionX, Key(0, -1080), Key(0.5f, 0))</c>.
/// Clips hold no playback state, so one clip may serve many objects.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> _tracks = new();
    private readonly float _length;

    /// <summary>A clip of <paramref name="length"/> seconds; a negative length means the time of the last key of any track.</summary>
    public AnimationClip(string name, float length = -1f, WrapMode wrapMode = WrapMode.Once)
    {
        Name = name;
        _length = length;
        WrapMode = wrapMode;
    }

    public string Name { get; }
    public WrapMode WrapMode { get; set; }
    public IReadOnlyList<ClipTrack> Tracks => _tracks;

    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            float l = 0f;
            for (int i = 0; i < _tracks.Count; i++) l = MathF.Max(l, _tracks[i].Curve.Length);
            return l;
        }
    }

    /// <summary>Adds a track with straight lines between the keys (steps for the active flag).</summary>
    public AnimationClip Track(string path, ClipProperty property, params Keyframe[] keys) =>
        Track(path, property, new AnimationCurve(property == ClipProperty.Active ? CurveInterpolation.Constant : CurveInterpolation.Linear, keys));

    public AnimationClip Track(string path, ClipProperty property, CurveInterpolation interpolation, params Keyframe[] keys) =>
        Track(path, property, new AnimationCurve(interpolation, keys));

    public AnimationClip Track(string path, ClipProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        _tracks.Add(new ClipTrack(path, property, curve));
        return this;
    }

    public override string ToString() => Name;
}
