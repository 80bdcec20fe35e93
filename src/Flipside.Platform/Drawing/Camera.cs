using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// An orthographic camera looking along +z from its object's position. <see cref="OrthographicSize"/>
/// is half the visible height in world units; the width follows the aspect ratio.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 5f;
    public Color32 BackgroundColor = new(40, 40, 40);
    public bool Enabled = true;
    private float? _aspect;

    /// <summary>Width over height; follows the window unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    public int PixelWidth => (int)Host.ScreenSize.X;
    public int PixelHeight => (int)Host.ScreenSize.Y;

    /// <summary>Pixels per world unit, vertically.</summary>
    public float Zoom => PixelHeight / (2f * OrthographicSize);

    /// <summary>Pixels per world unit, horizontally; equals <see cref="Zoom"/> unless the aspect was forced.</summary>
    public float ZoomX => PixelWidth / (2f * OrthographicSize * Aspect);

    public Vector2 HalfExtents => new(OrthographicSize * Aspect, OrthographicSize);

    /// <summary>
    /// A presentation zoom of the world pass about a window point, applied after the projection: the
    /// world keeps its units, only the picture (and with it the taps) is fitted to the window.
    /// </summary>
    public float FitScale = 1f;
    public Vector2 FitPivot;

    /// <summary>A projected point (window pixels) through the fit.</summary>
    public Vector2 Fit(Vector2 projected) => FitScale == 1f ? projected : FitPivot + (projected - FitPivot) * FitScale;

    /// <summary>World point to window pixels (y down).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        return Fit(new Vector2(PixelWidth * 0.5f + (world.X - c.X) * ZoomX, PixelHeight * 0.5f - (world.Y - c.Y) * Zoom));
    }

    /// <summary>Window pixels to a world point on the camera's z plane.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        if (FitScale != 1f) screen = FitPivot + (screen - FitPivot) / FitScale;
        var c = Transform.Position;
        return new Vector3(c.X + (screen.X - PixelWidth * 0.5f) / ZoomX, c.Y - (screen.Y - PixelHeight * 0.5f) / Zoom, c.Z);
    }
}
