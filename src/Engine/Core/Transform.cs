using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation (degrees about Z, counter-clockwise) and scale of an object, relative to its parent.
/// Y points up. The world Z of a point is the sum of local Z offsets (it only orders cameras and layers).
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> children = new();

    /// <summary>Bumped on every change of this transform or of an ancestor's (cheap change detection).</summary>
    public long Version => _parent == null ? _version : Math.Max(_version, _parent.Version);
    private long _version;

    /// <summary>Bumped on every change of this transform itself (its ancestors' changes not included).</summary>
    internal long OwnVersion => _version;
    private static long s_versionCounter;

    public Transform? Parent => _parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root => _parent == null ? this : _parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    /// <summary>Local rotation in degrees (not wrapped: 370 stays 370).</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => new(0, 0, Mathf.Repeat360(_localRotation));
        set => LocalRotation = value.Z;
    }

    public Vector3 EulerAngles
    {
        get => new(0, 0, Mathf.Repeat360(Rotation));
        set => Rotation = value.Z;
    }

    /// <summary>Maps local 2D coordinates to the parent's.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            // Read many times a frame (drawing, the UI's walk, physics) and changed rarely: kept until the next change.
            if (_localMatrixVersion != _version)
            {
                _localMatrix = Matrix3x2.CreateScale(_localScale.X, _localScale.Y) *
                               Matrix3x2.CreateRotation(_localRotation * Mathf.Deg2Rad) *
                               Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
                _localMatrixVersion = _version;
            }
            return _localMatrix;
        }
    }

    private Matrix3x2 _localMatrix;
    private long _localMatrixVersion = -1;

    /// <summary>Maps local 2D coordinates to world coordinates.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (_parent == null) return LocalMatrix;
            // Version is the newest change anywhere up the chain (a new parent counts as this one's change), so an
            // unchanged version means the same chain in the same places.
            var version = Version;
            if (_localToWorldVersion != version)
            {
                _localToWorld = LocalMatrix * _parent.LocalToWorld;
                _localToWorldVersion = version;
            }
            return _localToWorld;
        }
    }

    private Matrix3x2 _localToWorld;
    private long _localToWorldVersion = -1;

    public Matrix3x2 WorldToLocal
    {
        get
        {
            Matrix3x2.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (_parent == null) return _localPosition;
            var p = Vector2.Transform(new Vector2(_localPosition.X, _localPosition.Y), _parent.LocalToWorld);
            return new Vector3(p, _localPosition.Z + _parent.Position.Z);
        }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            var p = Vector2.Transform(new Vector2(value.X, value.Y), _parent.WorldToLocal);
            LocalPosition = new Vector3(p, value.Z - _parent.Position.Z);
        }
    }

    /// <summary>World rotation in degrees (sum of the chain; scale sign flips are not folded in).</summary>
    public float Rotation
    {
        get => _parent == null ? _localRotation : _localRotation + _parent.Rotation;
        set => LocalRotation = _parent == null ? value : value - _parent.Rotation;
    }

    public Vector3 LossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            var p = _parent.LossyScale;
            return new Vector3(_localScale.X * p.X, _localScale.Y * p.Y, _localScale.Z * p.Z);
        }
    }

    /// <summary>
    /// The world pose as drawing and physics need it, read from <see cref="LocalToWorld"/>: the angle of the object's
    /// own x axis in the world (degrees) and the world scale along its own axes, Y negative when the chain mirrors
    /// (the matrix's determinant is negative). Under a mirrored parent this differs from <see cref="Rotation"/>, the
    /// plain sum of the chain: a child turned 30° under a parent with scale Y −1 points at −30°. So a local point p
    /// lands at <c>Position + Rotate(p * scale, angle)</c>, exactly where <see cref="TransformPoint(Vector2)"/> puts it
    /// (for chains without shear).
    /// </summary>
    public float WorldAngle(out Vector2 scale)
    {
        var m = LocalToWorld;
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        scale = new Vector2(sx, sx > 0f ? det / sx : 0f);
        if (sx <= 0f) return Rotation;
        var angle = MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
        // Stay on the unwrapped turn of the chain's own sum, so a spinning object never jumps by 360°.
        var sum = Rotation;
        return sum + Mathf.DeltaAngle(sum, angle);
    }

    /// <summary>Whether any ancestor has a negative scale on X or Y (then the chain's angles do not simply add).</summary>
    public bool HasMirroredAncestor
    {
        get
        {
            for (var t = _parent; t != null; t = t._parent)
                if (t._localScale.X < 0f || t._localScale.Y < 0f) return true;
            return false;
        }
    }

    public Vector2 Right => Mathf.Rotate(Vector2.UnitX, Rotation);
    public Vector2 Up => Mathf.Rotate(Vector2.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector2.Transform(new Vector2(local.X, local.Y), LocalToWorld);
        return new Vector3(p, Position.Z + local.Z);
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Vector2.Transform(new Vector2(world.X, world.Y), WorldToLocal);
        return new Vector3(p, world.Z - Position.Z);
    }

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    public Vector2 TransformDirection(Vector2 localDir) => Mathf.Rotate(localDir, Rotation);
    public Vector2 InverseTransformDirection(Vector2 worldDir) => Mathf.Rotate(worldDir, -Rotation);

    public void SetPositionAndRotation(Vector3 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;
    public void Rotate(float degrees) => LocalRotation += degrees;

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? (Scene?.roots.IndexOf(GameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.children;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("Cannot parent a transform under its own child.");
        var wasActive = GameObject.ActiveInHierarchy;
        Vector3 worldPos = default; float worldRot = 0; Vector3 worldScale = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        if (_parent != null) _parent.children.Remove(this);
        else GameObject.Scene?.roots.Remove(GameObject);

        _parent = parent;
        _localToWorldVersion = -1;
        if (parent != null)
        {
            parent.children.Add(this);
            GameObject.MoveToScene(parent.GameObject.Scene, asRoot: false);
        }
        else
        {
            GameObject.Scene?.roots.Add(GameObject);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Touch();
        OnParentChanged();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Called after the parent changed (subclasses such as the UI's rect transform re-lay themselves out).</summary>
    protected virtual void OnParentChanged() { }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    protected void Touch() => _version = ++s_versionCounter;

    /// <summary>Bumped by every change of any transform (a cheap "did anything move" check).</summary>
    internal static long ChangeCount => s_versionCounter;

    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) _parent.children.Remove(this);
        _parent = null;
        _localToWorldVersion = -1;
    }
}
