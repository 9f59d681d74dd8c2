using System.Numerics;

namespace Orrin.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // World matrix as of the last read; a change marks this transform and everything below it stale.
    // Invariant: a fresh transform has fresh ancestors, so marking stops at a stale one.
    private Matrix4x4 _localToWorld;
    private bool _worldStale = true;
    private ITransformWatcher? _watchers;

    /// <summary>Deepest a hierarchy may be (a root alone is one level). Scene code walks hierarchies
    /// recursively, so a deeper one, which scripts could build, would overflow the stack.</summary>
    public const int MaxDepth = 1000;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>Levels from the root down to this transform (a root is 1).</summary>
    public int Depth
    {
        get
        {
            int depth = 1;
            for (var p = _parent; p is not null; p = p._parent) depth++;
            return depth;
        }
    }

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkStale(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkStale(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkStale(); } }

    /// <summary>Local Euler angles in degrees (X pitch, Y yaw, Z roll), applied Z, X, then Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set
        {
            _localRotation = MathUtil.FromEulerDegrees(value);
            MarkStale();
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldStale)
            {
                _localToWorld = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _worldStale = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Re-parents; with keepWorld the world pose is kept, otherwise the local pose.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        int parentDepth = 0;
        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
            parentDepth++;
        }
        if (parent is not null) CheckDepth(parentDepth + Height(), parent);
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        MarkStale();
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        SceneObject.OnParentChanged();
    }

    /// <summary>Turns so that Forward points at the target, keeping worldUp as close to up as possible.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        Vector3 dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), worldUp ?? Vector3.UnitY);
    }

    /// <summary>Rotates by angle degrees about an axis given in world space.</summary>
    public void RotateAround(Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Rotation = q * Rotation;
    }

    /// <summary>Rotates by angle degrees about an axis given in local space.</summary>
    public void Rotate(Vector3 localAxis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), degrees * MathF.PI / 180f);
        LocalRotation = _localRotation * q;
    }

    /// <summary>Child by name, or by a slash-separated path of names ("BarBg/Bar").</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current!._children)
                if (child.SceneObject.Name == part && !child.SceneObject.IsDestroyed) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() => _parent is null ? 0 : _parent._children.IndexOf(this);

    internal static void CheckDepth(int depth, Transform parent)
    {
        if (depth > MaxDepth)
            throw new InvalidOperationException($"The hierarchy under \"{parent.SceneObject.Name}\" would be {depth} levels deep; at most {MaxDepth} are allowed.");
    }

    /// <summary>Levels of this transform's own subtree (1 without children), walked without recursion.</summary>
    internal int Height()
    {
        if (_children.Count == 0) return 1;
        int height = 0;
        var stack = new Stack<(Transform Node, int Level)>();
        stack.Push((this, 1));
        while (stack.Count > 0)
        {
            var (node, level) = stack.Pop();
            if (level > height) height = level;
            foreach (var child in node._children) stack.Push((child, level + 1));
        }
        return height;
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
        MarkStale();
    }

    /// <summary>Marks the world matrices of this subtree stale and tells their watchers once per change.</summary>
    private void MarkStale()
    {
        if (_worldStale) return;
        _worldStale = true;
        for (var w = _watchers; w is not null; w = w.NextWatcher) w.WorldMoved();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkStale();
    }

    /// <summary>Adds a watcher told when the world pose may have changed (after it has read the pose since).</summary>
    internal void AddWatcher(ITransformWatcher watcher)
    {
        for (var w = _watchers; w is not null; w = w.NextWatcher) if (ReferenceEquals(w, watcher)) return;
        watcher.NextWatcher = _watchers;
        _watchers = watcher;
    }

    internal void RemoveWatcher(ITransformWatcher watcher)
    {
        ITransformWatcher? previous = null;
        for (var w = _watchers; w is not null; previous = w, w = w.NextWatcher)
        {
            if (!ReferenceEquals(w, watcher)) continue;
            if (previous is null) _watchers = w.NextWatcher;
            else previous.NextWatcher = w.NextWatcher;
            w.NextWatcher = null;
            return;
        }
    }
}
