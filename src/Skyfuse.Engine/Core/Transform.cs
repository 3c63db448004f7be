using System.Runtime.CompilerServices;
using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are derived from the
/// parent chain on demand and kept until this transform or an ancestor changes: most objects stand still
/// between reads (props, parked models), and visibility reads every renderer's pose each frame.
/// </summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform _parent;
    // Most objects never have a child (props, shots, leaves of a tree): they share one empty list, which is
    // never changed, and get their own with their first child.
    static readonly List<Transform> NoChildren = new(0);
    internal List<Transform> children = NoChildren;

    /// <summary>Bumped whenever this transform or an ancestor is moved by code.</summary>
    internal int version;
    /// <summary>The physics world holding a body or collider of this object; told of every move.</summary>
    internal PhysicsWorld physics;
    internal bool physicsMoved;   // already in the physics world's list of moved transforms

    // Kept world values, each computed by the same chain walk as before so it is the value a fresh walk gives.
    Vector3 worldPosition, worldScale;
    Quaternion worldRotation;
    bool hasWorldPosition, hasWorldRotation, hasWorldScale;

    public Transform Parent => _parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;

    // Setting the value a transform already has changes nothing, so it is not reported as a move: followers that
    // write their pose every step would otherwise make physics re-sync bodies (and their children) for nothing.
    public Vector3 LocalPosition { get => _localPosition; set { if (_localPosition == value) return; _localPosition = value; Touch(); } }
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (_localRotation == q) return;
            _localRotation = q;
            Touch();
        }
    }
    public Vector3 LocalScale { get => _localScale; set { if (_localScale == value) return; _localScale = value; Touch(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (_parent == null) return _localPosition;
            if (!hasWorldPosition) { worldPosition = _parent.TransformPoint(_localPosition); hasWorldPosition = true; }
            return worldPosition;
        }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Read by steering code on every body, every step, and not compiled into its callers: optimized from the
        // first call rather than after the runtime's warm-up.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (_parent == null) return _localRotation;
            if (!hasWorldRotation) { worldRotation = Quaternion.Concatenate(_localRotation, _parent.Rotation); hasWorldRotation = true; }
            return worldRotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Product of the scales up the chain (ignores skew from rotated parents, which the game never makes).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            if (!hasWorldScale) { worldScale = _localScale * _parent.LossyScale; hasWorldScale = true; }
            return worldScale;
        }
    }

    public Vector3 Forward
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Vector3.Transform(MathX.Forward, _parent == null ? _localRotation : Rotation);   // a root's without a call
        set => Rotation = MathX.LookRotation(value, MathX.Up);
    }
    public Vector3 Right => Vector3.Transform(MathX.Right, Rotation);
    public Vector3 Up => Vector3.Transform(MathX.Up, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the forward axis toward a world point, with <paramref name="worldUp"/> as up.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, MathX.Up);
    public void LookAt(Transform target) => LookAt(target.Position, MathX.Up);

    /// <summary>Rotates by Euler angles about the object's own axes (z, then x, then y).</summary>
    public void Rotate(Vector3 eulerDegrees, bool selfSpace = true)
    {
        var q = MathX.Euler(eulerDegrees);
        if (selfSpace) LocalRotation = Quaternion.Concatenate(q, _localRotation);
        else Rotation = Quaternion.Concatenate(Rotation, q);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void SetParent(Transform parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under its own child.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        _parent?.children.Remove(this);
        _parent = parent;
        ForgetWorld();
        parent?.AddChild(this);
        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            Position = wp;
            Rotation = wr;
        }
        GameObject.OnParentChanged();
        Touch();
    }

    void AddChild(Transform child)
    {
        if (ReferenceEquals(children, NoChildren)) children = new List<Transform>();
        children.Add(child);
    }

    /// <summary>Makes room for <paramref name="count"/> children at once (a copy knows how many it will add).</summary>
    internal void ReserveChildren(int count)
    {
        if (count <= children.Capacity) return;
        if (ReferenceEquals(children, NoChildren)) children = new List<Transform>(count);
        else children.Capacity = count;
    }

    public Transform Find(string name)
    {
        foreach (var c in children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    public Transform Root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Touch()
    {
        ForgetWorld();
        version++;
        physics?.NoteMoved(this);
        for (int i = 0; i < children.Count; i++) children[i].Touch();
    }

    // A parent's pose written by physics is no move by code: versions stay, only physics hears of it. A body that
    // physics poses itself keeps its own place in the world instead of being carried along; taking the carried
    // pose in as a move would put it back into the solver off by rounding, every step.
    void FollowParentMovedByPhysics()
    {
        ForgetWorld();
        if (physics != null && physics.KeepsOwnPlace(this)) return;
        physics?.NoteMoved(this);
        for (int i = 0; i < children.Count; i++) children[i].FollowParentMovedByPhysics();
    }

    /// <summary>Sets the pose a body reached in a physics step; not a move by code, so the version stays.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void SetPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        ForgetWorld();
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(_parent.Rotation)));
        }
        for (int i = 0; i < children.Count; i++) children[i].FollowParentMovedByPhysics();
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        ForgetWorldTree();
    }

    void ForgetWorld() => hasWorldPosition = hasWorldRotation = hasWorldScale = false;

    void ForgetWorldTree()
    {
        ForgetWorld();
        for (int i = 0; i < children.Count; i++) children[i].ForgetWorldTree();
    }
}
