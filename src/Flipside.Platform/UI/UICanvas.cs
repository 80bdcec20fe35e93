using System.Numerics;

namespace Flipside.Platform;

/// <summary>Root of a UI tree, laid out at a reference resolution and scaled to the window.</summary>
public sealed class UICanvas : Component
{
    public Vector2 ReferenceResolution = new(1080, 1920);
    /// <summary>0 scales with the width, 1 with the height, in between blends (log scale).</summary>
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;
    public bool Enabled = true;
}

/// <summary>Placeholder until the layout code lands.</summary>
public sealed class RectTransform : Component
{
    public (Vector2 Min, Vector2 Max, Vector2 Center) ScreenRect => default;
}
