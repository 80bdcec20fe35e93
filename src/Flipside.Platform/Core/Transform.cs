/*
 * Keeps the scene hierarchy as parent links and ordered child lists, and stores only local values
 * as the truth. Setters for world position and rotation convert into the parent's space and then
 * go through the local setters. Each change runs MarkDirty, which flags the whole subtree and
 * raises its versions; LocalToWorld later rebuilds the matrix on demand, pulling the parent's
 * matrix first. SetParent relinks the tree and can recompute the local values to keep the world
 * pose.
 */
using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. The world matrix is
/// cached and rebuilt only when this transform or one of its ancestors changed.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// While this is false, the ancestors are clean too, because Rebuild reads the parent's matrix
    /// first and MarkDirty reaches all descendants. That is why LocalToWorld need not check the
    /// chain.
    /// </summary>
    private bool _dirty = true;
    // Bumped on every change to this transform or an ancestor; renderers use it to skip work.
    private int _version;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public int Version => _version;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalizing keeps the matrix built from this rotation free of unintended scaling.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles (z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotation.ToEuler(_localRotation);
        set => LocalRotation = Rotation.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotation.ToEuler(RotationWorld);
        set => RotationWorld = Rotation.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty) Rebuild();
            return _world;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            // Brings the world point into the parent's space. With an unrotated parent at (10, 0,
            // 0) and scale 2, world (14, 0, 0) becomes local (2, 0, 0).
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion RotationWorld
    {
        // In System.Numerics the right-hand quaternion of a product is applied first, so the local
        // rotation comes before the parent's. The setter undoes the parent from the left for the
        // same reason.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.RotationWorld * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.RotationWorld) * value;
    }

    /// <summary>Product of the scales up the chain (exact while no ancestor is rotated non-uniformly).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // A cycle would make the recursive matrix and version walks endless. A null parent skips
        // the loop.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot be its own ancestor.");

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        // Must be read before relinking, since all three values are derived through the old
        // parent.
        if (worldPositionStays) { worldPos = Position; worldRot = RotationWorld; worldScale = LossyScale; }

        _parent?._children.Remove(this);
        _parent = parent;
        // The moved transform becomes the last child of its new parent.
        parent?._children.Add(this);
        Owner.OnParentChanged();

        if (worldPositionStays)
        {
            // These setters convert against _parent, so it must already be the new one.
            Position = worldPos;
            RotationWorld = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Local scale is world scale over the parent's, per axis: 6 under a parent of 2 gives
            // 3.
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Needed when the world pose is not kept: no setter has run then, yet the world matrix
        // depends on the new parent.
        MarkDirty();
    }

    /// <summary>
    /// On an axis where the parent's scale is practically zero, the world value is taken over
    /// unchanged instead of being divided.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Direct child by name, or a path of child names separated by '/'; inactive children too.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with a matching name wins and there is no backtracking: "A/B" fails
            // if only a second child named A contains B.
            for (int i = 0; i < cur!._children.Count; i++)
                if (cur._children[i].Owner.Name == part) { next = cur._children[i]; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// Roots take their index from the scene, or 0 when they have none.
    /// </summary>
    public int GetSiblingIndex() => _parent is null ? Owner.Scene?.RootIndexOf(Owner) ?? 0 : _parent._children.IndexOf(this);

    public void SetAsLastSibling()
    {
        // A root has no child list to reorder, so the call does nothing. Sibling order does not
        // affect matrices, hence no MarkDirty.
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    internal void DetachChild(Transform child) => _children.Remove(child);

    private void MarkDirty()
    {
        _version++;
        // An already dirty subtree still needs new versions, because callers compare Version
        // without necessarily reading the matrix. Either path raises each descendant's version
        // once.
        if (_dirty) { PropagateVersion(); return; }
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void PropagateVersion()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i]._version++;
            _children[i]._dirty = true;
            _children[i].PropagateVersion();
        }
    }

    private void Rebuild()
    {
        // System.Numerics multiplies row vectors from the left, so scale acts first and
        // translation last. With scale 2 and position (1, 0, 0), the point (1, 0, 0) maps to (3,
        // 0, 0); the parent's matrix therefore follows on the right.
        var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        _world = _parent is null ? local : local * _parent.LocalToWorld;
        _dirty = false;
    }
}
