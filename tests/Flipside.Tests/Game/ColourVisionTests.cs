using System.Numerics;
using System.Text;
using Flipside.Game;
using Flipside.Game.Art;
using Flipside.Game.Menus;
using Flipside.Game.Scenes;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>
/// The board and the level select seen with each of the three colour-vision deficiencies: every pair of
/// things a player must tell apart differs by shape, or by at least ΔE 20 (CIE76, in CIELAB under D65)
/// between the mean colours of their pixels after simulation.
/// </summary>
/// <remarks>
/// Simulation: Machado, Oliveira and Fernandes (2009), "A Physiologically-based Model for Simulation of
/// Color Vision Deficiency", IEEE TVCG 15(6) — the severity 1.0 matrices, applied to linear sRGB.
/// Each element is rasterised by the game's own rasteriser from its sprite and tinted as the game tints it.
/// </remarks>
public class ColourVisionTests
{
    public const double MinDeltaE = 20;

    private static readonly (string Name, float[] M)[] Visions =
    [
        ("normal", [1, 0, 0, 0, 1, 0, 0, 0, 1]),
        ("protanopia", [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f]),
        ("deuteranopia", [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f]),
        ("tritanopia", [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f]),
    ];

    /// <summary>An element as drawn: its sprite's opaque pixels times its tint.</summary>
    private sealed record Element(string Name, Sprite Sprite, Color32 Tint);

    private static readonly Dictionary<(Sprite, Color32, int), Vector3> Means = new();

    /// <summary>The mean CIELAB colour of the element's mostly opaque pixels, seen with one vision.</summary>
    private static Vector3 MeanLab(Element e, int vision)
    {
        lock (Means)
        {
            if (Means.TryGetValue((e.Sprite, e.Tint, vision), out var lab)) return lab;
            var px = e.Sprite.Rasterize();
            var m = Visions[vision].M;
            var sum = Vector3.Zero;
            int n = 0;
            for (int y = 0; y < px.Height; y++)
                for (int x = 0; x < px.Width; x++)
                {
                    var c = px[x, y];
                    if (c.A < 128) continue;
                    // Straight colour (the rasteriser's pixels are premultiplied) times the tint.
                    var lin = new Vector3(Lin(c.R * 255f / c.A * e.Tint.R / 255f), Lin(c.G * 255f / c.A * e.Tint.G / 255f), Lin(c.B * 255f / c.A * e.Tint.B / 255f));
                    sum += new Vector3(
                        Math.Clamp(m[0] * lin.X + m[1] * lin.Y + m[2] * lin.Z, 0f, 1f),
                        Math.Clamp(m[3] * lin.X + m[4] * lin.Y + m[5] * lin.Z, 0f, 1f),
                        Math.Clamp(m[6] * lin.X + m[7] * lin.Y + m[8] * lin.Z, 0f, 1f));
                    n++;
                }
            lab = Lab(n == 0 ? Vector3.Zero : sum / n);
            Means[(e.Sprite, e.Tint, vision)] = lab;
            return lab;
        }
    }

    private static float Lin(float v255)
    {
        float v = Math.Clamp(v255 / 255f, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    private static Vector3 Lab(Vector3 rgb)
    {
        float X = 0.4124f * rgb.X + 0.3576f * rgb.Y + 0.1805f * rgb.Z;
        float Y = 0.2126f * rgb.X + 0.7152f * rgb.Y + 0.0722f * rgb.Z;
        float Z = 0.0193f * rgb.X + 0.1192f * rgb.Y + 0.9505f * rgb.Z;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float fx = F(X / 0.95047f), fy = F(Y), fz = F(Z / 1.08883f);
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    private static double DeltaE(Element a, Element b, int vision) => Vector3.Distance(MeanLab(a, vision), MeanLab(b, vision));

    private static Element Board(bool dark, int slot, string name) => new(name, BoardArt.Sprites(dark)[slot]!, Color32.White);

    /// <summary>Every pair a player must tell apart, and whether shape alone already tells them apart.</summary>
    private static List<(Element A, Element B, string? Shape)> Pairs()
    {
        var list = new List<(Element, Element, string?)>();
        foreach (bool dark in new[] { false, true })
        {
            string s = dark ? " (dark)" : "";
            var open = Board(dark, BoardArt.Slot.Open, "open tile" + s);
            var socket = Board(dark, BoardArt.Slot.Occupied, "gem socket" + s);
            // The entered face and the decoy are drawn light and tinted by the game.
            var entered = Board(dark, BoardArt.Slot.Entered, "entered tile" + s) with { Tint = Flipside.Game.Board.WaypointNode.EnemyTint };
            var enemy = Board(dark, BoardArt.Slot.Enemy, "creature");
            var gem = Board(dark, BoardArt.Slot.Target, "gem");
            var decoy = new Element("decoy", BoardArt.FakeTarget, Flipside.Game.Level.GameManager.FakeColour);
            list.Add((open, Board(dark, BoardArt.Slot.Turned, "turned (pre-turned) tile" + s), "line pattern"));
            list.Add((open, entered, null));
            list.Add((open, Board(dark, BoardArt.Slot.TwoTapMarker, "two-tap layer" + s), "raised plate with its own rim"));
            list.Add((enemy, open, null));
            list.Add((enemy, entered, null));
            list.Add((Board(dark, BoardArt.Slot.TwoStepEnemy, "two-step creature"), entered, null));
            list.Add((gem, socket, null));
            list.Add((decoy, socket, null));
            list.Add((gem, decoy, "hollow centre"));
            list.Add((new Element("link ring" + s, MarkArt.LinkRing(dark), Color32.White), open, null));
            list.Add((new Element("marsh" + s, MarkArt.Cost(1f, dark)!, Color32.White), open, null));
            list.Add((new Element("deep marsh" + s, MarkArt.Cost(100f, dark)!, Color32.White), new Element("marsh" + s, MarkArt.Cost(1f, dark)!, Color32.White), "more ripples"));
        }
        var creature = Board(false, BoardArt.Slot.Enemy, "creature");
        list.Add((creature, Board(false, BoardArt.Slot.TwoStepEnemy, "two-step creature"), "fins"));
        list.Add((creature, Board(false, BoardArt.Slot.EnemyFrozenTwo, "frozen creature (2)"), "ice shell and pips"));
        list.Add((Board(false, BoardArt.Slot.EnemyFrozenTwo, "frozen (2)"), Board(false, BoardArt.Slot.EnemyFrozenOne, "frozen (1)"), "pip count"));
        // A creature's collar and its gems' dots: matched by colour alone (the dots' places differ, the collar's do not).
        var owners = OwnerArt.Colours;
        for (int i = 0; i < owners.Length; i++)
            for (int j = i + 1; j < owners.Length; j++)
                list.Add((new Element($"owner {i + 1} collar", OwnerArt.Collar, owners[i]), new Element($"owner {j + 1} collar", OwnerArt.Collar, owners[j]), null));
        return list;
    }

    /// <summary>The level select as built: each package's level plate, its flawless star and its open mark.</summary>
    private static List<(Element A, Element B, string? Shape)> LevelSelectPairs()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host);
        MainMan mm = null!;
        host.Scenes.Register("Lvls", s => LevelSelectScene.Build(s, out mm));
        host.Scenes.Register("Home", _ => { });
        host.Load("Lvls");
        var list = new List<(Element, Element, string?)>();
        var stars = new List<Element>();
        for (int p = 0; p < 4; p++)
        {
            int i = p * 24;
            var plateImg = (Image)mm.Buttons[i]!.Owner.GetComponent<Image>()!;
            var plate = new Element($"level plate {p + 1}", plateImg.Sprite!, plateImg.Color);
            var starImg = mm.perfectMarks[i]!.GetComponent<Image>()!;
            var star = new Element($"flawless star {p + 1}", starImg.Sprite!, starImg.Color);
            stars.Add(star);
            list.Add((star, plate, null));
            list.Add((new Element("open mark", mm.LvlDots[i]!.Sprite!, mm.LvlDots[i]!.Color), plate, null));
        }
        for (int a = 0; a < stars.Count; a++)
            for (int b = a + 1; b < stars.Count; b++)
                list.Add((stars[a], stars[b], "the package's number and page"));
        host.Shutdown();
        return list;
    }

    [Fact]
    public void EveryPairDiffersByShapeOrByColourInEveryVision()
    {
        var table = new StringBuilder("| pair | shape | normal | protan | deutan | tritan |\n|---|---|---|---|---|---|\n");
        var failures = new List<string>();
        foreach (var (a, b, shape) in Pairs().Concat(LevelSelectPairs()))
        {
            table.Append($"| {a.Name} / {b.Name} | {shape ?? "—"} |");
            for (int v = 0; v < Visions.Length; v++)
            {
                double d = DeltaE(a, b, v);
                table.Append($" {d:0} |");
                if (shape is null && d < MinDeltaE) failures.Add($"{a.Name} / {b.Name}: ΔE {d:0.0} with {Visions[v].Name}");
            }
            table.Append('\n');
        }
        TestContext.Current.TestOutputHelper?.WriteLine(table.ToString());
        var path = Environment.GetEnvironmentVariable("FLIPSIDE_CVD_TABLE");
        if (!string.IsNullOrEmpty(path)) File.WriteAllText(path, table.ToString());
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
