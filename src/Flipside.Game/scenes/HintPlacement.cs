using System.Numerics;
using Flipside.Game.Content;
using Flipside.Game.Flow;
using Flipside.Game.Menus;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>
/// Places the hint's area: a band under the top bar on tall windows, a column left of the board on wide
/// ones (the board's fit leaves the same room), again whenever the window changes.
/// </summary>
public sealed class HintPlacement : Behaviour
{
    private Vector2 _size;

    protected override void Update()
    {
        var size = Host.ScreenSize;
        if (size == _size || GetComponent<RectTransform>() is not { } r) return;
        _size = size;
        const float top = BoardFit.TopBar + BoardFit.Margin;
        if (BoardFit.Wide(size))
        {
            r.AnchorMin = new Vector2(0f, 0f);
            r.AnchorMax = new Vector2(0f, 1f);
            r.OffsetMin = new Vector2(BoardFit.Margin, BoardFit.BottomBar + BoardFit.Margin);
            r.OffsetMax = new Vector2(BoardFit.Margin + BoardFit.HintColumn, -top);
        }
        else
        {
            r.AnchorMin = new Vector2(0f, 1f);
            r.AnchorMax = new Vector2(1f, 1f);
            r.OffsetMin = new Vector2(0f, -top - BoardFit.HintBand);
            r.OffsetMax = new Vector2(0f, -top);
        }
    }
}
