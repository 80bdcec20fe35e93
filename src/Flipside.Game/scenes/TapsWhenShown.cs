/*
 * Ties a canvas group's blocking of taps to its opacity, checked every frame: at an alpha of 0.05
 * or less the panel lets taps through, so the last trace of a fade doesn't hold them up.
 */
using System.Collections.Immutable;
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Flow;
using Flipside.Game.Menus;
using Flipside.Game.Services;
using Flipside.Game.Sound;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;

namespace Flipside.Game.Scenes;

/// <summary>A faded-out panel lets taps through to what lies behind it.</summary>
public sealed class TapsWhenShown : Behaviour
{
    private CanvasGroup? _group;

    protected override void Awake() => _group = GetComponent<CanvasGroup>();

    protected override void Update()
    {
        if (_group is not null) _group.BlocksRaycasts = _group.Alpha > 0.05f;
    }
}
