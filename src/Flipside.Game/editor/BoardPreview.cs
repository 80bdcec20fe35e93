/*
 * Draws hex cells for menus out of UI images and texts. CellView.Make builds the layers of one
 * cell with nothing on it, Show then sets colours, piece and cost from a level-format character,
 * and Mark tints the ring separately. BoardPreview.Draw fits a whole level into an area by working
 * out one pitch from the tile positions, then makes and shows a CellView for each tile.
 */
using System.Globalization;
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Content;
using Flipside.Game.Scenes;
using Flipside.Platform;

namespace Flipside.Game.Editor;

/// <summary>One cell drawn in a menu: the hex plate, what stands on it, and its authored cost.</summary>
public sealed class CellView
{
    public required Image Plate;
    public required Image Inner;
    public required Image Piece;
    public required Text Cost;
    public required Image Ring;
    /// <summary>
    /// Created empty and not touched by Show, so its text stays until a caller changes it.
    /// </summary>
    public required Text Tag;

    public static readonly Color32 OpenLight = new(246, 246, 244), OpenDark = new(132, 138, 144);
    public static readonly Color32 Turned = new(88, 96, 106);

    public static CellView Make(Scene scene, SceneObject parent, string name, Vector2 centre, float pitch)
    {
        // The width is 94% of the pitch, which leaves a gap between neighbours. Dividing by 0.866,
        // the width-to-height ratio of a regular hexagon standing on a point, gives the height:
        // pitch 100 makes a cell 94 by about 108.5.
        var rt = Ui.Rect(scene, parent, name, new Vector2(0.5f, 0.5f), centre, new Vector2(pitch * 0.94f, pitch * 0.94f / 0.866f));
        // Catches the taps over the whole cell; the pictures are its children.
        Ui.Image(rt.Owner, null, Color32.Clear);
        var plate = Ui.Image(Ui.Stretch(scene, rt.Owner, "Plate", Vector2.Zero, Vector2.One).Owner, MenuArt.LevelHex, Color32.White);
        // The pictures let taps through to the clear image on the cell's root, which is the one
        // meant to receive them.
        plate.RaycastTarget = false;
        var inner = Ui.Image(Ui.Stretch(scene, rt.Owner, "Layer", new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f)).Owner, MenuArt.LevelHex, Color32.White);
        inner.RaycastTarget = false;
        var piece = Ui.Image(Ui.Stretch(scene, rt.Owner, "Piece", new Vector2(0.1f, 0.14f), new Vector2(0.9f, 0.86f)).Owner, null, Color32.White);
        piece.RaycastTarget = false;
        // Reaches 6% past the cell on each side so that it frames the plate, and stays invisible
        // until Mark gives it a colour.
        var ring = Ui.Image(Ui.Stretch(scene, rt.Owner, "Ring", new Vector2(-0.06f, -0.06f), new Vector2(1.06f, 1.06f)).Owner, MakerIcons.Ring, Color32.Clear);
        ring.RaycastTarget = false;
        var costRt = Ui.Stretch(scene, rt.Owner, "Cost", new Vector2(0f, 0f), new Vector2(1f, 0.4f));
        var cost = LevelSelectScene.AddText(costRt.Owner, "", pitch * 0.26f, FontWeight.Bold, new Color32(60, 60, 60), TextAnchor.MiddleCenter);
        var tagRt = Ui.Stretch(scene, rt.Owner, "Tag", new Vector2(0f, 0.62f), new Vector2(1f, 0.98f));
        var tag = LevelSelectScene.AddText(tagRt.Owner, "", pitch * 0.24f, FontWeight.Bold, new Color32(132, 92, 214), TextAnchor.MiddleCenter);
        return new CellView { Plate = plate, Inner = inner, Piece = piece, Cost = cost, Ring = ring, Tag = tag };
    }

    /// <summary>Shows a cell character of the level format, with its cost (0 for none).</summary>
    public void Show(char ch, float cost, bool dark, bool hole)
    {
        var open = dark ? OpenDark : OpenLight;
        var sprites = BoardArt.Sprites(dark);
        // A gap is either a faint grey hole or fully clear. Pieces and two-tap tiles stand on the
        // open plate.
        Plate.Color = ch switch
        {
            '-' => hole ? new Color32(120, 120, 120, 46) : Color32.Clear,
            '#' => Turned,
            _ => open,
        };
        Inner.Color = ch == '2' ? (dark ? new Color32(104, 110, 116) : new Color32(214, 218, 222)) : Color32.Clear;
        Piece.Sprite = ch switch
        {
            'T' => sprites[BoardArt.Slot.Target],
            'E' => sprites[BoardArt.Slot.Enemy],
            'D' => sprites[BoardArt.Slot.TwoStepEnemy],
            _ => null,
        };
        // With no piece the image must be clear as well, since white is the tint that makes a
        // sprite visible.
        Piece.Color = Piece.Sprite is null ? Color32.Clear : Color32.White;
        // Shows at most one decimal, whatever the culture: 1.5 reads "+1.5" and 2 reads "+2".
        Cost.Content = cost > 0f ? "+" + cost.ToString("0.#", CultureInfo.InvariantCulture) : "";
        Cost.Color = dark ? new Color32(230, 230, 230) : new Color32(70, 70, 70);
    }

    public void Mark(Color32? colour) => Ring.Color = colour ?? Color32.Clear;
}

/// <summary>A level's board drawn small in a menu (the daily puzzle, a level of the player's).</summary>
public static class BoardPreview
{
    public static void Draw(MakerUi ui, SceneObject area, LevelData level)
    {
        var size = area.GetComponent<RectTransform>()!.SizeDelta;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var t in level.Tiles)
        {
            minX = MathF.Min(minX, t.Position.X); maxX = MathF.Max(maxX, t.Position.X);
            minY = MathF.Min(minY, t.Position.Y); maxY = MathF.Max(maxY, t.Position.Y);
        }
        // The extents run between tile centres, so the added 1.2 and 1.3 make room for the outer
        // halves of the edge cells and a margin; height gets more because a cell is taller than
        // wide. Centres from 0 to 4 in a width of 520 allow a pitch of 520 / 5.2 = 100. The
        // tighter direction wins.
        float pitch = MathF.Min(size.X / (maxX - minX + 1.2f), size.Y / (maxY - minY + 1.3f));
        // Keeps a board of few tiles from filling the area with huge cells.
        pitch = MathF.Min(pitch, 150f);
        var mid = new Vector2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);
        var enemies = new Dictionary<int, bool>();
        foreach (var e in level.Enemies) enemies[e.TileId] = e.TwoStep;
        foreach (var t in level.Tiles)
        {
            // Cells are anchored at the middle of the area, so positions are measured from the
            // board's middle: with centres 0 to 4 and pitch 100, a tile at X 4 lands 200 to the
            // right.
            var at = (new Vector2(t.Position.X, t.Position.Y) - mid) * pitch;
            var cell = CellView.Make(ui.Scene, area, $"Tile {t.Column},{t.Row}", at, pitch);
            // An enemy's character takes precedence over the kind of the tile under it.
            char ch = enemies.TryGetValue(t.Id, out bool two) ? (two ? 'D' : 'E') : t.Kind switch
            {
                TileKind.Target => 'T',
                TileKind.Turned => '#',
                TileKind.TwoTap => '2',
                _ => '.',
            };
            cell.Show(ch, t.Cost, ui.Dark, hole: false);
        }
    }
}
