using Flipside.Game.Menus;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Flow;

/// <summary>
/// The back key of an overlay scene (the prompts between levels): it moves on to the overlay's next
/// scene, as the overlay's own "go on" does. At the start it also gives the scene the dark scheme.
/// </summary>
public sealed class Escape : Behaviour
{
    public static readonly Color32 DarkBackground = new(40, 40, 40);

    public Tutos? tts;
    public Camera? cam;

    protected override void Start()
    {
        cam = Scene.MainCamera;
        if (Keys.GetInt(KeyNames.Dark) != 1) return;
        if (cam is not null) cam.BackgroundColor = DarkBackground;
        tts?.TxtBright();
    }

    protected override void Update()
    {
        if (Input.BackPressed) tts?.LoadToNextLvl();
    }
}
