/*
 * Keeps a tree of transforms and derives world poses from local ones. Local position, rotation and
 * scale are the stored truth: the world setters convert their value through the parent and end in
 * a local setter. A local setter calls MarkDirty, which flags the subtree, and Refresh rebuilds
 * the cached matrix and rotation at the next world read, ancestors first. SetParent, AttachQuietly
 * and DetachQuietly change the links; each keeps _parent and the parent's _children in step, then
 * marks the subtree.
 */
using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// World values are cached and recomputed lazily when a local value or an ancestor changes.
/// Axes: +X right, +Y up, +Z forward.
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
    /// Kept beside the matrix because _world also holds scale, so a rotation could not simply be
    /// read back from it.
    /// </summary>
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so that the first world read builds the cache.
    /// </summary>
    private bool _dirty = true;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped whenever the world pose may have changed; lets renderers and colliders skip work.</summary>
    public int Version { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Euler angles in degrees, applied Z, then X, then Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // Inverted anew at each read, so a loop over many points does better to hold the
            // result in a local.
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent * local, so the local one is inverse(parent) * world. With
            // the parent turned 90 degrees about Y and a wanted 120 about Y, 30 is stored.
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Multiplies local scales up the chain without touching the cache: 3 under a parent of
            // 2 under a root of 0.5 gives 3.
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        // Sets the whole rotation from the new up vector alone, so any earlier turn about that
        // axis is not kept.
        set => Rotation = MathX.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Rotation only, so length is kept. TransformPoint applies scale, rotation and translation,
    /// and TransformVector leaves out just the translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The order of these two does not matter: each setter converts through the parent, never
        // through this transform's other value.
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    /// <summary>Rotates by <paramref name="rotation"/> in world space.</summary>
    public void RotateWorld(Quaternion rotation) => Rotation = rotation * Rotation;

    /// <summary>Rotates by <paramref name="rotation"/> in local space.</summary>
    public void RotateLocal(Quaternion rotation) => LocalRotation = _localRotation * rotation;

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Re-parents, keeping the world pose when <paramref name="keepWorldPose"/> is true.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent before anything changes, so a refused move leaves the tree
        // untouched. It also catches parent == this.
        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant.");
        }

        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 scale = default;
        if (keepWorldPose)
        {
            // Read while the old parent is still linked; after the relink these getters would
            // answer for the new one.
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        // Also taken before the links change, since OnParentChanged is told the state before the
        // move.
        var oldScene = Object.Scene;
        var wasActive = Object.ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (keepWorldPose)
        {
            if (parent == null)
            {
                // Fields are written directly, not through the setters, so the subtree is marked
                // once, after the links and all three values are final.
                _localPosition = pos;
                _localRotation = rot;
                _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                // World scale 6 under a parent of world scale 4 is stored as 1.5, and 1.5 * 4
                // gives 6 again.
                _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }

        MarkDirty();
        // Last: this may bring the tree alive, and its creation steps should see the final pose.
        Object.OnParentChanged(oldScene, wasActive);
    }

    /// <summary>Leaves the parent without any lifecycle (destroyed trees).</summary>
    internal void DetachQuietly()
    {
        // Local values stay as they are, so they now serve as the world pose.
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent = null;
        MarkDirty();
    }

    /// <summary>Joins a parent without any lifecycle (trees that are being built).</summary>
    internal void AttachQuietly(Transform parent)
    {
        // Local values are kept and read against the new parent. Ancestry is not checked here: the
        // caller must not pass this transform or a descendant.
        _parent?._children.Remove(this);
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        // Removed first, so the clamp uses the shorter list: among 3 siblings, index 5 becomes 2,
        // the last place. The pose does not depend on order, so nothing is marked dirty.
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>
    /// A root has no parent list, so its place comes from the scene, or is 0 when it is in none.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? Object.Scene?.RootIndexOf(Object) ?? 0;

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Body/Head".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Takes the first child of that name in sibling order and goes on from it alone. A
            // path without any names returns this transform.
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.Object.Name == part) { next = c; break; }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, which keeps infinity and NaN out of the
    /// stored scale.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        // Counted before the early return, so a second change without a read in between still
        // shows on this transform.
        Version++;
        // A dirty transform's descendants are dirty too: refreshing any of them refreshes it first.
        if (_dirty) return;
        _dirty = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Row vectors apply the left matrix first: scale, then rotation, then translation. Scale 2
        // at position (1,0,0) takes the point (1,0,0) to (3,0,0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's LocalToWorld refreshes it first, and so on up to the root; this
            // keeps the rule that a clean transform has only clean ancestors. Quaternions compose
            // the other way round, parent on the left, and are normalized so rounding does not
            // build up with depth.
            _world = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
