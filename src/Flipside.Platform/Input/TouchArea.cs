using System.Numerics;

namespace Flipside.Platform;

public enum TouchShape { Box, Circle, Hexagon }

/// <summary>
/// Where an object of the world can be tapped, in its local units. A hexagon is the tile's own shape,
/// not its bounding box; rotation 0 is flat-top (a corner towards +x), 30 pointy-top.
/// </summary>
public sealed class TouchArea : Component
{
    public TouchShape Shape = TouchShape.Box;
    public Vector2 Size = Vector2.One;
    /// <summary>Circumradius of the hexagon or radius of the circle.</summary>
    public float Radius = 0.5f;
    public float HexRotation;
    public Vector2 Offset;
    /// <summary>Ranks overlapping areas before depth: a higher order takes the tap (an enemy over its tile).</summary>
    public int Order;
    public bool Enabled = true;

    /// <summary>True when the world point lies on the area, seen along the camera's axis.</summary>
    public bool Contains(Vector2 world)
    {
        if (!Enabled || !Owner.ActiveInHierarchy) return false;
        var m = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        // Follow the view ray (along z) to the object's plane, so tilted (flipping) objects hit right.
        var p = Vector3.Transform(new Vector3(world, 0f), inv);
        var d = Vector3.TransformNormal(Vector3.UnitZ, inv);
        if (MathF.Abs(d.Z) < 1e-6f) return false;
        var local = p - d * (p.Z / d.Z);
        var q = new Vector2(local.X, local.Y) - Offset;
        switch (Shape)
        {
            case TouchShape.Circle:
                return q.LengthSquared() <= Radius * Radius;
            case TouchShape.Hexagon:
                return InHexagon(q, Radius, HexRotation);
            default:
                return MathF.Abs(q.X) <= Size.X * 0.5f && MathF.Abs(q.Y) <= Size.Y * 0.5f;
        }
    }

    internal static bool InHexagon(Vector2 q, float radius, float rotationDeg)
    {
        float a = -rotationDeg * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var r = new Vector2(q.X * c - q.Y * s, q.X * s + q.Y * c);
        // Flat-top hexagon: |y| <= h and the slanted edges.
        float h = radius * 0.8660254f;
        float x = MathF.Abs(r.X), y = MathF.Abs(r.Y);
        if (y > h) return false;
        return h * x + 0.5f * radius * y <= h * radius;
    }
}
