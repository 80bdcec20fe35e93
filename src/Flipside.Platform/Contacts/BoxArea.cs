using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// A box-shaped contact area in the object's local units. Areas marked <see cref="Moving"/> are tested
/// each frame against every other area; overlap begin and end reach the behaviours of both objects.
/// The box follows the object's position and scale; it stays aligned with the world axes.
/// </summary>
public sealed class BoxArea : Component
{
    public Vector3 Size = Vector3.One;
    public Vector3 Center;
    public bool Moving;
    public bool Enabled = true;

    internal bool Live => Enabled && IsAttached && !Owner.IsDestroyed && Owner.ActiveInHierarchy;

    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var t = Transform;
            var s = Vector3.Abs(t.LossyScale);
            var c = t.TransformPoint(Center);
            var half = Size * s * 0.5f;
            return (c - half, c + half);
        }
    }

    public Vector3 WorldCenter => Transform.TransformPoint(Center);
}
