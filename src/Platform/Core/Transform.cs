using System.Collections;
using Brigade.Platform.Math;

namespace Brigade.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place in the tree
/// (parent, ordered children, sibling index). World values are computed from the chain of parents and cached
/// until something above changes.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private Transform? _parent;
    private readonly List<Transform> _children = [];

    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation = Quaternion.identity;

    /// <summary>Set whenever the transform or one of its parents moves; readers (renderers) clear it.</summary>
    public bool hasChanged { get; set; } = true;

    // ----- local values -----

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            LocalPositionAssigned();
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // Already-unit rotations are kept bit for bit, so saved values read back unchanged.
            var lengthSquared = Quaternion.Dot(value, value);
            _localRotation = MathF.Abs(lengthSquared - 1f) < 1e-6f ? value : value.normalized;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    /// <summary>Lets a derived transform react when game code sets the local position directly.</summary>
    private protected virtual void LocalPositionAssigned() { }

    /// <summary>Sets the local position from derived layout without the assignment hook.</summary>
    private protected void SetLocalPositionFromLayout(Vector3 value)
    {
        if (_localPosition.Equals(value)) return;
        _localPosition = value;
        MarkDirty();
    }

    // ----- world values -----

    public Vector3 position
    {
        get => localToWorldMatrix.GetPosition();
        set => localPosition = _parent is null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale as seen along the object's own axes (exact without skew; an approximation under rotated, non-uniform parents).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var m = localToWorldMatrix;
            var inverse = Quaternion.Inverse(rotation);
            return new Vector3(
                (inverse * new Vector3(m.m00, m.m10, m.m20)).x,
                (inverse * new Vector3(m.m01, m.m11, m.m21)).y,
                (inverse * new Vector3(m.m02, m.m12, m.m22)).z);
        }
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (_inverseDirty)
            {
                _worldToLocal = _localToWorld.inverse;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        this.localPosition = localPosition;
        this.localRotation = localRotation;
    }

    public Vector3 TransformPoint(Vector3 position) => localToWorldMatrix.MultiplyPoint3x4(position);
    public Vector3 InverseTransformPoint(Vector3 position) => worldToLocalMatrix.MultiplyPoint3x4(position);
    /// <summary>Rotation only: the length is kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;
    /// <summary>Rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);
    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.World ? translation : TransformDirection(translation);
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var delta = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * delta;
        else rotation = delta * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var forward = worldPosition - position;
        if (forward.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(forward, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = _parent.localToWorldMatrix * local;
            _worldRotation = (_parent._worldRotation * _localRotation).normalized;
        }
        _worldDirty = false;
        _inverseDirty = true;
    }

    /// <summary>This transform and everything below it must recompute world values.</summary>
    private protected void MarkDirty()
    {
        hasChanged = true;
        // A dirty transform always has dirty descendants, so the walk can stop there.
        if (_worldDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    // ----- hierarchy -----

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost transform above this one (itself when it is a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"\"{name}\" has {_children.Count} children, no child {index}");
        return _children[index];
    }

    internal Transform[] ChildrenSnapshot() => _children.ToArray();

    /// <summary>The children in order, in a pooled array at least <see cref="childCount"/> long; give it back to <see cref="System.Buffers.ArrayPool{T}.Shared"/>.</summary>
    internal Transform[] RentChildrenSnapshot()
    {
        var array = System.Buffers.ArrayPool<Transform>.Shared.Rent(_children.Count);
        _children.CopyTo(array);
        return array;
    }

    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)_children.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene roots), as the last child.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the
    /// local values are. A parent inside this transform's own subtree is refused.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null)
        {
            if (parent.isDestroyed)
            {
                Log.Error($"Cannot parent \"{name}\" to the destroyed \"{parent.name}\"");
                return;
            }
            if (parent.IsChildOf(this))
            {
                Log.Error($"Cannot parent \"{name}\" to \"{parent.name}\": that is inside its own subtree");
                return;
            }
        }
        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (worldPositionStays)
        {
            worldPosition = position;
            worldRotation = rotation;
            worldScale = lossyScale;
        }
        var owner = sceneObject;
        if (_parent is null) owner.scene.RemoveRoot(owner);
        else _parent._children.Remove(this);
        var oldParent = _parent;
        _parent = parent;
        if (parent is null)
        {
            var scene = owner.SceneRef ?? SceneManager.activeScene;
            if (!scene.isLoaded) scene = SceneManager.activeScene;
            scene.AddRoot(owner);
            owner.SetSceneRecursive(scene);
        }
        else
        {
            parent._children.Add(this);
            owner.SetSceneRecursive(parent.sceneObject.scene);
        }
        _worldDirty = false;
        MarkDirty();
        if (worldPositionStays)
        {
            var parentRotation = parent?.rotation ?? Quaternion.identity;
            var parentScale = parent?.lossyScale ?? Vector3.one;
            _localPosition = parent is null ? worldPosition : parent.worldToLocalMatrix.MultiplyPoint3x4(worldPosition);
            _localRotation = (Quaternion.Inverse(parentRotation) * worldRotation).normalized;
            _localScale = new Vector3(
                SafeDivide(worldScale.x, parentScale.x), SafeDivide(worldScale.y, parentScale.y), SafeDivide(worldScale.z, parentScale.z));
            LocalPositionAssigned();
            _worldDirty = false;
            MarkDirty();
        }
        ParentChanged(oldParent, worldPositionStays);
        owner.RefreshActivity();
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Hook for derived transforms whose layout depends on the parent.</summary>
    private protected virtual void ParentChanged(Transform? oldParent, bool worldPositionStays) { }

    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, parent)) return true;
        }
        return false;
    }

    /// <summary>Index among the parent's children (or among the scene roots for a root).</summary>
    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return sceneObject.scene.RootIndex(sceneObject);
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            sceneObject.scene.MoveRoot(sceneObject, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
        _parent.ChildOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Hook: the order of this transform's children changed.</summary>
    private protected virtual void ChildOrderChanged() { }

    /// <summary>Moves every child to the scene roots, keeping their world placement.</summary>
    public void DetachChildren()
    {
        foreach (var child in ChildrenSnapshot()) child.SetParent(null, true);
    }

    /// <summary>
    /// Finds a descendant by a relative path of child names ("Panel/Button"), inactive ones included;
    /// ".." steps up to the parent.
    /// </summary>
    public Transform? Find(string relativePath)
    {
        if (relativePath is null) return null;
        var current = this;
        foreach (var part in relativePath.Split('/'))
        {
            if (part.Length == 0) continue;
            if (part == "..")
            {
                current = current._parent;
                if (current is null) return null;
                continue;
            }
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Like <see cref="Find"/> but every step must be active (scene-wide path lookup).</summary>
    internal Transform? FindActive(string relativePath)
    {
        var current = this;
        foreach (var part in relativePath.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.name == part && child.sceneObject.activeInHierarchy)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The path of child names from the root down to this transform ("Game/Canvas/Panel").</summary>
    public string GetPath()
    {
        var parts = new List<string>();
        for (var t = this; t is not null; t = t._parent) parts.Add(t.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    // ----- replacement and destruction -----

    /// <summary>Takes over another transform's values and place in the tree (when an object becomes a UI rectangle).</summary>
    internal virtual void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            var index = _parent._children.IndexOf(old);
            _parent._children[index] = this;
        }
        foreach (var child in old._children)
        {
            child._parent = this;
            _children.Add(child);
        }
        old._children.Clear();
        old._parent = null;
        _worldDirty = false;
        MarkDirty();
    }

    internal void DestroyReplaced()
    {
        isDestroyPending = false;
        isDestroyed = true;
    }

    internal void DetachFromParentForDestroy()
    {
        var owner = sceneObject;
        if (_parent is null)
        {
            owner.scene.RemoveRoot(owner);
            return;
        }
        _parent._children.Remove(this);
        var parent = _parent;
        _parent = null;
        parent.ChildRemoved(this);
    }

    /// <summary>Hook: a child left (destroyed).</summary>
    private protected virtual void ChildRemoved(Transform child) { }

    internal override void DestroyNow()
    {
        Log.Error($"The transform of \"{name}\" cannot be destroyed on its own; destroy the object");
        isDestroyPending = false;
    }
}
