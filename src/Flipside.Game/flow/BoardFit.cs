using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Flow;

/// <summary>
/// Fits the board to the free part of the window, between the level's bars (and beside or under its
/// hint card), by the camera's presentation zoom; the world and its distances are left as they are.
/// Follows the window: on every frame whose size changed, the fit and the background are done again.
/// </summary>
public sealed class BoardFit : Behaviour
{
    /// <summary>The interface's reference layout, in canvas units.</summary>
    public const float TopBar = 190f, BottomBar = 300f, Margin = 16f, SideMargin = 24f;
    /// <summary>What the hint card takes: a band under the top bar, or a column at the left on wide windows.</summary>
    public const float HintBand = 250f, HintColumn = 600f;
    /// <summary>The loss line's row over the bottom bar.</summary>
    public const float LossRow = 84f;
    /// <summary>The largest tile, in canvas units per world unit.</summary>
    public const float MaxTile = 190f;
    private const float TileExtent = 0.56f;

    public Camera? cam;
    public MainCam? mc;
    /// <summary>
    /// Leave room for a hint card. Tall windows always keep the band (every level has its hint button); wide
    /// ones keep the left column only for a level with a tutorial card, and otherwise centre the board, which
    /// on a wide window is bound by its height and leaves that column free anyway.
    /// </summary>
    public bool hasHint = true;
    public bool tutorial;
    public readonly List<Transform> tiles = new();
    /// <summary>The camera's x when the board is framed.</summary>
    public float restX = -0.4f;

    private Vector2 _size;

    /// <summary>True when the window is wide enough that the hint card goes beside the board.</summary>
    public static bool Wide(Vector2 screen) => screen.X > screen.Y * 1.05f;

    protected override void Update()
    {
        var size = Host.ScreenSize;
        if (size == _size || cam is null) return;
        _size = size;
        Refit(size);
        if (mc?.bgrs is { } bg) Remasterer.SizeToView(bg, cam, size);
    }

    private void Refit(Vector2 screen)
    {
        if (cam is null || tiles.Count == 0) return;
        float W = screen.X, H = screen.Y;
        float k = UICanvas.ComputeScale(screen, new Vector2(1080, 1920), 0.5f);
        bool wide = Wide(screen);
        float left = (hasHint && tutorial && wide ? Margin + HintColumn + Margin : SideMargin) * k, right = W - SideMargin * k;
        float top = (TopBar + Margin + (hasHint && !wide ? HintBand + Margin : 0f)) * k, bottom = H - (BottomBar + LossRow + Margin) * k;
        float freeW = right - left, freeH = bottom - top;
        if (freeW <= 1f || freeH <= 1f) { cam.FitScale = 1f; return; }

        // The board as the camera frames it at rest (a slide or a shake must not move the fit).
        float zx = cam.ZoomX, zy = cam.Zoom, cy = cam.Transform.Position.Y;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var t in tiles)
        {
            var p = t.Position;
            float sx = W * 0.5f + (p.X - restX) * zx, sy = H * 0.5f - (p.Y - cy) * zy;
            minX = MathF.Min(minX, sx - TileExtent * zx); maxX = MathF.Max(maxX, sx + TileExtent * zx);
            minY = MathF.Min(minY, sy - TileExtent * zy); maxY = MathF.Max(maxY, sy + TileExtent * zy);
        }
        float bw = maxX - minX, bh = maxY - minY;
        float s = MathF.Min(freeW / bw, freeH / bh);
        s = MathF.Min(s, MaxTile * k / zy);
        // Never below the camera's own framing: the background must keep covering the window.
        if (s <= 1.001f)
        {
            cam.FitScale = 1f;
            return;
        }
        var board = new Vector2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);
        var goal = new Vector2((left + right) * 0.5f, (top + bottom) * 0.5f);
        var pivot = (goal - s * board) / (1f - s);
        cam.FitPivot = new Vector2(Math.Clamp(pivot.X, 0f, W), Math.Clamp(pivot.Y, 0f, H));
        cam.FitScale = s;
    }
}
