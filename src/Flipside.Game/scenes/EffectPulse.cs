using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Board;
using Flipside.Game.Content;
using Flipside.Game.Enemies;
using Flipside.Game.Flow;
using Flipside.Game.Level;
using Flipside.Game.Services;
using Flipside.Game.Sound;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>An effect that swells and fades each time it is shown.</summary>
public sealed class EffectPulse : Behaviour
{
    public float duration = 0.6f;
    public bool hideAtEnd;
    private float _t;

    protected override void Awake() => _t = 0f;

    protected override void Update()
    {
        var r = Owner.GetComponent<SpriteRenderer>();
        if (r is null) return;
        _t += Time.DeltaTime;
        float k = MathF.Min(1f, _t / duration);
        float s = 0.6f + 0.5f * (1f - (1f - k) * (1f - k));
        Transform.LocalScale = new Vector3(s, s, 1f);
        r.Color = r.Color.WithAlpha((byte)(255 * (1f - k * k)));
        if (k >= 1f && hideAtEnd) Owner.SetActive(false);
    }

    /// <summary>Restarts the pulse; called when the effect is shown again.</summary>
    public void Restart() => _t = 0f;
}
