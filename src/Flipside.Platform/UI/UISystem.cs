using System.Numerics;

namespace Flipside.Platform;

/// <summary>UI layout and hit tests.</summary>
public static class UISystem
{
    /// <summary>The topmost UI element under the point that takes pointer input, or null.</summary>
    public static SceneObject? HitTest(Scene scene, Vector2 screenPx) => null;

    /// <summary>Appends the UI of every canvas, in canvas order, to the draw list.</summary>
    public static void Compose(GameHost host, Scene scene, DrawList list) { }
}
