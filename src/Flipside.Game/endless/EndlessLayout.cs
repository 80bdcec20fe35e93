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

/// <summary>
/// Keeps the bonus bar and the message line off the board: under the top bar and above the powers in
/// a tall window; in a wide one, where the board reaches both bars, the bar at the top left beside the
/// board and the line in the bottom bar between the powers and undo.
/// </summary>
public sealed class EndlessLayout : Behaviour
{
    public RectTransform? canvas, bar, message;
    private Vector2 _size;

    protected override void Update()
    {
        if (canvas is null || bar is null) return;
        var size = canvas.Rect.Size;
        if (size == _size || size.X <= 0f) return;
        _size = size;
        bool wide = size.X > size.Y;
        float top = -136f - 44f;
        if (wide)
        {
            bar.AnchorMin = bar.AnchorMax = new Vector2(0f, 1f);
            bar.OffsetMin = new Vector2(30f, top - 58f);
            bar.OffsetMax = new Vector2(560f, top - 14f);
        }
        else
        {
            bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 1f);
            bar.OffsetMin = new Vector2(-330f, top - 58f);
            bar.OffsetMax = new Vector2(330f, top - 14f);
        }
        if (message is null) return;
        const float bottom = 170f + 44f;
        message.AnchorMin = Vector2.Zero;
        message.AnchorMax = new Vector2(1f, 0f);
        message.OffsetMin = wide ? new Vector2(860f, 60f) : new Vector2(40f, bottom + 6f);
        message.OffsetMax = wide ? new Vector2(-260f, 150f) : new Vector2(-40f, bottom + 76f);
    }
}
