/*
 * Lays out a titled grid of level buttons from the files in the levels folder. Build takes the
 * sorted names from LevelNames, and each name is at once the button's label, the scene to load and
 * the host key holding that level's state. The From key is 0 while the list is up and becomes 1
 * just before a level loads.
 */
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Content;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>
/// A plain list of the level files present, each opening its level. It stands in for the level-select
/// screen until that screen exists, so that leaving a level always lands somewhere.
/// </summary>
public static class LevelListScene
{
    public const string Name = "Lvls";

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        bool dark = host.Keys.GetInt("Dark") == 1;
        var ink = dark ? new Color32(200, 200, 200) : new Color32(76, 76, 76);
        host.Keys.SetInt("From", 0);

        var cam = scene.CreateObject("Main Camera", tag: "MainCamera").AddComponent<Camera>();
        cam.BackgroundColor = dark ? new Color32(40, 40, 40) : new Color32(218, 220, 220);

        var canvas = Ui.Canvas(scene);
        Ui.Label(scene, Ui.Stretch(scene, canvas, "Title", new Vector2(0f, 0.86f), new Vector2(1f, 0.96f)).Owner,
            "Text", host.Keys.GetInt("LangState") == 1 ? "Bölümler" : "Levels", 84f, ink, FontWeight.Bold);

        var names = LevelNames();
        const int perRow = 4;
        for (int i = 0; i < names.Count; i++)
        {
            // Declared inside the loop so that each button's callback captures its own name.
            string level = names[i];
            int row = i / perRow, col = i % perRow;
            // Columns are centred on the anchor and rows grow downwards: i = 5 gives row 1, column
            // 1, so x = (1 - 1.5) * 230 = -115 and y = -230.
            var pos = new Vector2((col - (perRow - 1) / 2f) * 230f, -row * 230f);
            var b = Ui.Button(scene, canvas, "Level " + level, new Vector2(0.5f, 0.76f), pos, new Vector2(190, 190),
                Icons.RoundButton, new Color32(242, 242, 242), () =>
                {
                    host.Keys.SetInt("From", 1);
                    host.Scenes.Load(level);
                });
            int state = host.Keys.GetInt(level);
            // In any state but 2 the shadow is still added, but with alpha 0, so it does not show.
            Ui.Label(scene, b.Owner, "Label", level, 56f, state == 2 ? LevelHud.PackageColour(level) : new Color32(76, 76, 76), FontWeight.Bold)
                .Owner.AddComponent<Shadow>().effectColor = new Color32(0, 0, 0, (byte)(state == 2 ? 90 : 0));
        }
        scene.CreateObject("Back key").AddComponent<BackKeyTo>().sceneName = "Home";
    }

    /// <summary>The level files present, in package and level order.</summary>
    public static List<string> LevelNames()
    {
        var list = new List<(int P, int L, string Name)>();
        var dir = LevelParser.LevelsFolder;
        if (Directory.Exists(dir))
            foreach (var f in Directory.EnumerateFiles(dir, "*" + LevelParser.Extension))
            {
                var name = Path.GetFileNameWithoutExtension(f);
                var parts = name.Split('.');
                // Only names of two whole numbers joined by a dot count, so "1.2.3" or "1.a" is
                // skipped.
                if (parts.Length == 2 && int.TryParse(parts[0], out int p) && int.TryParse(parts[1], out int l)) list.Add((p, l, name));
            }
        // Compared as numbers, so 1.10 comes after 1.9, where sorting the text would put it first.
        list.Sort((a, b) => a.P != b.P ? a.P.CompareTo(b.P) : a.L.CompareTo(b.L));
        var names = new List<string>(list.Count);
        foreach (var e in list) names.Add(e.Name);
        return names;
    }
}
