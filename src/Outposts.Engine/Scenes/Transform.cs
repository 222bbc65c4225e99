using System.Numerics;
using System.Runtime.InteropServices;

namespace Outposts.Engine;

/// <summary>
/// Position, rotation about z (degrees, counter-clockwise) and scale of an object, local to its parent.
/// World values are derived through the parents and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = [];
    // Children.Count kept beside it: marking a leaf dirty, the most common case by far, then reads nothing else.
    private int _childCount;

    private bool _worldDirty = true;
    private bool _worldIsIdentity;
    private Matrix3x2 _worldMatrix;
    private float _worldZ;
    private float _worldRotation;
    private Vector3 _lossyScale;

    public GameObject GameObject { get; }

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public Transform? Parent => _parent;
    public int ChildCount => _childCount;
    public Transform GetChild(int index) => Children[index];
    public Transform Root => _parent?.Root ?? this;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Local rotation about z in degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    /// <summary>Euler angles; only z is used by the 2D world.</summary>
    public Vector3 LocalEulerAngles
    {
        get => new(0, 0, _localRotation);
        set => LocalRotation = value.Z;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return new Vector3(_worldMatrix.Translation, _worldZ); }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            _parent.UpdateWorld();
            // Under a parent that places nothing (e.g. a container), world is local: no inverse needed.
            if (_parent._worldIsIdentity) { LocalPosition = value; return; }
            Matrix3x2.Invert(_parent._worldMatrix, out var inverse);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inverse);
            var sz = _parent._lossyScale.Z == 0 ? 1 : _parent._lossyScale.Z;
            LocalPosition = new Vector3(local, (value.Z - _parent._worldZ) / sz);
        }
    }

    public Vector2 Position2D
    {
        get { UpdateWorld(); return _worldMatrix.Translation; }
        set => Position = new Vector3(value, Position.Z);
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : value - _parent.Rotation;
    }

    public Vector3 EulerAngles
    {
        get => new(0, 0, Rotation);
        set => Rotation = value.Z;
    }

    /// <summary>Product of the scales up the tree (rotation skew ignored).</summary>
    public Vector3 LossyScale
    {
        get { UpdateWorld(); return _lossyScale; }
    }

    /// <summary>
    /// The world values are cached, so reading them writes nothing (then so are the parents': a dirty transform
    /// has only dirty descendants), and several threads may read them at once.
    /// </summary>
    internal bool IsWorldCached => !_worldDirty;

    public Matrix3x2 LocalToWorld
    {
        get { UpdateWorld(); return _worldMatrix; }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(LocalToWorld, out var inverse);
        return Vector2.Transform(world, inverse);
    }

    /// <summary>Unit vector of the local x axis in world space.</summary>
    public Vector2 Right
    {
        get { var r = Rotation * MathF.PI / 180f; return new Vector2(MathF.Cos(r), MathF.Sin(r)); }
    }

    /// <summary>Unit vector of the local y axis in world space.</summary>
    public Vector2 Up
    {
        get { var r = Rotation * MathF.PI / 180f; return new Vector2(-MathF.Sin(r), MathF.Cos(r)); }
    }

    public void SetPositionAndRotation(Vector3 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: a scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        Vector3 worldPos = default;
        float worldRot = 0;
        Vector3 worldScale = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        GameObject.Reparent(_parent, parent);

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            MarkDirty();
            Position = worldPos;
            Rotation = worldRot;
        }
        else MarkDirty();

        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    internal void AttachChild(Transform child, int index = -1)
    {
        child._parent = this;
        if (index < 0 || index >= Children.Count) Children.Add(child);
        else Children.Insert(index, child);
        _childCount = Children.Count;
        child.MarkDirty();
    }

    internal void DetachChild(Transform child)
    {
        // From the end: the child leaving is most often a recent one (pools, effects), and parents can be large.
        // A plain reference comparison rather than a virtual Equals per child passed.
        var children = CollectionsMarshal.AsSpan(Children);
        var index = children.Length - 1;
        while (index >= 0 && !ReferenceEquals(children[index], child)) index--;
        if (index >= 0) Children.RemoveAt(index);
        _childCount = Children.Count;
        child._parent = null;
        child.MarkDirty();
    }

    public int GetSiblingIndex() =>
        _parent != null ? _parent.Children.IndexOf(this) : GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        _parent.Children.Remove(this);
        _parent.Children.Insert(Math.Clamp(index, 0, _parent.Children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Body/Gun".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.Children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    // Invariant: a dirty transform has only dirty descendants, so marking can stop at the first dirty one.
    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        if (_childCount == 0) return;
        var children = CollectionsMarshal.AsSpan(Children);
        for (var i = 0; i < children.Length; i++) children[i].MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        // Scale, then rotation, then translation, written out: the same values as the product of the three.
        var rotation = Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f);
        var local = new Matrix3x2(
            rotation.M11 * _localScale.X, rotation.M12 * _localScale.X,
            rotation.M21 * _localScale.Y, rotation.M22 * _localScale.Y,
            _localPosition.X, _localPosition.Y);
        if (_parent == null)
        {
            _worldMatrix = local;
            _worldZ = _localPosition.Z;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.UpdateWorld();
            // Under a parent that places nothing (a container), world is local.
            _worldMatrix = _parent._worldIsIdentity ? local : local * _parent._worldMatrix;
            _worldZ = _parent._worldZ + _localPosition.Z * _parent._lossyScale.Z;
            _worldRotation = _parent._worldRotation + _localRotation;
            _lossyScale = _localScale * _parent._lossyScale;
        }
        _worldIsIdentity = _worldMatrix.IsIdentity && _worldZ == 0 && _worldRotation == 0 && _lossyScale == Vector3.One;
        _worldDirty = false;
    }

    public override string ToString() => $"Transform({GameObject.Name})";
}
