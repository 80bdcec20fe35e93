using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// Playback of one clip on one <see cref="Animation"/>: where it is, how fast it runs (negative runs
/// backwards) and whether it is running. Setting <see cref="Time"/> poses the objects at once.
/// </summary>
public sealed class AnimationState
{
    private readonly Animation _owner;
    private float _time;
    private Binding[]? _bindings;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        _owner = owner;
        this.Clip = clip;
        this.Name = name;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; set; } = 1f;
    public WrapMode WrapMode { get; set; }
    /// <summary>Whether the state advances each frame.</summary>
    public bool Enabled { get; set; }
    public float Length => Clip.Length;

    /// <summary>Seconds into the clip; setting it samples the clip there immediately.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = value;
            Sample();
        }
    }

    public float NormalizedTime
    {
        get => Length > 0f ? _time / Length : 1f;
        set => Time = value * Length;
    }

    internal void Rewind(float t) => _time = t;

    /// <summary>Moves the time on by one frame and poses; false once a clip that plays once has ended.</summary>
    internal void Advance(float dt)
    {
        float len = Length;
        _time += dt * Speed;
        switch (WrapMode)
        {
            case WrapMode.Loop:
                if (len > 0f)
                {
                    _time %= len;
                    if (_time < 0f) _time += len;
                }
                else _time = 0f;
                break;
            case WrapMode.ClampForever:
                _time = Math.Clamp(_time, 0f, len);
                break;
            default:
                if (Speed >= 0f && _time >= len) { _time = len; Enabled = false; }
                else if (Speed < 0f && _time <= 0f) { _time = 0f; Enabled = false; }
                break;
        }
        Sample();
    }

    /// <summary>Finds the tracks' targets again (after objects were added, renamed or destroyed).</summary>
    internal void Bind()
    {
        var tracks = Clip.Tracks;
        if (_bindings is null || _bindings.Length != tracks.Count) _bindings = new Binding[tracks.Count];
        var root = _owner.Owner.Transform;
        for (int i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i].Path.Length == 0 ? root : root.Find(tracks[i].Path);
            if (tr is null)
            {
                _owner.Host.Log.Warn($"Clip '{Clip.Name}' on '{_owner.Owner.Name}': no child '{tracks[i].Path}'.");
                _bindings[i] = default;
                continue;
            }
            var o = tr.Owner;
            _bindings[i] = new Binding(o, o.GetComponent<SpriteRenderer>(), o.GetComponent<Graphic>(),
                o.GetComponent<CanvasGroup>(), o.GetComponent<RectTransform>());
        }
    }

    internal void Sample()
    {
        if (_bindings is null) Bind();
        var tracks = Clip.Tracks;
        var bindings = _bindings!;
        int n = Math.Min(tracks.Count, bindings.Length);
        for (int i = 0; i < n; i++)
        {
            var b = bindings[i];
            if (b.Obj is null || b.Obj.IsDestroyed) continue;
            Apply(tracks[i].Property, tracks[i].Curve.Evaluate(_time), b);
        }
    }

    private static void Apply(ClipProperty p, float v, in Binding b)
    {
        var t = b.Obj!.Transform;
        switch (p)
        {
            case ClipProperty.PositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case ClipProperty.PositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case ClipProperty.PositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case ClipProperty.ScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case ClipProperty.ScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case ClipProperty.ScaleZ: t.LocalScale = t.LocalScale with { Z = v }; break;
            case ClipProperty.RotationX: t.LocalEulerAngles = t.LocalEulerAngles with { X = v }; break;
            case ClipProperty.RotationY: t.LocalEulerAngles = t.LocalEulerAngles with { Y = v }; break;
            case ClipProperty.RotationZ: t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }; break;
            case ClipProperty.ColorR: SetColor(b, 0, v); break;
            case ClipProperty.ColorG: SetColor(b, 1, v); break;
            case ClipProperty.ColorB: SetColor(b, 2, v); break;
            case ClipProperty.ColorA: SetColor(b, 3, v); break;
            case ClipProperty.CanvasGroupAlpha:
                if (b.Group is not null) b.Group.Alpha = v;
                break;
            case ClipProperty.AnchoredPositionX:
                if (b.Rect is not null) b.Rect.AnchoredPosition = b.Rect.AnchoredPosition with { X = v };
                break;
            case ClipProperty.AnchoredPositionY:
                if (b.Rect is not null) b.Rect.AnchoredPosition = b.Rect.AnchoredPosition with { Y = v };
                break;
            case ClipProperty.Active:
                b.Obj.SetActive(v >= 0.5f);
                break;
        }
    }

    private static void SetColor(in Binding b, int channel, float v)
    {
        byte x = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        if (b.Sprite is not null) b.Sprite.Color = With(b.Sprite.Color, channel, x);
        else if (b.Graphic is not null) b.Graphic.Color = With(b.Graphic.Color, channel, x);
    }

    private static Color32 With(Color32 c, int channel, byte x) => channel switch
    {
        0 => c with { R = x },
        1 => c with { G = x },
        2 => c with { B = x },
        _ => c with { A = x },
    };

    private readonly record struct Binding(SceneObject? Obj, SpriteRenderer? Sprite, Graphic? Graphic, CanvasGroup? Group, RectTransform? Rect);
}

/// <summary>
/// Plays clips on its object and the object's children. <see cref="Play()"/> restarts a clip (from its
/// end when the state's speed is negative) and stops the others; the clip is sampled at once and then
/// each frame by the game clock. A clip that plays once stops on its final pose.
/// </summary>
public sealed class Animation : Behaviour
{
    private List<AnimationState> _states = new();

    /// <summary>The clip <see cref="Play()"/> plays and that starts by itself when <see cref="PlayAutomatically"/> is set.</summary>
    public AnimationClip? Clip;
    public bool PlayAutomatically = true;

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>True while any state is running.</summary>
    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < _states.Count; i++) if (_states[i].Enabled) return true;
            return false;
        }
    }

    /// <summary>The state of a clip by name.</summary>
    public AnimationState this[string name] =>
        Find(name) ?? throw new KeyNotFoundException($"'{Owner.Name}' has no clip named '{name}'.");

    /// <summary>Adds a clip under its own name or <paramref name="name"/>; a clip of the same name is replaced.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name != name) continue;
            if (ReferenceEquals(_states[i].Clip, clip)) return _states[i];
            _states[i] = new AnimationState(this, clip, name);
            return _states[i];
        }
        var s = new AnimationState(this, clip, name);
        _states.Add(s);
        return s;
    }

    public bool HasClip(string name) => Find(name) is not null;

    public bool IsPlayingClip(string name) => Find(name)?.Enabled ?? false;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        if (Clip is null) return false;
        return Play(AddClip(Clip).Name);
    }

    /// <summary>Plays a clip from its start (or end, for a negative speed); false when no clip has that name.</summary>
    public bool Play(string name)
    {
        var s = Find(name);
        if (s is null)
        {
            Host.Log.Warn($"'{Owner.Name}' has no clip named '{name}'.");
            return false;
        }
        for (int i = 0; i < _states.Count; i++) if (_states[i] != s) _states[i].Enabled = false;
        s.Bind();
        s.Enabled = true;
        s.Time = s.Speed < 0f ? s.Length : 0f;
        return true;
    }

    /// <summary>Stops every clip where it is; the pose stays and the times rewind.</summary>
    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++) Halt(_states[i]);
    }

    public void Stop(string name)
    {
        var s = Find(name);
        if (s is not null) Halt(s);
    }

    private static void Halt(AnimationState s)
    {
        s.Enabled = false;
        s.Rewind(0f);
    }

    /// <summary>Poses the objects for every running state at its current time.</summary>
    public void Sample()
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].Enabled) _states[i].Sample();
    }

    private AnimationState? Find(string name)
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].Name == name) return _states[i];
        return null;
    }

    protected internal override void Start()
    {
        if (PlayAutomatically && Clip is not null) Play();
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        bool reduced = ReducedMotion.IsOn(Host);
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            // Less motion: a loop rests at its first pose, a clip that plays once is over within the limit.
            if (reduced && s.WrapMode == WrapMode.Loop) { s.Rewind(0f); s.Sample(); continue; }
            s.Advance(reduced ? dt * ReducedMotion.Speed(Host, s.Length) : dt);
        }
    }

    protected internal override void OnCopied(Component original)
    {
        // States hold playback and bound targets: a copy starts fresh on its own objects.
        var src = ((Animation)original)._states;
        _states = new List<AnimationState>(src.Count);
        for (int i = 0; i < src.Count; i++)
        {
            var s = new AnimationState(this, src[i].Clip, src[i].Name) { Speed = src[i].Speed, WrapMode = src[i].WrapMode };
            _states.Add(s);
        }
    }
}
