using System.Numerics;

namespace Velmora.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, with parenting and sibling order.
/// Euler angles are in degrees and apply in the order z, then x, then y (so a yaw is
/// always about the world-up axis after pitch and roll). Main thread only.
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    /// <summary>Set on the node objects a model instance poses: another model under one of them is posed on the main thread alone.</summary>
    internal bool PosedByModel;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the scene root), keeping the world pose when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;
        var oldParent = _parent;
        if (_parent != null) _parent._children.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SceneObject.MoveToSceneRecursive(parent.SceneObject.Scene);
        }
        else SceneObject.Scene?.AddRoot(SceneObject);
        MarkDirty();
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        SceneObject.OnHierarchyChanged(wasActive);
        oldParent?.OnChildRemoved();
        OnParentChanged();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Called after the parent changed; rect transforms recompute their layout here.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called after a child left this transform (moved away or destroyed).</summary>
    protected virtual void OnChildRemoved() { }

    /// <summary>Called whenever the local pose of this transform or of an ancestor changed.</summary>
    protected virtual void OnChanged() { }

    /// <summary>Called after this object's own active flag changed; rect transforms re-run layout on it.</summary>
    protected virtual void OnActiveChanged() { }

    internal void NotifyActiveChanged() => OnActiveChanged();

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { SceneObject.Scene?.SetRootIndex(SceneObject, index); return; }
        _parent._children.Remove(this);
        index = Math.Clamp(index, 0, _parent._children.Count);
        _parent._children.Insert(index, this);
        OnChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Title"); inactive children are included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part && !c.SceneObject.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    // A plain transform that is given the pose it has keeps its matrices: a body that stands still
    // and is turned to where it faces already every frame would mark its whole subtree for
    // nothing. Only the very same bits count (not -0 for 0), so no matrix can differ. Rect
    // transforms re-run their layout on every set, as before.
    private readonly bool _plain;

    public Transform() => _plain = GetType() == typeof(Transform);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_plain && SameBits(value, _localPosition)) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (_plain && SameBits(q, _localRotation)) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_plain && SameBits(value, _localScale)) return;
            _localScale = value;
            MarkDirty();
        }
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    private static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);
    private static bool SameBits(Quaternion a, Quaternion b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z) && SameBits(a.W, b.W);

    /// <summary>
    /// Sets position, rotation and scale as the three setters do, marking the subtree changed once
    /// instead of three times (an animator poses every node of every character each frame).
    /// </summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var q = Quaternion.Normalize(rotation);
        if (_plain && SameBits(position, _localPosition) && SameBits(q, _localRotation) && SameBits(scale, _localScale)) return;
        _localPosition = position;
        _localRotation = q;
        _localScale = scale;
        MarkDirty();
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent != null ? local * _parent.LocalToWorldMatrix : local;
                _worldDirty = false;
                _worldStamp++;
            }
            return _world;
        }
    }

    private uint _worldStamp;

    /// <summary>
    /// How many times the world matrix was worked out, read after making it current: the same
    /// count twice means nothing on this transform or above it changed in between (any change
    /// marks it dirty, and only working it out again cleans it). For caches of world-space values.
    /// </summary>
    internal uint WorldStamp
    {
        get
        {
            if (_worldDirty) _ = LocalToWorldMatrix;
            return _worldStamp;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent != null ? Vector3.Transform(value, _parent.WorldToLocalMatrix) : value;
    }

    public Quaternion Rotation
    {
        get => _parent != null ? _parent.Rotation * _localRotation : _localRotation;
        set => LocalRotation = _parent != null ? Quaternion.Inverse(_parent.Rotation) * value : value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale as the product of local scales (skew from rotated parents is ignored).</summary>
    public Vector3 LossyScale => _parent != null ? _parent.LossyScale * _localScale : _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes (or world axes when asked).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = EulerMath.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Turns the forward axis (+Z) toward <paramref name="target"/>, keeping <paramref name="up"/> as close to up as possible.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(Vector3.Normalize(dir), up ?? Vector3.UnitY);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // A world matrix is only ever made clean together with its parent's (reading one reads the
    // parent's first), and marking one dirty marks its whole subtree: so below a dirty transform
    // everything is dirty already, and the walk stops there. An animator sets every node of a
    // character each frame after its root moved; walking the children of each again was most of
    // the cost of posing.
    internal void MarkDirty()
    {
        if (!_worldDirty)
        {
            _worldDirty = true;
            foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children)) c.MarkDirty();
        }
        // Only rect transforms listen (a plain one's OnChanged is empty): no virtual call per node.
        if (!_plain)
        {
            if (t_deferredChanges is { } later) later.Add(this);
            else OnChanged();
        }
    }

    // While animators pose on a worker, a rect transform under a posed node is told of its change
    // afterwards on the main thread, in the order the changes came (its listeners are the UI's).
    [ThreadStatic] private static List<Transform>? t_deferredChanges;

    /// <summary>Collects the changes of non-plain transforms marked on this thread into <paramref name="into"/> (null: tell them at once again).</summary>
    internal static void DeferChanges(List<Transform>? into) => t_deferredChanges = into;

    /// <summary>Tells a transform whose change was collected by <see cref="DeferChanges"/>. Main thread.</summary>
    internal void RaiseDeferredChange() => OnChanged();

    internal void DetachChild(Transform child)
    {
        if (_children.Remove(child) && !SceneObject.IsDestroyed) OnChildRemoved();
    }
    internal void ClearParentForDestroy() => _parent = null;
}

/// <summary>Conversions between quaternions and the engine's z-x-y Euler degrees.</summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler degrees in [0, 360) for each axis; x is taken in [-90, 90] before wrapping.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var m12 = 2f * (y * z - w * x);
        float ex, ey, ez;
        if (MathF.Abs(m12) < 0.99999f)
        {
            ex = MathF.Asin(-m12);
            ey = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
            ez = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        else
        {
            ex = m12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            ey = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
            ez = 0f;
        }
        return new Vector3(Wrap(ex * Deg), Wrap(ey * Deg), Wrap(ez * Deg));
    }

    public static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 360f - 1e-4f) d = 0f;
        return d;
    }

    /// <summary>A rotation whose +Z points along <paramref name="forward"/> and whose +Y leans toward <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitX, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the unit axes (row-vector convention of System.Numerics).
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
