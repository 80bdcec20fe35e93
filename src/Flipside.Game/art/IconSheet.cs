using Flipside.Platform;

namespace Flipside.Game.Art;

/// <summary>
/// The icon contact sheet: each scheme's background with every icon tinted in its label colour at 48 and
/// 128 px, then the plates in their states with icons and marks laid out the way the level's buttons use them.
/// Textures are shrunk with supersampled bilinear filtering, close to what mipmapped sampling shows.
/// </summary>
internal static class IconSheet
{
    private const int Margin = 24;
    private const int Small = 48, SmallCell = 64;
    private const int Large = 128, LargeCell = 150, PerRow = 11;
    private const int PlateRow = 200;

    private static readonly Color32 Available = new(242, 242, 242);
    private static readonly Color32 Armed = new(55, 237, 75);
    private static readonly Color32 UsedUp = new(116, 156, 156);
    private static readonly Color32 SlashTint = new(96, 120, 120, 200);
    private static readonly Color32 LightInk = new(76, 76, 76);
    private static readonly Color32 DarkInk = new(200, 200, 200);

    public static void Render(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var icons = Icons.LineIcons;
        int rows = (icons.Count + PerRow - 1) / PerRow;
        int bandH = Margin + SmallCell + rows * LargeCell + PlateRow + Margin;
        int width = 2 * Margin + Math.Max(PerRow * LargeCell, icons.Count * SmallCell) + 60;
        var sheet = new SheetCanvas(width, 2 * bandH);

        for (int scheme = 0; scheme < 2; scheme++)
        {
            bool dark = scheme == 1;
            int top = scheme * bandH;
            sheet.Fill(0, top, width, bandH, dark ? ArtPalette.DarkBackground : ArtPalette.LightBackground);
            var ink = dark ? DarkInk : LightInk;

            int y = top + Margin;
            for (int i = 0; i < icons.Count; i++)
                sheet.Draw(icons[i], Margin + i * SmallCell, y, Small, Small, ink);
            y += SmallCell;
            for (int i = 0; i < icons.Count; i++)
                sheet.Draw(icons[i], Margin + i % PerRow * LargeCell, y + i / PerRow * LargeCell, Large, Large, ink);
            y += rows * LargeCell;

            // The level's power buttons at two sizes: available, armed (ring), used up (slash).
            int x = Margin;
            foreach (int size in new[] { 72, 136 })
            {
                int by = y + (136 - size) / 2 + 20;
                var states = new[] { (Available, false, false), (Armed, true, false), (UsedUp, false, true) };
                for (int s = 0; s < states.Length; s++)
                {
                    var (tint, armed, used) = states[s];
                    var icon = s == 0 ? Icons.Freeze : s == 1 ? Icons.Decoy : Icons.DoubleMove;
                    Button(sheet, x, by, size, tint, icon, armed, used);
                    x += size + size / 3;
                }
                x += 20;
            }

            // A pill button and a dialog panel holding two buttons, then page dots.
            sheet.Draw(Icons.PillButton, x, y + 48, 300, 100, Available);
            sheet.Draw(Icons.Play, x + 30, y + 68, 60, 60, LightInk);
            sheet.Draw(Icons.Podium, x + 100, y + 68, 60, 60, LightInk);
            sheet.Draw(Icons.Trophy, x + 170, y + 68, 60, 60, LightInk);
            x += 330;
            sheet.Draw(Icons.Panel, x, y + 10, 340, 176, new Color32(250, 250, 250, 235));
            Button(sheet, x + 30, y + 48, 100, Available, Icons.Music, false, false);
            Button(sheet, x + 150, y + 48, 100, Available, Icons.EffectsOff, false, false);
            sheet.Draw(Icons.Close, x + 280, y + 30, 36, 36, LightInk);
            x += 370;
            for (int d = 0; d < 5; d++)
                sheet.Draw(Icons.Dot, x + d * 30, y + 90, 18, 18, d == 1 ? ink : ink.WithAlpha(90));
            // A count badge as the power buttons wear it.
            sheet.Draw(Icons.Dot, x, y + 130, 40, 40, LightInk);
        }

        PngWriter.Save(sheet.ToPixels(), path);
    }

    private static void Button(SheetCanvas sheet, int x, int y, int size, Color32 tint, Sprite icon, bool armed, bool used)
    {
        sheet.Draw(Icons.RoundButton, x, y, size, size, tint);
        int inset = (int)(size * 0.2f);
        sheet.Draw(icon, x + inset, y + inset, size - 2 * inset, size - 2 * inset, LightInk);
        if (armed)
        {
            int grow = (int)(size * 0.08f);
            sheet.Draw(Icons.ArmedRing, x - grow, y - grow, size + 2 * grow, size + 2 * grow, Armed);
        }
        if (used)
        {
            int s = (int)(size * 0.12f);
            sheet.Draw(Icons.UsedSlash, x + s, y + s, size - 2 * s, size - 2 * s, SlashTint);
        }
    }
}
