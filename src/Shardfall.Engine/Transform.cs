using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/>, relative to its parent, and its place in the tree.
/// </summary>
/// <remarks>
/// Axes: +X is right, +Y is up, +Z is forward. A positive rotation about Y turns forward towards right, a positive
/// rotation about X pitches forward down. The world matrix is cached and recomputed only after a change above it.
/// </remarks>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty;
    private int _version;

    /// <summary>Raised when the world placement may have changed, once until the placement is read again.</summary>
    internal Action? Moved;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    /// <summary>The object this transform places.</summary>
    public GameObject GameObject { get; }

    /// <summary>The parent transform, or null for a root object.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root => Parent is null ? this : Parent.Root;

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The direct children in order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// Increases whenever this transform's world placement may have changed; lets caches (colliders,
    /// renderers) skip work when nothing moved.
    /// </summary>
    public int Version
    {
        get
        {
            Refresh();
            return _version;
        }
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value)
            {
                return;
            }
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            value = SafeNormalize(value);
            if (_localRotation == value)
            {
                return;
            }
            _localRotation = value;
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
            {
                return;
            }
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(Parent.LocalToWorld, out Matrix4x4 toParent);
            LocalPosition = Vector3.Transform(value, toParent);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            LocalRotation = Parent is null
                ? value
                : Quaternion.Concatenate(SafeNormalize(value), Quaternion.Inverse(Parent.Rotation));
        }
    }

    /// <summary>World rotation as Euler angles in degrees (X pitch, Y yaw, Z roll).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Scale of the world matrix along each local axis (ignores skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return new Vector3(
                new Vector3(_localToWorld.M11, _localToWorld.M12, _localToWorld.M13).Length(),
                new Vector3(_localToWorld.M21, _localToWorld.M22, _localToWorld.M23).Length(),
                new Vector3(_localToWorld.M31, _localToWorld.M32, _localToWorld.M33).Length());
        }
    }

    /// <summary>The local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>World direction of local +Z.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>World direction of local +Y.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World direction of local +X.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The child at <paramref name="index"/>; throws when out of range, like a list.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>This transform's index among its parent's children (0 for a root).</summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }
        List<Transform> siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>The first direct child whose object is named <paramref name="name"/>, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (Transform child in _children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    /// <summary>The first descendant (depth first) whose object is named <paramref name="name"/>, or null.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (Transform child in _children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
            Transform? below = child.FindDeep(name);
            if (below is not null)
            {
                return below;
            }
        }
        return null;
    }

    /// <summary>Whether this transform is <paramref name="ancestor"/> or below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root), keeping its world placement when
    /// <paramref name="keepWorld"/> is true and its local values otherwise.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
        {
            return;
        }
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException(
                $"Cannot parent '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'.");
        }
        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        MarkDirty();
        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }
        GameObject.OnParentChanged();
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>, with up as close to world up as possible.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Turns so that forward points at <paramref name="target"/>, with up as close to <paramref name="up"/>.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        Vector3 direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = MathUtil.LookRotation(direction, up);
    }

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves by <paramref name="offset"/> in world space.</summary>
    public void Translate(Vector3 offset) => Position += offset;

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = Quaternion.Concatenate(MathUtil.FromEulerDegrees(eulerDegrees), _localRotation);

    /// <summary>A local point in world space.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point)
    {
        Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse);
        return Vector3.Transform(point, inverse);
    }

    /// <summary>A local direction in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>A world direction in local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) =>
        Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    internal void DetachChildrenForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    private void MarkDirty()
    {
        if (_dirty)
        {
            return;
        }
        _dirty = true;
        Moved?.Invoke();
        foreach (Transform child in _children)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Concatenate(_localRotation, Parent.Rotation);
        }
        _dirty = false;
        _version++;
    }

    private static Quaternion SafeNormalize(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        return lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }
}
