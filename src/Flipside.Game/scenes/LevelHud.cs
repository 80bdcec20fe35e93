using System.Numerics;
using Flipside.Game.Content;
using Flipside.Game.Flow;
using Flipside.Game.Level;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;

namespace Flipside.Game.Scenes;

/// <summary>The level's interface: the title shown while the view slides in, and the button panel.</summary>
public sealed class LevelHud
{
    public SceneObject Canvas { get; private init; } = null!;
    public Text Title { get; private init; } = null!;
    public Animation Panel { get; private init; } = null!;

    public static LevelHud Build(Scene scene, LevelData data, GameManager gm, MainCam mc, bool dark)
    {
        var canvas = Ui.Canvas(scene, "Level UI");
        var titleRect = Ui.Stretch(scene, canvas, "Level title", new Vector2(0f, 0.78f), new Vector2(1f, 0.92f));
        var title = titleRect.Owner.AddComponent<Text>();
        title.text = data.Name;
        title.fontSize = 120f;
        title.Weight = FontWeight.Bold;
        title.alignment = TextAnchor.MiddleCenter;
        title.color = PackageColour(data.Name);
        title.raycastTarget = false;
        titleRect.Owner.SetActive(false);
        mc.lvlText = titleRect.Owner;

        var panelRect = Ui.Stretch(scene, canvas, "Buttons", new Vector2(0f, 0f), new Vector2(1f, 1f));
        var panel = panelRect.Owner.AddComponent<Animation>();
        // The panel rises into place after the slide-in; played backwards it leaves the same way.
        var clip = new AnimationClip("ButtonsAnim", 0.35f)
            .Track("", ClipProperty.AnchoredPositionY, CurveInterpolation.Smooth, new[] { Key(0f, -381f), Key(0.35f, 38.975f) });
        panel.AddClip(clip);
        panel.clip = clip;
        mc.buttons = panel;

        return new LevelHud { Canvas = canvas, Title = title, Panel = panel };
    }

    /// <summary>The colour of a level's package: 1.x green, 2.x cyan, 3.x yellow, 4.x teal.</summary>
    public static Color32 PackageColour(string levelName) => (levelName.Length > 0 ? levelName[0] : '1') switch
    {
        '2' => new Color32(0, 243, 255),
        '3' => new Color32(242, 230, 0),
        '4' => new Color32(49, 241, 230),
        _ => new Color32(29, 255, 0),
    };
}
