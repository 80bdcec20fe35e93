using System.Numerics;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Flow;

/// <summary>
/// The background keeper: survives every scene load, holds the board's sprite set and the background
/// pictures, and at each board set-up puts the chosen background behind the board, stretched to the view.
/// One per host; a second keeper removes itself.
/// </summary>
public sealed class Remasterer : Behaviour
{
    public Sprite?[] sprites = Array.Empty<Sprite?>();
    public SceneObject?[] bgrss = Array.Empty<SceneObject?>();
    public FontWeight lg = FontWeight.Bold;
    public SpriteRenderer? sr;
    public MainCam? mc;
    public Camera? ca;
    public SceneObject? bgr;
    public bool restarted;

    public static Remasterer? InstanceOf(GameHost host) => host.GetService<Remasterer>();

    protected override void Awake()
    {
        var existing = InstanceOf(Host);
        if (existing is not null && existing != this && !existing.Owner.IsDestroyed)
        {
            Owner.Tag = "Untagged"; // so that nobody finds it before it goes at the end of the frame
            Scene.Destroy(Owner);
            return;
        }
        Host.SetService(this);
        Owner.KeepAcrossScenes();
    }

    protected override void OnDestroy() => Host.RemoveService(this);

    /// <summary>Puts background <paramref name="num"/> behind the board, filling the camera's view exactly.</summary>
    public void Resize(int num)
    {
        ca = Scene.MainCamera;
        mc = ca?.Owner.GetComponent<MainCam>();
        if (ca is null) return;

        if (restarted && bgr is not null && !bgr.IsDestroyed)
        {
            restarted = false;
            bgr.Transform.SetParent(ca.Transform, worldPositionStays: true);
            if (mc is not null) mc.bgrs = sr;
            return;
        }

        if (mc?.lvlText?.GetComponent<Text>() is { } title) title.Weight = lg;

        if (num < 0 || num >= bgrss.Length || bgrss[num] is null) return;
        var camPos = ca.Transform.LocalPosition;
        bgr = Scene.Instantiate(bgrss[num]!, new Vector3(camPos.X, camPos.Y, 12f), Quaternion.Identity);
        // The templates hang under an inactive holder; the copy must be visible.
        bgr.Transform.SetParent(null, worldPositionStays: true);
        bgr.SetActive(true);
        sr = bgr.GetComponent<SpriteRenderer>();
        if (sr is not null && bgr.GetComponent<SchemeSprite>() is { } scheme)
            sr.Sprite = (Keys.GetInt(KeyNames.Dark) == 1 ? scheme.dark : scheme.light) ?? sr.Sprite;
        bgr.Transform.SetParent(ca.Transform, worldPositionStays: true);
        if (mc is not null) mc.bgrs = sr;

        if (sr?.Sprite is null) return;
        SizeToView(sr, ca, Host.ScreenSize);
    }

    /// <summary>Stretches the background over the camera's view of a window of that size.</summary>
    public static void SizeToView(SpriteRenderer sr, Camera ca, System.Numerics.Vector2 screen)
    {
        if (sr.Sprite is null || screen.Y <= 0f) return;
        var (min, max) = sr.Sprite.Bounds;
        float w = max.X - min.X, h = max.Y - min.Y;
        float s = ca.OrthographicSize;
        float W = screen.X, H = screen.Y;
        var scale = sr.Transform.LocalScale;
        scale.X = 2f * s / H * W / w;
        sr.Transform.LocalScale = scale;
        scale = sr.Transform.LocalScale;
        scale.Y = 2f * s / h;
        sr.Transform.LocalScale = scale;
    }

    /// <summary>Parks the current background on the keeper so that a restart re-uses it.</summary>
    public void Restarter()
    {
        if (bgr is null || bgr.IsDestroyed) return;
        bgr.Transform.SetParent(Transform, worldPositionStays: true);
        restarted = true;
    }
}

/// <summary>A background's light and dark picture; the keeper shows the one of the current scheme.</summary>
public sealed class SchemeSprite : Component
{
    public Sprite? light, dark;
}
