using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Content;
using Flipside.Game.Flow;
using Flipside.Game.Level;
using Flipside.Game.Sound;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;

namespace Flipside.Game.Scenes;

/// <summary>The armed ring and the used-up slash follow the button's image colour.</summary>
public sealed class PowerMarks : Behaviour
{
    public SceneObject? armed, used;
    /// <summary>The image colours that mean armed and used up (the endless round has its own).</summary>
    public Color32 armedColour = GameManager.Armed, usedColour = GameManager.UsedUp;
    /// <summary>True while a tap would do nothing (nothing left); the button then looks used up.</summary>
    public Func<bool>? spent;
    private Button? _button;
    private static readonly Color32 SpentTint = new(122, 164, 164);

    protected override void Awake() => _button = Owner.GetComponent<Button>();

    protected override void Update()
    {
        var c = (_button?.TargetGraphic as Image)?.Color ?? GameManager.Available;
        bool dead = c == usedColour || (spent is not null && spent());
        armed?.SetActive(c == armedColour && !dead);
        used?.SetActive(dead);
        if (spent is null || _button is null) return;
        // The engine may leave the image at its available colour; the state tint then does the dimming.
        var tint = dead && c != usedColour ? SpentTint : Color32.White;
        if (_button.Colors.NormalColor != tint) _button.Colors = ColorBlock.Default with { NormalColor = tint, HighlightedColor = tint };
    }
}
