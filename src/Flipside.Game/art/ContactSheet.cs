using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// A look-at-it-yourself sheet: for each scheme a small board on a package background with every tile
/// state, creature and effect placed the way the board shows them (face transform, half-size enemies),
/// then all backgrounds in a row. Composited on the CPU, so it needs no window.
/// </summary>
internal static class ContactSheet
{
    private const float Scale = 170f; // sheet pixels per world unit
    private const float Row = 0.8660254f;

    private enum Gem { None, Real, Fake }

    private readonly record struct Cell(int Q, int R, int Face, bool Tinted = false, float Marker = 0f, Gem Gem = Gem.None,
        int Enemy = -1, float EnemyDeg = 0f, bool Stuck = false, float FlipDeg = 0f, int Effect = 0);

    private static readonly Cell[] Board =
    [
        new(0, 0, 1), new(1, 0, 1), new(2, 0, 2), new(3, 0, 1, Marker: 1.1f), new(4, 0, 1, Marker: 0.6f), new(5, 0, 2),
        new(0, 1, 0, Gem: Gem.Real), new(1, 1, 2), new(2, 1, 4, Tinted: true, Enemy: 3, EnemyDeg: 0f), new(3, 1, 1),
        new(4, 1, 0, Gem: Gem.Fake), new(5, 1, 1),
        new(0, 2, 2), new(1, 2, 1, Enemy: 9, EnemyDeg: -90f), new(2, 2, 1, Enemy: 10, EnemyDeg: 200f),
        new(3, 2, 4, Tinted: true, Enemy: 8, EnemyDeg: 45f), new(4, 2, 1), new(5, 2, 0, Gem: Gem.Real, Effect: 1),
        new(0, 3, 1), new(1, 3, 2, FlipDeg: 60f), new(2, 3, 1, Enemy: 11, EnemyDeg: 120f), new(3, 3, 1, Enemy: 12, EnemyDeg: 180f),
        new(4, 3, 4, Tinted: true, Marker: 1f, Enemy: 3, EnemyDeg: -150f, Stuck: true), new(5, 3, 2),
        new(0, 4, 0, Effect: 2), new(1, 4, 2), new(2, 4, 2), new(3, 4, 1, FlipDeg: 75f), new(4, 4, 1, Enemy: 8, EnemyDeg: -60f), new(5, 4, 1),
    ];

    public static void Render(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        const float panelW = 7f, panelH = 5.2f, margin = 0.15f;
        const float thumbW = 1.55f, thumbH = thumbW * 12.4f / 7f;
        int width = (int)MathF.Ceiling((2 * panelW + 3 * margin) * Scale);
        int height = (int)MathF.Ceiling((panelH + thumbH + 3 * margin) * Scale);
        var sheet = new SheetCanvas(width, height, new Color32(128, 128, 128));

        for (int scheme = 0; scheme < 2; scheme++)
        {
            bool dark = scheme == 1;
            var table = BoardArt.Sprites(dark);
            float left = margin + scheme * (panelW + margin), top = margin;
            var bg = BoardArt.Background(dark ? 3 : 1, dark);
            // The background is stretched to the panel, as the game stretches it to the view.
            var bgToSheet = Matrix3x2.CreateScale(panelW / bg.Size.X, panelH / bg.Size.Y) * WorldToSheet(left + panelW * 0.5f, top + panelH * 0.5f);
            sheet.Draw(bg, bgToSheet, Color32.White);

            foreach (var cell in Board)
            {
                var centre = new Vector2(left + 0.9f + cell.Q + (cell.R & 1) * 0.5f, top + 0.75f + cell.R * Row);
                var at = WorldToSheet(centre.X, centre.Y);
                // Face transform at rest, with the flip squeezing it about the screen's vertical axis.
                var flip = Matrix3x2.CreateScale(MathF.Cos(cell.FlipDeg * MathF.PI / 180f), 1f);
                var face = BoardArt.FaceToScreen * flip * at;
                var faceSprite = table[cell.Face]!;
                var tint = cell.Tinted ? new Color32(255, 141, 141) : Color32.White;
                sheet.Draw(faceSprite, face, tint);
                if (cell.Marker > 0f)
                {
                    var marker = table[BoardArt.Slot.TwoTapMarker]!;
                    sheet.Draw(marker, Matrix3x2.CreateScale(cell.Marker) * face, tint);
                }
                if (cell.Gem == Gem.Real) sheet.Draw(table[BoardArt.Slot.Target]!, face, Color32.White);
                if (cell.Gem == Gem.Fake) sheet.Draw(BoardArt.FakeTarget, face, ArtPalette.FakeTint);
                if (cell.Enemy >= 0)
                {
                    var enemy = table[cell.Enemy]!;
                    var m = Matrix3x2.CreateScale(0.5f) * Matrix3x2.CreateRotation(cell.EnemyDeg * MathF.PI / 180f) * at;
                    sheet.Draw(enemy, m, cell.Stuck ? new Color32(255, 160, 160) : Color32.White);
                }
                if (cell.Effect != 0)
                {
                    var fx = cell.Effect == 1 ? BoardArt.HitEffect : BoardArt.FakeEffect;
                    sheet.Draw(fx, Matrix3x2.CreateScale(0.9f) * at, Color32.White);
                }
            }
        }

        for (int i = 0; i < 8; i++)
        {
            int package = i % 4 + 1;
            bool dark = i >= 4;
            var bg = BoardArt.Background(package, dark);
            float x = margin + i * ((2 * panelW + margin - thumbW) / 7f) + thumbW * 0.5f;
            float y = panelH + 2 * margin + thumbH * 0.5f;
            var m = Matrix3x2.CreateScale(thumbW / bg.Size.X, thumbH / bg.Size.Y) * WorldToSheet(x, y);
            sheet.Draw(bg, m, Color32.White);
        }

        PngWriter.Save(sheet.ToPixels(), pngPath);
    }

    // Sheet world units: x right, y down from the top-left; sprite units are y up.
    private static Matrix3x2 WorldToSheet(float x, float y) => new(Scale, 0f, 0f, -Scale, x * Scale, y * Scale);
}
