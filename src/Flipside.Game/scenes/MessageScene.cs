/*
 * Builds a fallback screen from a title and a message, and gives it a way out. Build lays out the
 * camera, the two texts and, when the level list scene exists, an OK button that loads it.
 * BackKeyTo sits on an object of its own and polls the back key once a frame, so the screen can
 * still be left when there is no button: without the named scene, that key quits the application.
 */
using System.Numerics;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>A plain screen that says what went wrong, with a way back; used instead of crashing.</summary>
public static class MessageScene
{
    public static void Build(Scene scene, string title, string message)
    {
        bool dark = scene.Host.Keys.GetInt(KeyNames.Dark) == 1;
        var ink = dark ? new Color32(200, 200, 200) : new Color32(76, 76, 76);
        var cam = scene.CreateObject("Main Camera", tag: "MainCamera").AddComponent<Camera>();
        cam.BackgroundColor = dark ? new Color32(40, 40, 40) : new Color32(218, 220, 220);
        var canvas = Ui.Canvas(scene);
        Ui.Label(scene, Ui.Stretch(scene, canvas, "Title", new Vector2(0.08f, 0.6f), new Vector2(0.92f, 0.72f)).Owner,
            "Text", title, 60f, ink, FontWeight.Bold);
        var body = Ui.Label(scene, Ui.Stretch(scene, canvas, "Message", new Vector2(0.08f, 0.36f), new Vector2(0.92f, 0.58f)).Owner,
            "Text", message, 36f, ink, FontWeight.Regular, TextAnchor.UpperCenter);
        // A long message shrinks from 36 down to 18 to stay inside its box, which ends just under
        // the title.
        body.ResizeTextForBestFit = true;
        body.ResizeTextMinSize = 18f;
        body.ResizeTextMaxSize = 36f;
        if (scene.Host.Scenes.Exists("Lvls"))
        {
            var back = Ui.Button(scene, canvas, "Back", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(420, 120),
                null, dark ? new Color32(78, 78, 78) : new Color32(242, 242, 242), () => scene.Host.Scenes.Load("Lvls"));
            Ui.Label(scene, back.Owner, "Label", "OK", 48f, ink);
        }
        scene.CreateObject("Back key").AddComponent<BackKeyTo>().sceneName = "Lvls";
    }
}

/// <summary>The back key leaves for a named scene, if it exists; else it quits.</summary>
public sealed class BackKeyTo : Behaviour
{
    public string sceneName = "Lvls";

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        if (Host.Scenes.Exists(sceneName)) Host.Scenes.Load(sceneName);
        else Host.Device.Quit();
    }
}
