using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place
/// in the hierarchy. World values are derived through the parent chain and cached until a local
/// value of this transform or of an ancestor changes. Euler angles are degrees, applied Z, then X,
/// then Y. Every change also bumps <see cref="SubtreeVersion"/> on this transform and its
/// ancestors, which is how a cached drawing of a subtree knows it must be redrawn.
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private float _layoutScale = 1f;
    private bool _worldDirty = true;

    protected internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    /// <summary>Counts changes to this transform, its descendants and their renderers.</summary>
    public long SubtreeVersion { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root => _parent is null ? this : _parent.Root;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent is null ? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.NotifyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _localEuler = ToEuler(_localRotation);
            MarkWorldDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            _localEuler = value;
            _localRotation = FromEuler(value);
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>
    /// A uniform scale a layout gives the object, apart from <see cref="LocalScale"/> (which
    /// animations own); the two multiply. It grows the object and all it holds except the size of
    /// its texts, which keep the size their <see cref="TextScale"/> gives them and get the room
    /// instead: a button grown with its larger caption. A value that is not a positive number counts as 1.
    /// </summary>
    public float LayoutScale
    {
        get => _layoutScale;
        set
        {
            value = float.IsFinite(value) && value > 0f ? value : 1f;
            if (value == _layoutScale) return;
            _layoutScale = value;
            MarkWorldDirty();
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale * _layoutScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(ComputeLocalPosition());
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // q1 * q2 turns by q2 first: the local turn comes first, then the parent's (as in the matrix).
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => _parent is null ? _localEuler : ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale * _layoutScale : _localScale * _layoutScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? Vector3.Transform(world, inv) : Vector3.Zero;

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (SceneObject.IsDestroying || parent == _parent) return;
        if (parent is not null && (parent.IsChildOf(this) || parent.SceneObject.IsDestroying)) return;

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        if (_parent is null) SceneObject.Scene?.RemoveRoot(SceneObject);
        else
        {
            _parent._children.Remove(this);
            _parent.NotifyChanged();
        }

        _parent = parent;
        if (parent is null) SceneObject.Scene?.AddRoot(SceneObject);
        else parent._children.Add(this);

        if (worldPositionStays)
        {
            // The layout scale stays the object's own: the local scale makes up the rest.
            var parentScale = (parent?.LossyScale ?? Vector3.One) * _layoutScale;
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            _localEuler = ToEuler(_localRotation);
            _localScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
            MarkWorldDirty();
            Position = worldPos;
        }
        else
        {
            MarkWorldDirty();
        }
        OnParentChanged();
        SceneObject.OnHierarchyChanged(wasActive);
    }

    /// <summary>Called after the parent changed; rectangle transforms re-derive their layout.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>The local position from the stored values; rectangle transforms derive it from anchors.</summary>
    protected virtual Vector3 ComputeLocalPosition() => _localPosition;

    protected void SetStoredLocalPosition(Vector3 value) => _localPosition = value;

    protected Vector3 StoredLocalPosition => _localPosition;

    /// <summary>Invalidates cached world values of this transform and every descendant.</summary>
    protected internal void MarkWorldDirty()
    {
        MarkWorldDirtyRecursive();
        NotifyChanged();
    }

    private void MarkWorldDirtyRecursive()
    {
        _worldDirty = true;
        foreach (var c in _children) c.MarkWorldDirtyRecursive();
    }

    /// <summary>Tells ancestors (and cached drawings of them) that something below changed.</summary>
    public void NotifyChanged()
    {
        var t = this;
        while (true)
        {
            t.SubtreeVersion++;
            if (t._parent is null) break;
            t = t._parent;
        }
        t.SceneObject.Scene.NoteChange();
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent.NotifyChanged();
            _parent = null;
        }
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float d2r = MathF.PI / 180f;
        // System.Numerics applies roll (Z), then pitch (X), then yaw (Y).
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * d2r, degrees.X * d2r, degrees.Z * d2r);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        const float r2d = 180f / MathF.PI;
        // Inverse of FromEuler for the Z-X-Y order.
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.9999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        // Into [0, 360): a tiny negative angle plus 360 rounds to 360 in float.
        static float Wrap(float deg)
        {
            if (deg < 0) deg += 360f;
            return deg >= 360f ? deg - 360f : deg;
        }
        return new Vector3(Wrap(x * r2d), Wrap(y * r2d), Wrap(z * r2d));
    }
}
